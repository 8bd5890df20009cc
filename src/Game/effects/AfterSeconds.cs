using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// Ends its object after a number of seconds: destroys it, or switches it off (a hint, a toast; shown
/// again, it counts again). Game seconds stop with a paused game; real seconds do not.
/// </summary>
public sealed class AfterSeconds : Component
{
    public enum Ending { Destroy, Hide }

    public float Seconds = 5f;
    public Ending Then = Ending.Destroy;
    public bool RealTime;
    float elapsed;

    /// <summary>Destroys <paramref name="target"/> after <paramref name="seconds"/> seconds.</summary>
    public static AfterSeconds Destroy(GameObject target, float seconds, bool realTime = false) =>
        target.AddComponent(new AfterSeconds { Seconds = seconds, RealTime = realTime });

    /// <summary>Switches <paramref name="target"/> off <paramref name="seconds"/> real seconds after each time it is shown.</summary>
    public static AfterSeconds Hide(GameObject target, float seconds) =>
        target.AddComponent(new AfterSeconds { Seconds = seconds, Then = Ending.Hide, RealTime = true });

    protected override void OnEnable()
    {
        if (Then == Ending.Hide) elapsed = 0f;
    }

    protected override void Update()
    {
        elapsed += RealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (elapsed < Seconds) return;
        if (Then == Ending.Hide) GameObject.SetActive(false);
        else Destroy(GameObject);
    }
}
