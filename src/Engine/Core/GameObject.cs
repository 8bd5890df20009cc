/*
 * Holds an object's components, its active state and its place in a scene, and turns changes of
 * these into component callbacks. Whether it is active in the hierarchy is cached: SetActive and
 * re-parenting recompute it through RefreshActive, which brings the components up to date through
 * the world's registry and then goes down to the children. Components come in through Attach and
 * leave through RemoveComponentNow or DestroyImmediate. Destroy only queues, so the object can
 * still be used and found until the registry flushes its queue. The static finders search the
 * current world alone.
 */
namespace Funfair.Engine;

/// <summary>
/// A named, tagged node of a scene: a <see cref="Transform"/>, an ordered list of components and
/// children. New objects join the scene being built, or the active scene.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> components = [];
    bool activeSelf = true;
    /// <summary>
    /// Cached: true while activeSelf holds here and on every ancestor. RefreshActive must run after
    /// anything that could change the answer.
    /// </summary>
    bool activeInHierarchy;
    /// <summary>
    /// Set by the first Destroy, so repeated calls before the flush queue the object once.
    /// </summary>
    bool destroyQueued;
    /// <summary>Place in its scene's root list while it is a root, else -1.</summary>
    internal int RootIndex = -1;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current;
        Scene = World.Objects.SceneForNewObjects;
        // The object starts as an active root. With a parent given, SetParent below ends in
        // OnParentChanged, which takes it off the root list and makes it inactive if the parent
        // is.
        activeInHierarchy = true;
        Scene.AddRoot(this);
        World.Objects.Objects.Add(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>The world the object was made in; it lives and dies with it.</summary>
    internal World World { get; }
    public Scene Scene { get; private set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // Setting the same value again runs no callbacks, and a destroyed object cannot be
        // revived.
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component built elsewhere (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    /// <summary>
    /// The owner is set first because Awake and OnEnable, which Activate may run before this
    /// returns, reach the world and siblings through it. On an inactive object the component stays
    /// in the Created state, and its Awake waits for the RefreshActive that first turns the object
    /// active.
    /// </summary>
    void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.GameObject = this;
        components.Add(component);
        World.Objects.Register(component);
        if (activeInHierarchy) World.Objects.Activate(component);
    }

    /// <summary>
    /// Returns the first match in the order of attaching, disabled components included. Destroyed
    /// ones are skipped because a component stays in the list while its own OnDestroy and the
    /// clean-up after it run.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends to the list without clearing it; CollectInChildren relies on this to gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Depth first: the object itself, then each child's whole subtree in sibling order. Without
    /// includeInactive, an inactive object cuts off everything below it, as nothing there can be
    /// active.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Begins with the object itself and does not look at active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Active object by '/'-separated name path from a scene root ("Canvas/Menu/Play").</summary>
    public static GameObject? Find(string path)
    {
        // Spans and indexes, no iterators: game code looks paths up every frame.
        var trimmed = path.AsSpan().TrimStart('/');
        var slash = trimmed.IndexOf('/');
        // "Canvas/Menu/Play" gives the root name "Canvas" and the rest "Menu/Play"; "Canvas" alone
        // has no slash and yields the root itself.
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? default : trimmed[(slash + 1)..];
        var scenes = World.Current.Scenes;
        var loaded = scenes.Loaded;
        // One pass more than there are loaded scenes: the last one searches the objects kept
        // across scene loads.
        for (int s = 0; s <= loaded.Count; s++)
        {
            var roots = (s < loaded.Count ? loaded[s] : scenes.DontDestroyOnLoad).Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (!rootName.SequenceEqual(root.Name)) continue;
                var found = slash < 0 ? root.Transform : root.Transform.Find(rest);
                // A missing or inactive match does not end the search, since another root of the
                // same name may hold an active one.
                if (found != null && found.GameObject.activeInHierarchy) return found.GameObject;
            }
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in World.Current.Objects.Objects)
            if (go.activeInHierarchy && !go.IsDestroyed && go.CompareTag(tag)) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindGameObjectsWithTag(tag, list);
        return [.. list];
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects of the tag, allocating nothing.</summary>
    public static int FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        // Destroyed objects stay in the registry's list until it is compacted, so searches have to
        // filter them out.
        foreach (var go in World.Current.Objects.Objects)
            if (go.activeInHierarchy && !go.IsDestroyed && go.CompareTag(tag)) results.Add(go);
        return results.Count;
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        // Takes objects in the registry's order, which is order of creation, not of hierarchy.
        foreach (var go in World.Current.Objects.Objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in World.Current.Objects.Objects)
            if (!go.IsDestroyed && (includeInactive || go.activeInHierarchy)) go.GetComponents(list);
        return list;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        // IsDestroyed stays false until the flush calls DestroyImmediate, so until then callbacks
        // and searches treat the object as alive.
        if (IsDestroyed || destroyQueued) return;
        destroyQueued = true;
        World.Objects.QueueDestroy(this);
    }

    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        // Children first, so a parent's OnDestroy still sees a consistent (emptied) subtree.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.DestroyImmediate();
        // The active flag is still unchanged here, so components that are awake and enabled on an
        // active object get OnDisable before OnDestroy. IsDestroyed is set only after these
        // callbacks.
        foreach (var c in components) World.Objects.DestroyComponent(c, activeInHierarchy);
        components.Clear();
        IsDestroyed = true;
        activeInHierarchy = false;
        Transform.Parent?.DetachChildForDestroy(Transform);
        Scene.RemoveRoot(this);
        // The registry's list is not touched here, as a caller may be walking it; the flag makes
        // the next Compact drop this object.
        World.Objects.ObjectsDirty = true;
    }

    internal void RemoveComponentDeferred(Component component) => World.Objects.QueueDestroy(component);

    /// <summary>
    /// The immediate half of a queued component destroy, called by the registry's flush. The
    /// component leaves the list after its callbacks, so GetComponent can still return it during
    /// its own OnDestroy.
    /// </summary>
    internal void RemoveComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        World.Objects.DestroyComponent(component, activeInHierarchy);
        components.Remove(component);
    }

    internal void KeepAcrossScenes()
    {
        // The whole tree moves, because a child takes its scene from its parent and cannot be kept
        // alone.
        var root = Transform.Root.GameObject;
        root.MoveToScene(World.Scenes.DontDestroyOnLoad);
    }

    void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        // Root lists hold parentless objects only. The old scene's list must be left before Scene
        // changes; children in the recursion have a parent and just take the new scene.
        if (Transform.Parent == null) Scene.RemoveRoot(this);
        Scene = scene;
        if (Transform.Parent == null) scene.AddRoot(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.MoveToScene(scene);
    }

    /// <summary>
    /// Called by SetParent once the parent link and child lists are updated, so RefreshActive reads
    /// the new parent. An object that loses its parent becomes a root of the scene it is already
    /// in.
    /// </summary>
    internal void OnParentChanged(Transform? oldParent, Transform? newParent)
    {
        if (oldParent == null) Scene.RemoveRoot(this);
        if (newParent != null) MoveToSceneKeepingRoot(newParent.GameObject.Scene);
        else Scene.AddRoot(this);
        RefreshActive();
    }

    /// <summary>
    /// Changes the scene reference through the subtree and leaves the root lists alone;
    /// OnParentChanged has already dealt with the one object that could be a root.
    /// </summary>
    void MoveToSceneKeepingRoot(Scene scene)
    {
        Scene = scene;
        // By index: the children as a read-only list would box an enumerator on every re-parenting.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.MoveToSceneKeepingRoot(scene);
    }

    void RefreshActive()
    {
        var parentActive = Transform.Parent?.GameObject.activeInHierarchy ?? true;
        var now = activeSelf && parentActive && !IsDestroyed;
        // With no change here, nothing below can change either, so the walk stops. For example,
        // SetActive(false) under an inactive parent records activeSelf but runs no callbacks.
        if (now == activeInHierarchy) return;
        // Set before the callbacks because Activate reads it again after Awake, to notice an Awake
        // that turned the object off.
        activeInHierarchy = now;
        // Only the components there now: one added by a callback meanwhile was brought up to date
        // when it was attached. Callbacks may also remove components, hence the second bound.
        var count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (now) World.Objects.Activate(components[i]);
            else World.Objects.Deactivate(components[i]);
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
    }

    public override string ToString() => Name;
}
