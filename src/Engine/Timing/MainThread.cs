using System.Collections.Concurrent;

namespace Funfair.Engine;

/// <summary>
/// Work handed back to the frame from other threads (HTTP completions). Drained once per frame,
/// before routines resume, so everything the game sees happens on the main thread.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static readonly SemaphoreSlim signal = new(0);

    public static void Post(Action action)
    {
        queue.Enqueue(action);
        signal.Release();
    }

    /// <summary>Host side: blocks until something is posted or the time is up (never from frame code).</summary>
    public static bool WaitForWork(TimeSpan timeout) => !queue.IsEmpty || signal.Wait(timeout);

    internal static void Drain()
    {
        while (queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread work failed: {e}"); }
        }
        while (signal.CurrentCount > 0 && signal.Wait(0)) { }
    }
}
