namespace Funfair.Engine;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => Name;
}

/// <summary>
/// How a scene is made. <see cref="Build"/> creates its objects; the optional
/// <see cref="Prepare"/> does the heavy work first (meshes, textures, audio) and yields the share
/// done so far (0..1) after each step, which is what a background load reports as progress.
/// </summary>
public sealed record SceneDefinition(string Name, Action Build, Func<IEnumerable<float>>? Prepare = null);
