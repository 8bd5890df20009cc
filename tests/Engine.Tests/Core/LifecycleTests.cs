/*
 * Pins the order of component callbacks, the moment destruction takes effect, object lookup, and
 * placement under a parent. The callback tests attach a Recorder, which appends "name:Callback"
 * entries to a journal, then step the host and usually compare the whole journal, so an extra,
 * missing or misplaced call fails. Clearing the journal between phases limits the next assertion
 * to the calls made since. Each test holds its own HeadlessHost and disposes it on leaving, which
 * keeps the static engine state from carrying over.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_follow_creation_enable_start_frames_and_destroy_order()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        go.AddRecorder(journal);
        // Awake and OnEnable run inside AddRecorder, before any frame; Start waits for the first
        // Step.
        Assert.Equal(["a:Awake", "a:OnEnable"], journal);

        host.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], journal);

        journal.Clear();
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        // The frame spent inactive adds nothing, and reactivation brings OnEnable without a second
        // Awake. The next journal shows that Start is not repeated either.
        Assert.Equal(["a:OnDisable", "a:OnEnable"], journal);

        journal.Clear();
        go.Destroy();
        // Destroy only books the removal, so the object counts as alive until the frame ends.
        Assert.False(go.IsDestroyed);
        host.Step();
        // The frame in which Destroy was asked still updates the object; it goes at the end.
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], journal);
        Assert.True(go.IsDestroyed);

        journal.Clear();
        host.Step(3);
        Assert.Empty(journal);
    }

    [Fact]
    public void Object_created_inactive_wakes_on_first_activation_and_starts_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        // The parent goes inactive before the child exists, so the child is inactive from birth
        // and AddRecorder cannot wake it.
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        child.AddRecorder(journal);
        host.Step(2);
        Assert.Empty(journal);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["child:Awake", "child:OnEnable", "child:Start", "child:Update", "child:LateUpdate"], journal);
    }

    [Fact]
    public void Disabled_component_starts_only_when_enabled_and_skips_updates_meanwhile()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("c");
        var r = go.AddRecorder(journal);
        // AddRecorder has already run Awake and OnEnable, so disabling now reports OnDisable.
        // Start is owed until a frame finds the component enabled.
        r.Enabled = false;
        host.Step(2);
        Assert.Equal(["c:Awake", "c:OnEnable", "c:OnDisable"], journal);

        journal.Clear();
        r.Enabled = true;
        host.Step();
        Assert.Equal(["c:OnEnable", "c:Start", "c:Update", "c:LateUpdate"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_objects_updated_later()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var first = new GameObject("first");
        var second = new GameObject("second") { Tag = "Target" };
        // first was created before second and updates before it, so the request arrives while
        // second still has its own Update to come.
        first.AddRecorder(journal).OnUpdate = _ => GameObject.FindWithTag("Target")?.Destroy();
        second.AddRecorder(journal);
        host.Step();

        // second still gets its Update and LateUpdate in the frame its destruction was asked.
        Assert.Contains("second:Update", journal);
        Assert.Contains("second:LateUpdate", journal);
        // The last entry of the frame: destruction comes after every LateUpdate.
        Assert.Equal("second:OnDestroy", journal[^1]);
        Assert.Null(GameObject.FindWithTag("Target"));
    }

    [Fact]
    public void DestroyImmediate_removes_children_and_calls_back_at_once()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("k", parent.Transform);
        child.AddRecorder(journal);
        host.Step();
        journal.Clear();

        parent.DestroyImmediate();
        // No Step is needed, and the child goes with its parent. Only the child carries a
        // recorder, so the parent leaves no entries.
        Assert.Equal(["k:OnDisable", "k:OnDestroy"], journal);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("p"));
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var sink = new ListLogSink();
        // Log is static, so the finally block must take the sink off even when an assertion fails.
        Log.AddSink(sink);
        try
        {
            var journal = new List<string>();
            // The failing object is created first, so its exception comes before the good object's
            // turn. Two good updates in two frames show that neither that frame nor the next is
            // cut short.
            new GameObject("bad").AddRecorder(journal).OnUpdate = _ => throw new InvalidOperationException("boom");
            new GameObject("good").AddRecorder(journal);
            host.Step(2);
            Assert.Equal(2, journal.Count(e => e == "good:Update"));
            Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("boom"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Find_by_name_path_tag_and_type_sees_only_active_objects()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("Canvas");
        var menu = new GameObject("Menu", canvas.Transform);
        var play = new GameObject("Play", menu.Transform) { Tag = "Player" };
        play.AddComponent<Recorder>();

        Assert.Same(play, GameObject.Find("Canvas/Menu/Play"));
        Assert.Same(play, GameObject.FindWithTag("Player"));
        Assert.NotNull(GameObject.FindFirstObjectByType<Recorder>());
        Assert.Same(play.Transform, canvas.Transform.Find("Menu/Play"));
        // The list form reuses the caller's list: what it held before goes.
        var tagged = new List<GameObject> { canvas };
        Assert.Equal(1, GameObject.FindGameObjectsWithTag("Player", tagged));
        Assert.Equal([play], tagged);

        // Only the middle object is switched off; play's own flag stays on, and it drops out
        // because an ancestor is inactive.
        menu.SetActive(false);
        Assert.Null(GameObject.Find("Canvas/Menu/Play"));
        Assert.Null(GameObject.FindWithTag("Player"));
        // Finding nothing must also empty the list, or the earlier match would pass for a result.
        Assert.Equal(0, GameObject.FindGameObjectsWithTag("Player", tagged));
        Assert.Empty(tagged);
        Assert.Null(GameObject.FindFirstObjectByType<Recorder>());
        Assert.NotNull(GameObject.FindFirstObjectByType<Recorder>(includeInactive: true));
        // Transform.Find walks down from a known object and ignores the active state, unlike
        // GameObject.Find.
        Assert.Same(play.Transform, canvas.Transform.Find("Menu/Play"));
    }

    /// <summary>
    /// The parent stands at x = 10 and the child at x = 1. Keeping the world place gives a local x
    /// of 1 - 10 = -9; keeping the local place gives a world x of 10 + 1 = 11.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> ReparentCases => new()
    {
        // keep world placement: the world position stays, the local one is re-expressed
        { true, new Vector3(1, 2, 3), new Vector3(-9, 2, 3) },
        // keep local placement: the object moves with its new parent
        { false, new Vector3(11, 2, 3), new Vector3(1, 2, 3) },
    };

    [Theory, MemberData(nameof(ReparentCases))]
    public void Reparent_with_and_without_keeping_world_placement(bool keepWorld, Vector3 expectedWorld, Vector3 expectedLocal)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(1, 2, 3);

        child.Transform.SetParent(parent.Transform, keepWorld);
        AssertNear(expectedWorld, child.Transform.Position);
        AssertNear(expectedLocal, child.Transform.LocalPosition);
    }

    [Fact]
    public void World_placement_follows_a_rotated_and_scaled_parent()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 1, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Yaw +90 turns +X towards -Z (right-handed, Y up); scale 2 doubles the offset.
        AssertNear(new Vector3(0, 1, -2), child.Transform.Position);
        // Forward is the local -Z axis, which the same yaw turns to -X.
        AssertNear(new Vector3(-1, 0, 0), parent.Transform.Forward);

        // The inverse direction: the world offset from the parent is (0, 0, 4). Undoing the yaw
        // gives (-4, 0, 0), and undoing the scale of 2 gives (-2, 0, 0).
        child.Transform.Position = new Vector3(0, 1, 4);
        AssertNear(new Vector3(-2, 0, 0), child.Transform.LocalPosition);
    }

    /// <summary>
    /// Rotations go through float trigonometry, so positions are compared by distance and not for
    /// equality.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>On each enable after the first, adds a recorder to its object (once).</summary>
    sealed class AddsOnReenable : Component
    {
        public List<string> Journal = [];
        int enables;

        /// <summary>
        /// The first enable happens inside AddComponent, before the test has assigned Journal.
        /// Counting to exactly 2 waits for the reactivation and adds nothing on later ones.
        /// </summary>
        protected internal override void OnEnable()
        {
            if (++enables == 2) GameObject.AddRecorder(Journal);
        }
    }

    /// <summary>
    /// The recorder appears while its siblings are being enabled, so it could be enabled twice:
    /// once by being added and once by the pass still under way. The two cases start that pass on
    /// the object itself and on its parent.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_added_during_a_siblings_OnEnable_on_reactivation_is_enabled_once(bool parentToggled)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var go = new GameObject("late", parent.Transform);
        var journal = new List<string>();
        go.AddComponent<AddsOnReenable>().Journal = journal;
        var toggled = parentToggled ? parent : go;
        toggled.SetActive(false);
        toggled.SetActive(true);
        Assert.Equal(["late:Awake", "late:OnEnable"], journal);

        host.Step();
        toggled.SetActive(false);
        // The whole history is compared, so a second Start or a doubled OnDisable from a double
        // registration would show too.
        Assert.Equal(["late:Awake", "late:OnEnable", "late:Start", "late:Update", "late:LateUpdate", "late:OnDisable"], journal);
    }
}
