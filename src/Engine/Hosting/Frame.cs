namespace Funfair.Engine;

/// <summary>
/// One frame of the world, the same for the window and the headless host. Order:
/// <list type="number">
/// <item>time advances (real delta, scaled into game delta) and the host's input is applied;</item>
/// <item>work posted from other threads runs (web request completions);</item>
/// <item>a pending scene load is applied or a background one advances one step;</item>
/// <item>Start for components that have not started;</item>
/// <item>physics: bodies move, OnCollisionEnter, OnTriggerEnter/OnTriggerExit;</item>
/// <item>UI pointer routing (hover, press, button clicks);</item>
/// <item>Update;</item>
/// <item>routines resume, then timed invokes;</item>
/// <item>animators advance (clip-end events);</item>
/// <item>LateUpdate;</item>
/// <item>particles and audio advance;</item>
/// <item>objects and components destroyed with Destroy go, with OnDisable and OnDestroy.</item>
/// </list>
/// The host draws after <see cref="Run"/> returns.
/// </summary>
public static class Frame
{
    /// <summary>Raised by <see cref="ResetWorld"/> so process-wide state elsewhere can start over too.</summary>
    public static event Action? WorldReset;

    public static void Run(float realDeltaSeconds, Input.FrameInput input)
    {
        Time.BeginFrame(realDeltaSeconds);
        Input.Apply(input);
        MainThread.Drain();
        SceneManager.ApplyPending();
        Runtime.RunStarts();
        PhysicsWorld.Step(Time.DeltaTime);
        UiSystem.Step();
        Runtime.RunUpdates();
        Routines.Tick();
        AnimationSystem.Step(Time.DeltaTime, Time.UnscaledDeltaTime);
        Runtime.RunLateUpdates();
        EffectsSystem.Step(Time.DeltaTime);
        AudioSystem.Step(Time.UnscaledDeltaTime);
        Runtime.FlushDestroys();
    }

    /// <summary>Drops every object, scene, routine and registration; the next frame starts from nothing.</summary>
    public static void ResetWorld(IClock clock)
    {
        Runtime.Reset();
        Routines.Reset();
        SceneManager.Reset();
        Time.Reset(clock);
        Input.Reset();
        WebRequest.AbortAll();
        MainThread.Drain(); // completions of the old world still settle their requests
        PhysicsWorld.Reset();
        UiSystem.Reset();
        AnimationSystem.Reset();
        EffectsSystem.Reset();
        AudioSystem.Reset();
        WorldReset?.Invoke();
    }

    /// <summary>Objects alive right now, for diagnostics and benchmarks.</summary>
    public static int ObjectCount => Runtime.Objects.Count;
    public static int RoutineCount => Routines.Count;
}
