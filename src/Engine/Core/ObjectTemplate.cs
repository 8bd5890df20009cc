namespace Funfair.Engine;

/// <summary>
/// An object template kept in the resources by path ("prefab"): each <see cref="Instantiate"/> builds a
/// fresh copy of its object, named like the template with "(Clone)" appended, under an optional parent.
/// Register with <c>Resources.Register(path, template)</c>; load with <c>Resources.Load&lt;ObjectTemplate&gt;(path)</c>.
/// </summary>
public sealed class ObjectTemplate(string name, Func<Transform?, GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null)
    {
        var go = build(parent);
        if (parent != null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        go.Name = Name + "(Clone)";
        return go;
    }

    public override string ToString() => Name;
}
