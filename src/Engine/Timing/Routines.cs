/*
 * Keeps two lists, routines and timed invokes, and moves both forward from Tick. Start adds a
 * routine and runs it at once through Advance, which records the next wait on the Coroutine; later
 * ticks ask IsWaiting about that wait and call Advance again when it is over. Stopping or
 * cancelling only sets a flag, and flagged entries leave the lists in the sweeps of Tick and
 * DropOrphans. That lets routine bodies and invoked actions start or stop others while Tick walks
 * the lists by index.
 */
using System.Collections;

namespace Funfair.Engine;

/// <summary>
/// Routines and timed invokes, resumed once per frame after Update, in start order. A routine runs
/// to its first yield as soon as it is started. Game-time waits follow <see cref="Time.GameTime"/>,
/// real-time waits <see cref="Time.RealtimeSinceStartupDouble"/>. A routine ends when its body ends,
/// when stopped, or when its component is destroyed or deactivated.
/// </summary>
internal static class Routines
{
    static readonly List<Coroutine> running = [];
    static readonly List<TimedInvoke> invokes = [];

    sealed class TimedInvoke(Component owner, Action action, double due, float rate)
    {
        public readonly Component Owner = owner;
        public readonly Action Action = action;
        public double Due = due;
        public readonly float Rate = rate;
        public bool Cancelled;
    }

    /// <summary>
    /// Includes routines that have ended but have not been swept out yet.
    /// </summary>
    internal static int Count => running.Count;

    /// <summary>
    /// Returns a Coroutine even when the owner is inactive or destroyed; that one has IsRunning
    /// false and is never listed.
    /// </summary>
    internal static Coroutine Start(Component owner, IEnumerator body)
    {
        var routine = new Coroutine(owner, body);
        if (owner.IsDestroyed || owner.GameObject == null || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.GameObject?.Name}' is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        // Listed before its first step, so a routine started from inside that step comes after it
        // in the order.
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    internal static void Stop(Coroutine? routine)
    {
        if (routine != null) routine.IsRunning = false;
    }

    internal static void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.IsRunning = false;
        foreach (var i in invokes)
            if (i.Owner == owner) i.Cancelled = true;
    }

    /// <summary>
    /// A negative delay counts as zero, and a rate of zero or less means a single call.
    /// </summary>
    internal static void Invoke(Component owner, Action action, float delay, float rate) =>
        invokes.Add(new TimedInvoke(owner, action, Time.GameTime + Math.Max(0, delay), rate));

    /// <summary>
    /// A null action cancels all of the owner's invokes.
    /// </summary>
    internal static void CancelInvokes(Component owner, Action? action)
    {
        foreach (var i in invokes)
            if (i.Owner == owner && (action == null || i.Action == action)) i.Cancelled = true;
    }

    internal static bool IsInvoking(Component owner, Action action)
    {
        foreach (var i in invokes)
            if (!i.Cancelled && i.Owner == owner && i.Action == action) return true;
        return false;
    }

    internal static void Tick()
    {
        // The count is fixed up front: if one of 3 routines starts a fourth, that one has already
        // run to its first yield and waits for the next tick.
        var count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            // Deactivation ends the routine for good; reactivating the owner does not resume it.
            if (!r.Owner.GameObject.ActiveInHierarchy || r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            if (IsWaiting(r)) continue;
            Advance(r);
        }
        running.RemoveAll(static r => !r.IsRunning);
        TickInvokes();
    }

    static void TickInvokes()
    {
        var count = invokes.Count;
        var now = Time.GameTime;
        for (int i = 0; i < count; i++)
        {
            var inv = invokes[i];
            if (inv.Cancelled) continue;
            if (inv.Owner.IsDestroyed) { inv.Cancelled = true; continue; }
            // Unlike a routine, an invoke survives its owner's deactivation and fires once the
            // owner is active again, if due.
            if (now < inv.Due || !inv.Owner.GameObject.ActiveInHierarchy) continue;
            try { inv.Action(); }
            catch (Exception e) { Runtime.Report(inv.Owner, "Invoke", e); }
            // Steps from the due time, not from now, so late frames do not shift the rhythm. With
            // Due 1.0, Rate 0.5 and now 1.7, it fires once, Due becomes 1.5, and it fires again
            // next tick.
            if (inv.Rate > 0) inv.Due += inv.Rate;
            else inv.Cancelled = true;
        }
        invokes.RemoveAll(static i => i.Cancelled);
    }

    static bool IsWaiting(Coroutine r) => r.Wait switch
    {
        WaitKind.GameTime => Time.GameTime < r.WaitUntilTime,
        WaitKind.RealTime => Time.RealtimeSinceStartupDouble < r.WaitUntilTime,
        WaitKind.Instruction => r.WaitOn!.KeepWaiting,
        _ => false,
    };

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    static void Advance(Coroutine r)
    {
        while (true)
        {
            // The innermost nested enumerator runs first; the outer ones stay suspended until it
            // ends.
            var body = r.Nested is { Count: > 0 } ? r.Nested.Peek() : r.Body;
            bool more;
            try { more = body.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested body ends the whole routine, while the other routines
                // carry on.
                Runtime.Report(r.Owner, "routine", e);
                r.IsRunning = false;
                return;
            }
            // The body may have stopped its own routine during MoveNext, so its yielded value is
            // ignored.
            if (!r.IsRunning) return;
            if (!more)
            {
                // The outer body resumes in the same frame its inner one finishes.
                if (r.Nested is { Count: > 0 }) { r.Nested.Pop(); continue; }
                r.IsRunning = false;
                return;
            }
            switch (body.Current)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.GameTime;
                    r.WaitUntilTime = Time.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealTime;
                    r.WaitUntilTime = Time.RealtimeSinceStartupDouble + w.Seconds;
                    return;
                case IYieldInstruction y:
                    r.Wait = WaitKind.Instruction;
                    r.WaitOn = y;
                    return;
                // Tested after IYieldInstruction, so an object that is both is polled, not
                // stepped.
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
    internal static void DropOrphans()
    {
        // Call it between ticks, since removal shifts the indices Tick is using.
        running.RemoveAll(static r => !r.IsRunning || r.Owner.IsDestroyed);
        invokes.RemoveAll(static i => i.Cancelled || i.Owner.IsDestroyed);
    }

    internal static void Reset()
    {
        running.Clear();
        invokes.Clear();
    }
}
