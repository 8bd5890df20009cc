using Funfair.Engine;

namespace Funfair.Desktop;

/// <summary>
/// The frame count of a scripted run (--frames N). A scene that waits on wall-clock things (the embedded
/// backend's answers, an ad network's load) holds the count, so the N frames and the screenshot after
/// them come once it has what it waits for, however busy the machine is. A fixed N alone raced them.
/// Each frame steps the game by <see cref="FrameSeconds"/>, so frame N is one moment of the game.
/// </summary>
public static class ScriptedRun
{
    /// <summary>The game time each frame of a scripted run steps, whatever the frame took.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>How long into a run a hold is kept at most: a wait that never ends must not hang the run.</summary>
    public static readonly TimeSpan HoldLimit = TimeSpan.FromSeconds(60);

    static readonly List<string> holds = [];
    static bool gaveUp;

    /// <summary>Frames stop counting until <see cref="Release"/> is called with the same name.</summary>
    public static void Hold(string what) => holds.Add(what);

    public static void Release(string what) => holds.Remove(what);

    /// <summary>Whether the frame about to run counts towards N, <paramref name="elapsed"/> into the run.</summary>
    public static bool Counts(TimeSpan elapsed)
    {
        if (holds.Count == 0 || gaveUp) return true;
        if (elapsed < HoldLimit) return false;
        gaveUp = true;
        Log.Warning($"Scripted run: still waiting for {string.Join(", ", holds)} after {HoldLimit.TotalSeconds:0} s; the frames count from here.");
        return true;
    }
}
