using Funfair.Engine;

namespace NorvaneInteractive.Shared
{
    /// <summary>
    /// An object template kept in the resources by path: it builds a fresh copy of its object under a
    /// parent each time it is instantiated. Register with <c>Resources.Register(path, template)</c>.
    /// </summary>
    public sealed class ObjectTemplate(string name, Func<Transform?, GameObject> build)
    {
        public string Name { get; } = name;

        public GameObject Instantiate(Transform? parent = null)
        {
            var go = build(parent);
            if (parent != null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
            return go;
        }

        public override string ToString() => Name;
    }
}
