/*
 * Checks coroutines and repeating calls by stepping a HeadlessHost. Each test opens the host, puts
 * a component on a new GameObject, starts routines or repeating calls on it and moves time with
 * Step or StepSeconds. A started routine runs to its first yield at once and goes on from there in
 * those steps. Host records ticks and finished waits and Holder logs each clean-up, so the asserts
 * compare these records before and after a stop, a pause or a change of time scale.
 */
using System.Collections;
using Funfair.Engine;

namespace Funfair.Engine.Tests.Timing;

public class RoutineTests
{
    sealed class Host : Component
    {
        public readonly List<string> Done = [];
        public int Ticks;

        /// <summary>
        /// The wait is an object so that a test can pass a wait instruction or another enumerator.
        /// The name is added once the wait is over, so Done lists names in finishing order.
        /// </summary>
        public IEnumerator Mark(object wait, string name)
        {
            yield return wait;
            Done.Add(name);
        }

        /// <summary>
        /// Counts before it yields, so starting it adds one tick and each later frame adds one
        /// more. The loop has no end of its own and must be stopped from outside.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public void Tick() => Ticks++;
    }

    static Host NewHost() => new GameObject("routines").AddComponent<Host>();

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, false)]
    [InlineData(1f, true)]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not(float scale, bool gameWaitDone)
    {
        using var host = new HeadlessHost();
        var h = NewHost();
        // In the 2 real seconds stepped below, a scale of 0.01 gives 0.02 game seconds, far short
        // of the 1 s wait, while a scale of 1 gives 2.
        Time.TimeScale = scale;
        h.StartCoroutine(h.Mark(new WaitForSeconds(1f), "game"));
        h.StartCoroutine(h.Mark(new WaitForSecondsRealtime(1f), "real"));

        host.StepSeconds(2f);

        Assert.Equal(gameWaitDone, h.Done.Contains("game"));
        Assert.Contains("real", h.Done);
    }

    [Fact]
    public void Next_frame_condition_nested_and_stopped_routines()
    {
        using var host = new HeadlessHost();
        var h = NewHost();
        var flag = false;
        var everyFrame = h.StartCoroutine(h.EveryFrame());
        Assert.Equal(1, h.Ticks); // runs to its first yield at once
        h.StartCoroutine(h.Mark(new WaitUntil(() => flag), "until"));
        // The yielded enumerator runs as a nested routine, so "outer" can be added only after
        // "inner" has waited its 0.5 s.
        h.StartCoroutine(h.Mark(h.Mark(new WaitForSeconds(0.5f), "inner"), "outer"));

        host.Step(3);
        // One tick from the start plus one for each of the 3 frames.
        Assert.Equal(4, h.Ticks);
        Assert.DoesNotContain("until", h.Done);

        flag = true;
        host.Step();
        Assert.Contains("until", h.Done);

        host.StepSeconds(0.6f);
        Assert.Equal(["until", "inner", "outer"], h.Done);

        h.StopCoroutine(everyFrame);
        var ticks = h.Ticks;
        host.Step(3);
        Assert.Equal(ticks, h.Ticks);
        Assert.False(everyFrame.IsRunning);
    }

    [Fact]
    public void Routines_end_with_their_object_and_StopAll_stops_every_one()
    {
        using var host = new HeadlessHost();
        var h = NewHost();
        h.StartCoroutine(h.EveryFrame());
        host.Step(2);
        h.GameObject.SetActive(false);
        // Read after the deactivation, so the equality below also shows that switching the object
        // on again does not revive the routine.
        var ticks = h.Ticks;
        host.Step(2);
        h.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(ticks, h.Ticks);

        h.StartCoroutine(h.EveryFrame());
        h.StartCoroutine(h.EveryFrame());
        h.StopAllCoroutines();
        // Read again because each of the two starts added a tick of its own.
        ticks = h.Ticks;
        host.Step(2);
        Assert.Equal(ticks, h.Ticks);
        Assert.Equal(0, Frame.RoutineCount);
    }

    [Fact]
    public void Repeating_invoke_fires_after_its_delay_at_its_rate_until_cancelled()
    {
        using var host = new HeadlessHost();
        var h = NewHost();
        h.InvokeRepeating(h.Tick, 0.5f, 1f);
        Assert.True(h.IsInvoking(h.Tick));

        host.StepSeconds(0.4f);
        Assert.Equal(0, h.Ticks);
        host.StepSeconds(2.2f); // 2.6 s: calls at 0.5, 1.5 and 2.5
        Assert.Equal(3, h.Ticks);

        // This h.Tick is a new delegate, not the object passed to InvokeRepeating; the two match
        // because they have the same target and method.
        h.CancelInvoke(h.Tick);
        Assert.False(h.IsInvoking(h.Tick));
        host.StepSeconds(3f);
        Assert.Equal(3, h.Ticks);
    }

    [Fact]
    public void Repeating_invoke_runs_on_game_time()
    {
        using var host = new HeadlessHost();
        var h = NewHost();
        Time.TimeScale = 0f;
        h.InvokeRepeating(h.Tick, 0.25f, 0.25f);
        // Time enough for eight calls if the delay ran on real time.
        host.StepSeconds(2f);
        Assert.Equal(0, h.Ticks);
        Time.TimeScale = 1f;
        host.StepSeconds(1.1f); // calls at 0.25, 0.5, 0.75 and 1.0 game seconds
        Assert.Equal(4, h.Ticks);
    }

    /// <summary>Something a routine holds open (a web request) while it waits.</summary>
    sealed class Held(List<string> log, string name) : IDisposable
    {
        public void Dispose() => log.Add(name + " closed");
    }

    sealed class Holder : Component
    {
        public readonly List<string> Log = [];

        public IEnumerator Outer()
        {
            using var outer = new Held(Log, "outer");
            yield return Inner();
            Log.Add("outer went on");
        }

        IEnumerator Inner()
        {
            // On disposal the using inside the try closes first and the finally block runs after
            // it, so "inner closed" comes before "inner finally".
            try
            {
                using var inner = new Held(Log, "inner");
                yield return new WaitForSeconds(100f);
                Log.Add("inner went on");
            }
            finally
            {
                Log.Add("inner finally");
            }
        }

        /// <summary>
        /// Takes a function because the Coroutine does not exist until StartCoroutine returns. The
        /// first yield lets the caller store it before self is called.
        /// </summary>
        public IEnumerator StopsItself(Func<Coroutine> self)
        {
            using var held = new Held(Log, "self");
            yield return null;
            // The step still runs on to the next yield and held is closed after that, so "after
            // stop" is logged before "self closed".
            StopCoroutine(self());
            Log.Add("after stop");
            yield return null;
            Log.Add("never");
        }
    }

    public enum StopBy { StopCoroutine, StopAllCoroutines, DestroyImmediate, Deactivate, ParentDeactivated, DestroyedAtFrameEnd, RemoveComponent }

    [Theory]
    [InlineData(StopBy.StopCoroutine)]
    [InlineData(StopBy.StopAllCoroutines)]
    [InlineData(StopBy.DestroyImmediate)]
    [InlineData(StopBy.Deactivate)]
    [InlineData(StopBy.ParentDeactivated)]
    [InlineData(StopBy.DestroyedAtFrameEnd)]
    [InlineData(StopBy.RemoveComponent)]
    public void A_routine_stopped_while_it_waits_is_disposed_at_once_innermost_first(StopBy how)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        // The holder has a parent so that the ParentDeactivated case can switch it off from above.
        var h = new GameObject("holder", parent.Transform).AddComponent<Holder>();
        var routine = h.StartCoroutine(h.Outer());
        host.Step(3);
        Assert.Empty(h.Log);

        switch (how)
        {
            case StopBy.StopCoroutine: h.StopCoroutine(routine); break;
            case StopBy.StopAllCoroutines: h.StopAllCoroutines(); break;
            case StopBy.DestroyImmediate: Component.DestroyImmediate(h.GameObject); break;
            case StopBy.Deactivate: h.GameObject.SetActive(false); break;
            case StopBy.ParentDeactivated: parent.SetActive(false); break;
            // Destroy takes effect at the end of the frame, so a step must pass before the log is
            // checked.
            case StopBy.DestroyedAtFrameEnd: Component.Destroy(h.GameObject); host.Step(); break;
            case StopBy.RemoveComponent: Component.Destroy(h); host.Step(); break;
        }

        Assert.Equal(["inner closed", "inner finally", "outer closed"], h.Log);
        Assert.False(routine.IsRunning);
        host.Step(3);
        h.GameObject.SetActive(true);
        host.Step(3);
        // Still three entries after more frames and a reactivation: nothing resumed and nothing
        // was disposed twice.
        Assert.Equal(3, h.Log.Count);
    }

    [Fact]
    public void A_routine_that_stops_itself_finishes_its_step_then_is_disposed()
    {
        using var host = new HeadlessHost();
        var h = NewHostOf<Holder>();
        Coroutine? routine = null;
        routine = h.StartCoroutine(h.StopsItself(() => routine!));
        host.Step(3);
        Assert.Equal(["after stop", "self closed"], h.Log);
        Assert.False(routine.IsRunning);
    }

    static T NewHostOf<T>() where T : Component, new() => new GameObject("routines").AddComponent<T>();
}
