/*
 * Tests SceneManager through a HeadlessHost, whose Step advances the frames in which requested
 * loads take effect. Scenes are registered as a name with a builder that creates their objects,
 * and optionally a preparation routine for background loads. The tests check which objects survive
 * a change, which scene is active, how a load reports progress and how the list of root objects is
 * ordered.
 */
using Funfair.Engine;

namespace Funfair.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Its coroutine sets Resumed only after the yielded operation is over, so the flag shows
    /// whether a load still holds its waiters.
    /// </summary>
    sealed class Waiter : Component
    {
        public bool Resumed;
        public System.Collections.IEnumerator WaitFor(IYieldInstruction op)
        {
            yield return op;
            Resumed = true;
        }
    }

    [Fact]
    public void Load_replaces_the_loaded_scene_keeps_kept_objects_and_reports_left_and_entered()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneManager.Register("A", () => new GameObject("inA").AddRecorder(journal));
        SceneManager.Register("B", () => new GameObject("inB"));
        var changes = new List<string>();
        SceneManager.ActiveSceneChanged += (left, entered) => changes.Add($"{left.Name}->{entered.Name}");

        host.LoadScene("A");
        var kept = new GameObject("kept");
        // Marks the object to outlive the change to B, unlike inA, which belongs to the scene
        // being left.
        Component.DontDestroyOnLoad(kept);
        Assert.NotNull(GameObject.Find("inA"));

        SceneManager.LoadScene("B");
        // Applied at the next frame start, not in the middle of this one.
        Assert.NotNull(GameObject.Find("inA"));
        host.Step();

        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Equal("B", SceneManager.ActiveScene.Name);
        Assert.Contains("inA:OnDestroy", journal);
        // The first change leaves the scene named Untitled that is active before any load. Both
        // changes are reported once, in order.
        Assert.Equal(["Untitled->A", "A->B"], changes);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_changes()
    {
        using var host = new HeadlessHost();
        var sink = new ListLogSink();
        Log.AddSink(sink);
        try
        {
            SceneManager.Register("A", () => new GameObject("inA"));
            host.LoadScene("A");
            SceneManager.LoadScene("Nowhere");
            // An unknown name gives null here, so a caller has no operation to wait on, while
            // LoadScene returns nothing and only logs.
            Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
            host.Step();
            Assert.Equal("A", SceneManager.ActiveScene.Name);
            Assert.True(sink.Contains("Nowhere"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Background_load_reports_its_preparation_holds_at_point_nine_and_activates_when_allowed()
    {
        using var host = new HeadlessHost();
        var prepared = 0;
        // Yields the share done after each of four steps: 0.25, 0.5, 0.75 and 1. The counter shows
        // that the steps all ran, and ran once.
        IEnumerable<float> Prepare()
        {
            for (int i = 1; i <= 4; i++)
            {
                prepared++;
                yield return i / 4f;
            }
        }
        SceneManager.Register("Big", () => new GameObject("inBig"), Prepare);
        var loader = new GameObject("loader").AddComponent<Waiter>();
        // The waiter must outlive the scene change. Otherwise it would be destroyed with the old
        // scene and could not resume when the load completes.
        Component.DontDestroyOnLoad(loader.GameObject);

        var op = SceneManager.LoadSceneAsync("Big")!;
        op.AllowSceneActivation = false;
        loader.StartCoroutine(loader.WaitFor(op));

        var seen = new List<float>();
        // Far more frames than the four steps need, so the load is certain to be held back by
        // AllowSceneActivation and not by unfinished work.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }
        Assert.Equal(4, prepared);
        // Equal to its own sorted copy, so the progress never went backwards. The next check needs
        // at least one value between 0 and 0.9, which rules out a jump straight to the end.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Contains(seen, p => p > 0 && p < 0.9f);
        // Held at 0.9 although the preparation has yielded 1. The remaining part comes with
        // activation, when Progress becomes 1.
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("inBig"));
        Assert.False(loader.Resumed);

        op.AllowSceneActivation = true;
        host.Step(2);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Big", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("inBig"));
        Assert.True(loader.Resumed);
    }

    [Fact]
    public void Roots_stay_in_creation_order_through_reparenting_destroying_and_keeping()
    {
        using var host = new HeadlessHost();
        string Names() => string.Join(",", SceneManager.ActiveScene.Roots.Select(r => r.Name));
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        var d = new GameObject("D");
        new GameObject("child", a.Transform);
        Assert.Equal("A,B,C,D", Names());

        b.Transform.SetParent(d.Transform);
        Component.DestroyImmediate(a);
        // B left the roots when it became a child of D, and A was destroyed together with its
        // child.
        Assert.Equal("C,D", Names());
        var e = new GameObject("E");
        b.Transform.SetParent(null);
        Component.DontDestroyOnLoad(c);
        // B becomes a root again behind E, not in its old place, and keeping C takes it out of the
        // active scene.
        Assert.Equal("D,E,B", Names());
        b.Transform.SetParent(null); // already a root: listed once
        new GameObject("F", e.Transform).Transform.SetParent(null);
        Assert.Equal("D,E,B,F", Names());
        // The kept object has moved to the last entry of LoadedScenes, which is where such objects
        // are listed.
        Assert.Equal(["C"], SceneManager.LoadedScenes.Last().Roots.Select(r => r.Name));
    }
}
