namespace Funfair.Engine;

/// <summary>
/// Scenes by name, in the current world. A load replaces every loaded scene (objects kept with
/// DontDestroyOnLoad stay); it is applied at the start of the next frame, never in the middle of one.
/// </summary>
public static class SceneManager
{
    static SceneLoader Loader => World.Current.Scenes;

    /// <summary>Raised after a load with (scene left, scene entered).</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Loader.ActiveSceneChanged += value;
        remove => Loader.ActiveSceneChanged -= value;
    }

    public static Scene ActiveScene => Loader.Active;
    public static Scene GetActiveScene() => Loader.Active;

    /// <summary>The active scene and the kept-objects scene.</summary>
    public static IEnumerable<Scene> LoadedScenes => Loader.LoadedScenes;

    public static void Register(SceneDefinition definition) => Loader.Register(definition);
    public static void Register(string name, Action build, Func<IEnumerable<float>>? prepare = null) =>
        Register(new SceneDefinition(name, build, prepare));
    public static bool IsRegistered(string name) => Loader.IsRegistered(name);
    public static IEnumerable<string> RegisteredNames => Loader.RegisteredNames;

    /// <summary>Loads <paramref name="name"/> at the start of the next frame, replacing the loaded scenes.</summary>
    public static void LoadScene(string name) => Loader.LoadScene(name);

    /// <summary>Prepares <paramref name="name"/> over the coming frames; see <see cref="AsyncOperation"/>.</summary>
    public static AsyncOperation? LoadSceneAsync(string name) => Loader.LoadSceneAsync(name);
}

/// <summary>One world's scene definitions, loaded scenes and pending load; see <see cref="SceneManager"/>.</summary>
internal sealed class SceneLoader
{
    readonly World world;
    readonly Dictionary<string, SceneDefinition> definitions = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = [];
    Scene active = new("Untitled") { IsLoaded = true };
    string? pendingName;
    AsyncOperation? pendingAsync;

    internal SceneLoader(World world)
    {
        this.world = world;
        loaded.Add(active);
    }

    internal event Action<Scene, Scene>? ActiveSceneChanged;

    internal Scene Active => active;
    internal Scene DontDestroyOnLoad { get; } = new("DontDestroyOnLoad") { IsLoaded = true };
    internal Scene? SceneUnderConstruction { get; private set; }

    /// <summary>The loaded scenes, without the one kept across loads.</summary>
    internal List<Scene> Loaded => loaded;

    internal IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var s in loaded) yield return s;
            yield return DontDestroyOnLoad;
        }
    }

    internal void Register(SceneDefinition definition) => definitions[definition.Name] = definition;
    internal bool IsRegistered(string name) => definitions.ContainsKey(name);
    internal IEnumerable<string> RegisteredNames => definitions.Keys;

    internal void LoadScene(string name)
    {
        if (!definitions.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        pendingName = name;
    }

    internal AsyncOperation? LoadSceneAsync(string name)
    {
        if (!definitions.TryGetValue(name, out var definition))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        var operation = new AsyncOperation(definition);
        pendingAsync = operation;
        return operation;
    }

    /// <summary>Runs at the start of every frame: applies a pending load, advances a background one.</summary>
    internal void ApplyPending()
    {
        if (pendingName != null)
        {
            var name = pendingName;
            pendingName = null;
            var definition = definitions[name];
            if (definition.Prepare != null) foreach (var _ in definition.Prepare()) { }
            Activate(definition);
        }
        if (pendingAsync != null)
        {
            var op = pendingAsync;
            if (op.Step())
            {
                pendingAsync = null;
                Activate(op.Definition);
                op.Complete();
            }
        }
    }

    void Activate(SceneDefinition definition)
    {
        var left = active;
        foreach (var scene in loaded)
        {
            // Snapshot: destroying roots edits the list.
            foreach (var root in scene.Roots.ToArray()) root.DestroyImmediate();
            scene.IsLoaded = false;
        }
        loaded.Clear();
        world.Routines.DropOrphans();
        world.Objects.Compact();

        var entered = new Scene(definition.Name) { IsLoaded = true };
        loaded.Add(entered);
        active = entered;
        SceneUnderConstruction = entered;
        try { definition.Build(); }
        catch (Exception e) { Log.Error($"Building scene '{definition.Name}' failed: {e}"); }
        finally { SceneUnderConstruction = null; }
        ActiveSceneChanged?.Invoke(left, entered);
    }
}

/// <summary>
/// A background scene load. Each frame runs one preparation step; <see cref="Progress"/> follows the
/// steps up to 0.9 and stays there until <see cref="AllowSceneActivation"/> is set, then the scene
/// replaces the loaded ones at the next frame start and progress reaches 1.
/// </summary>
public sealed class AsyncOperation : IYieldInstruction
{
    IEnumerator<float>? steps;
    bool prepared;

    internal AsyncOperation(SceneDefinition definition)
    {
        Definition = definition;
        steps = definition.Prepare?.Invoke().GetEnumerator();
    }

    internal SceneDefinition Definition { get; }
    public string SceneName => Definition.Name;
    public float Progress { get; private set; }
    public bool IsDone { get; private set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool KeepWaiting => !IsDone;
    public event Action<AsyncOperation>? Completed;

    /// <summary>Returns true when the scene should be activated now.</summary>
    internal bool Step()
    {
        if (!prepared)
        {
            if (steps != null && steps.MoveNext())
            {
                Progress = Math.Clamp(steps.Current, 0f, 1f) * 0.9f;
                return false;
            }
            steps?.Dispose();
            steps = null;
            prepared = true;
            Progress = 0.9f;
            // Activation is considered from the next frame, so one frame shows the full bar.
            return false;
        }
        return AllowSceneActivation;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
