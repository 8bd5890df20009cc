namespace Funfair.Engine;

/// <summary>
/// Work too slow for a frame (decoding a large picture) run on the thread pool; its result is handed
/// back through <see cref="MainThread"/>, so a routine that yields it resumes on the main thread with
/// <see cref="Result"/> set. A headless host waits for work in flight as it waits for web requests.
/// </summary>
public sealed class BackgroundWork<T> : IYieldInstruction
{
    T? result;

    BackgroundWork()
    {
    }

    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    /// <summary>What the work gave; default until done, and when it threw (the failure is logged).</summary>
    public T? Result => IsDone ? result : default;

    public static BackgroundWork<T> Start(Func<T> work, string what)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new BackgroundWork<T>();
        BackgroundWork.Started();
        _ = Task.Run(() =>
        {
            T? value = default;
            try { value = work(); }
            catch (Exception e) { Log.Error($"{what} failed: {e.Message}"); }
            MainThread.Post(() =>
            {
                job.result = value;
                job.IsDone = true;
                BackgroundWork.Ended();
            });
        });
        return job;
    }
}

public static class BackgroundWork
{
    static int inFlight;

    /// <summary>Work started whose result the main thread has not taken yet.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    internal static void Started() => Interlocked.Increment(ref inFlight);

    internal static void Ended() => Interlocked.Decrement(ref inFlight);
}
