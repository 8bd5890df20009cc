namespace Funfair.Engine;

/// <summary>A loaded scene: its name and its root objects in creation order.</summary>
public sealed class Scene
{
    // Roots in order; one taken out from the middle leaves a hole, closed the next time the list is read,
    // so adding and removing roots cost the same however many there are.
    readonly List<GameObject?> roots = [];
    int holes;

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> Roots
    {
        get
        {
            if (holes > 0) Compact();
            return roots!;
        }
    }

    internal void AddRoot(GameObject go)
    {
        if (go.RootIndex >= 0 && go.RootIndex < roots.Count && roots[go.RootIndex] == go) return;
        // Objects that come and go as roots (a target knocked off and put back) fill the holes they
        // leave before the list grows, so it stays its size however long the game runs.
        if (holes > 0 && roots.Count == roots.Capacity) Compact();
        go.RootIndex = roots.Count;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        var i = go.RootIndex;
        if (i < 0 || i >= roots.Count || roots[i] != go) return;
        go.RootIndex = -1;
        // An object made with a parent was a root for a moment: it is the last one.
        if (i == roots.Count - 1) roots.RemoveAt(i);
        else
        {
            roots[i] = null;
            holes++;
        }
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < roots.Count; i++)
        {
            var go = roots[i];
            if (go == null) continue;
            go.RootIndex = kept;
            roots[kept++] = go;
        }
        roots.RemoveRange(kept, roots.Count - kept);
        holes = 0;
    }

    public override string ToString() => Name;
}

/// <summary>
/// How a scene is made. <see cref="Build"/> creates its objects; the optional
/// <see cref="Prepare"/> does the heavy work first (meshes, textures, audio) and yields the share
/// done so far (0..1) after each step, which is what a background load reports as progress.
/// </summary>
public sealed record SceneDefinition(string Name, Action Build, Func<IEnumerable<float>>? Prepare = null);
