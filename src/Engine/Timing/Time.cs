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
/// Frame time. Game time (<see cref="DeltaTime"/>, <see cref="GameTime"/>) is real time scaled by
/// <see cref="TimeScale"/>; real time (<see cref="UnscaledDeltaTime"/>, <see cref="RealtimeSinceStartup"/>)
/// ignores it. A frame's delta is capped so a stall does not throw objects through walls.
/// </summary>
public static class Time
{
    public const float MaxDeltaTime = 0.1f;

    static IClock clock = new StopwatchClock();
    static double startedAt;
    static float timeScale = 1f;

    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start (stops while the time scale is 0).</summary>
    public static float GameTime { get; private set; }
    public static float UnscaledTime => (float)RealtimeSinceStartupDouble;
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupDouble;
    public static double RealtimeSinceStartupDouble => clock.Now - startedAt;
    public static int FrameCount { get; private set; }

    internal static void BeginFrame(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, MaxDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }

    internal static void Reset(IClock newClock)
    {
        clock = newClock;
        startedAt = newClock.Now;
        timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = GameTime = 0;
        FrameCount = 0;
    }
}
