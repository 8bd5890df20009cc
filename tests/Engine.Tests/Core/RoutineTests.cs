/*
 * Checks coroutines and repeating invokes against the stepped clock of a HeadlessHost. The Host
 * component supplies the work: Mark logs a name once its wait is over, EveryFrame counts frames,
 * and Tick is the target of InvokeRepeating. Tests start these, step the host, and read Done or
 * Ticks.
 */
using System.Collections;
using Funfair.Engine;

namespace Funfair.Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Component
    {
        public readonly List<string> Done = [];
        public int Ticks;

        /// <summary>
        /// The wait is typed as object so that the same routine can yield a timed wait, a condition
        /// or another routine.
        /// </summary>
        public IEnumerator Mark(object wait, string name)
        {
            yield return wait;
            Done.Add(name);
        }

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

    /// <summary>
    /// In 2 real seconds a scale of 0.01 yields 0.02 game seconds, far short of the 1 s wait; a
    /// scale of 1 yields 2.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, false)]
    [InlineData(1f, true)]
    public void Game_time_waits_follow_the_time_scale_and_real_time_waits_do_not(float scale, bool gameWaitDone)
    {
        using var host = new HeadlessHost();
        var h = NewHost();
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
        h.StartCoroutine(h.Mark(h.Mark(new WaitForSeconds(0.5f), "inner"), "outer"));

        host.Step(3);
        // One tick at the start plus one for each of three frames.
        Assert.Equal(4, h.Ticks);
        Assert.DoesNotContain("until", h.Done);

        flag = true;
        host.Step();
        Assert.Contains("until", h.Done);

        host.StepSeconds(0.6f);
        // The order matters: a routine that yields another resumes only after the inner one has
        // finished.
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
        var ticks = h.Ticks;
        host.Step(2);
        // Deactivation ended the routine for good, so reactivating the object must not resume it.
        h.GameObject.SetActive(true);
        host.Step(2);
        Assert.Equal(ticks, h.Ticks);

        h.StartCoroutine(h.EveryFrame());
        h.StartCoroutine(h.EveryFrame());
        h.StopAllCoroutines();
        // Both new routines ticked once when started, so the reference count is read again after
        // the stop.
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

        // Each h.Tick here makes a new delegate, so the invoke has to be matched by target and
        // method, not by reference.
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
        host.StepSeconds(2f);
        Assert.Equal(0, h.Ticks);
        // Game time stood still for those 2 s, so the first delay of 0.25 s is still whole.
        Time.TimeScale = 1f;
        host.StepSeconds(1.1f); // calls at 0.25, 0.5, 0.75 and 1.0 game seconds
        Assert.Equal(4, h.Ticks);
    }
}
