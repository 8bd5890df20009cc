namespace Funfair.Engine;

/// <summary>
/// One frame of the current <see cref="World"/>, the same for the window and the headless host. Order:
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
    public static void Run(float realDeltaSeconds, Input.FrameInput input) => World.Current.RunFrame(realDeltaSeconds, input);

    /// <summary>Objects alive right now, for diagnostics and benchmarks.</summary>
    public static int ObjectCount => World.Current.ObjectCount;
    public static int RoutineCount => World.Current.RoutineCount;
}
