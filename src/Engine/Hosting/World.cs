namespace Funfair.Engine;

/// <summary>
/// Everything one run of the game holds: objects, scenes, routines, physics, UI, animators, what
/// the renderer draws, particles, voices, video streams, input and time, on the platform its host
/// handed it (<see cref="HostPlatform"/>). The static facades (<see cref="SceneManager"/>,
/// <see cref="Time"/>, <see cref="Input"/>, <see cref="Physics"/>, <see cref="Application"/>, ...) read
/// <see cref="Current"/>; starting over is <c>World.Current = new World(clock, platform)</c>, which cuts
/// the old world's web requests and video streams loose. Objects remember the world they were made
/// in, so an object of an old world never reaches into the new one.
/// </summary>
public sealed class World
{
    static World current = new(new StopwatchClock(), new HostPlatform());

    /// <summary>The world the frame runs and new objects join.</summary>
    public static World Current
    {
        get => current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == current) return;
            var old = current;
            current = value;
            old.Close();
        }
    }

    readonly Dictionary<Type, object> states = [];

    /// <param name="platform">What this run stands on (folders, preferences, resources, screen, links), made by the host.</param>
    public World(IClock clock, HostPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(platform);
        Platform = platform;
        Time = new FrameClock(clock);
        Objects = new ObjectRegistry(this);
        Scenes = new SceneLoader(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsSimulation();
        Ui = new UiRouter(this);
        Animators = new AnimatorStepper();
        Render = new RenderList();
        Particles = new Particles(Render);
        Audio = new AudioVoices(this);
        Video = new VideoStreams();
        Requests = new RequestSet();
    }

    /// <summary>The folders, preferences, resources, screen and link opener of this run.</summary>
    public HostPlatform Platform { get; }

    internal FrameClock Time { get; }
    internal InputState Input { get; } = new();
    internal ObjectRegistry Objects { get; }
    internal SceneLoader Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal PhysicsSimulation Physics { get; }
    internal UiRouter Ui { get; }
    internal AnimatorStepper Animators { get; }
    internal RenderList Render { get; }
    internal Particles Particles { get; }
    internal AudioVoices Audio { get; }
    internal VideoStreams Video { get; }
    internal RequestSet Requests { get; }

    /// <summary>Objects alive right now, for diagnostics and benchmarks.</summary>
    public int ObjectCount => Objects.Objects.Count;
    public int RoutineCount => Routines.Count;
    public int PhysicsBodyCount => Physics.BodyCount;
    public int ColliderCount => Physics.Colliders.Count + Physics.SleepingColliders.Count;
    public int CanvasCount => Ui.CanvasCount;
    public int VoiceCount => Audio.Voices.Count;

    /// <summary>
    /// Game-side state that lives and dies with this world (the kit's singletons and settings):
    /// made on first use, gone with the world.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (states.TryGetValue(typeof(T), out var state)) return (T)state;
        var made = new T();
        states[typeof(T)] = made;
        return made;
    }

    /// <summary>One frame, in the order written on <see cref="Frame"/>.</summary>
    internal void RunFrame(float realDeltaSeconds, Input.FrameInput input)
    {
        Time.BeginFrame(realDeltaSeconds);
        Input.Apply(input);
        MainThread.Drain();
        Scenes.ApplyPending();
        Objects.RunStarts();
        Physics.Step(Time.DeltaTime);
        Ui.Step();
        Objects.RunUpdates();
        Routines.Tick();
        Animators.Step(Time.DeltaTime, Time.UnscaledDeltaTime);
        Objects.RunLateUpdates();
        Particles.Step(Time.DeltaTime);
        Audio.Step(Time.UnscaledDeltaTime);
        Objects.FlushDestroys();
    }

    /// <summary>The world is left behind: its requests and streams are let go.</summary>
    void Close()
    {
        Requests.AbortAll();
        MainThread.Drain(); // completions of the old world still settle their requests
        Video.CloseAll();
    }
}
