using System.Collections;

namespace Funfair.Engine;

/// <summary>
/// One world's routines and timed invokes, resumed once per frame after Update, in start order. A
/// routine runs to its first yield as soon as it is started. Game-time waits follow
/// <see cref="Time.GameTime"/>, real-time waits <see cref="Time.RealtimeSinceStartupDouble"/>. A
/// routine ends when its body ends, when stopped, or when its component is destroyed or its object
/// deactivated; a routine that ends early is disposed at once, nested routines first, so the
/// <c>finally</c> and <c>using</c> blocks it is waiting inside run then and not when the frame next
/// looks at it.
/// </summary>
internal sealed class RoutineScheduler(World world)
{
    readonly List<Coroutine> running = [];
    readonly List<TimedInvoke> invokes = [];

    sealed class TimedInvoke(Component owner, Action action, double due, float rate)
    {
        public readonly Component Owner = owner;
        public readonly Action Action = action;
        public double Due = due;
        public readonly float Rate = rate;
        public bool Cancelled;
    }

    internal int Count => running.Count;

    internal Coroutine Start(Component owner, IEnumerator body)
    {
        var routine = new Coroutine(owner, body);
        if (owner.IsDestroyed || owner.GameObject == null || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.GameObject?.Name}' is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        running.Add(routine);
        owner.RoutineCount++;
        Advance(routine);
        return routine;
    }

    internal void Stop(Coroutine? routine)
    {
        if (routine != null) End(routine);
    }

    /// <summary>Ends the owner's routines and cancels its invokes.</summary>
    internal void StopAll(Component owner)
    {
        StopRoutines(owner);
        foreach (var i in invokes)
            if (i.Owner == owner) i.Cancelled = true;
    }

    /// <summary>Ends the owner's routines (its object went inactive; invokes only pause).</summary>
    internal void StopRoutines(Component owner)
    {
        if (owner.RoutineCount == 0) return;
        // Disposing runs game code that may start or stop routines: walk a fixed count.
        var count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
            if (running[i].Owner == owner) End(running[i]);
    }

    /// <summary>Marks the routine ended and disposes its enumerators unless it is the one running right now.</summary>
    void End(Coroutine r)
    {
        if (r.IsRunning)
        {
            r.IsRunning = false;
            r.Owner.RoutineCount--;
        }
        if (!r.Advancing) Dispose(r);
    }

    static void Dispose(Coroutine r)
    {
        if (r.Disposed) return;
        r.Disposed = true;
        if (r.Nested != null)
            while (r.Nested.Count > 0) DisposeOne(r, r.Nested.Pop());
        DisposeOne(r, r.Body);
        r.WaitOn = null;
    }

    static void DisposeOne(Coroutine r, IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { ObjectRegistry.Report(r.Owner, "routine clean-up", ex); }
    }

    internal void Invoke(Component owner, Action action, float delay, float rate) =>
        invokes.Add(new TimedInvoke(owner, action, world.Time.GameTime + Math.Max(0, delay), rate));

    internal void CancelInvokes(Component owner, Action? action)
    {
        foreach (var i in invokes)
            if (i.Owner == owner && (action == null || i.Action == action)) i.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, Action action)
    {
        foreach (var i in invokes)
            if (!i.Cancelled && i.Owner == owner && i.Action == action) return true;
        return false;
    }

    internal void Tick()
    {
        var count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (!r.Owner.GameObject.ActiveInHierarchy || r.Owner.IsDestroyed) { End(r); continue; }
            if (IsWaiting(r)) continue;
            Advance(r);
        }
        running.RemoveAll(static r => !r.IsRunning);
        TickInvokes();
    }

    void TickInvokes()
    {
        var count = invokes.Count;
        var now = world.Time.GameTime;
        for (int i = 0; i < count; i++)
        {
            var inv = invokes[i];
            if (inv.Cancelled) continue;
            if (inv.Owner.IsDestroyed) { inv.Cancelled = true; continue; }
            if (now < inv.Due || !inv.Owner.GameObject.ActiveInHierarchy) continue;
            try { inv.Action(); }
            catch (Exception e) { ObjectRegistry.Report(inv.Owner, "Invoke", e); }
            if (inv.Rate > 0) inv.Due += inv.Rate;
            else inv.Cancelled = true;
        }
        invokes.RemoveAll(static i => i.Cancelled);
    }

    bool IsWaiting(Coroutine r) => r.Wait switch
    {
        WaitKind.GameTime => world.Time.GameTime < r.WaitUntilTime,
        WaitKind.RealTime => world.Time.RealtimeSinceStartup < r.WaitUntilTime,
        WaitKind.Instruction => r.WaitOn!.KeepWaiting,
        _ => false,
    };

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    void Advance(Coroutine r)
    {
        r.Advancing = true;
        try { Step(r); }
        finally { r.Advancing = false; }
        if (!r.IsRunning) End(r);
    }

    void Step(Coroutine r)
    {
        while (true)
        {
            var body = r.Nested is { Count: > 0 } ? r.Nested.Peek() : r.Body;
            bool more;
            try { more = body.MoveNext(); }
            catch (Exception e)
            {
                ObjectRegistry.Report(r.Owner, "routine", e);
                End(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!more)
            {
                if (r.Nested is { Count: > 0 })
                {
                    DisposeOne(r, r.Nested.Pop());
                    continue;
                }
                End(r);
                return;
            }
            switch (body.Current)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.GameTime;
                    r.WaitUntilTime = world.Time.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealTime;
                    r.WaitUntilTime = world.Time.RealtimeSinceStartup + w.Seconds;
                    return;
                case IYieldInstruction y:
                    r.Wait = WaitKind.Instruction;
                    r.WaitOn = y;
                    return;
                case IEnumerator inner:
                    (r.Nested ??= new Stack<IEnumerator>()).Push(inner);
                    continue;
                default:
                    r.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Drops routines and invokes whose owners went with an unloaded scene.</summary>
    internal void DropOrphans()
    {
        running.RemoveAll(static r => !r.IsRunning || r.Owner.IsDestroyed);
        invokes.RemoveAll(static i => i.Cancelled || i.Owner.IsDestroyed);
    }
}
