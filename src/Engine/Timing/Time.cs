namespace Funfair.Engine;

/// <summary>A source of real time in seconds. Desktop reads a stopwatch; the headless host advances a virtual clock.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += Math.Max(0, seconds);
}

/// <summary>
/// Frame time of the current world. Game time (<see cref="DeltaTime"/>, <see cref="GameTime"/>) is
/// real time scaled by <see cref="TimeScale"/>; frame real time (<see cref="UnscaledDeltaTime"/>,
/// <see cref="UnscaledTime"/>) ignores it. <see cref="RealtimeSinceStartup"/> reads the clock itself,
/// so it moves within a frame too. A frame's delta is capped so a stall does not throw objects through walls.
/// </summary>
public static class Time
{
    public const float MaxDeltaTime = 0.1f;

    static FrameClock Clock => World.Current.Time;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Game seconds since start (stops while the time scale is 0).</summary>
    public static float GameTime => Clock.GameTime;
    /// <summary>Sum of the frames' unscaled deltas: real time as the frames saw it, capped stalls included, fixed within a frame.</summary>
    public static float UnscaledTime => (float)Clock.UnscaledTime;
    /// <summary>Seconds on the world's clock since the world began, read now.</summary>
    public static float RealtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
    public static double RealtimeSinceStartupDouble => Clock.RealtimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
}

/// <summary>One world's frame time; see <see cref="Time"/>.</summary>
internal sealed class FrameClock(IClock clock)
{
    readonly double startedAt = clock.Now;
    float timeScale = 1f;

    internal float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal float DeltaTime { get; private set; }
    internal float UnscaledDeltaTime { get; private set; }
    internal float GameTime { get; private set; }
    internal double UnscaledTime { get; private set; }
    internal double RealtimeSinceStartup => clock.Now - startedAt;
    internal int FrameCount { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, Time.MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        GameTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
