/*
 * Checks which park parts a mini-game switches off, and that the player at the counter cannot see
 * the gap. Entering level 1 gives the whole park, levels 2 to 5 a stall's stage. For the view
 * test, Points turns each switched-off part into sample points, and SegmentHitsUnitCube tests the
 * line from the eye to each point against the stall's real pieces, without using StageSightlines.
 * The other tests cover StageSightlines.Blocked itself, the limits on looking around, and which
 * stall parts are marked as moving.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>A mini-game keeps only the park its counter can see; the park itself keeps everything.</summary>
public sealed class StageSightlineTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Rides must stay first: the scenery count skips one entry to leave them out. Booths are not
    /// listed because a stage has no such object, and Parts would fail on it.
    /// </summary>
    static readonly string[] Groups = ["Rides", "Lamps", "Trees", "Benches", "Life"];

    static IEnumerable<GameObject> Parts(string group) =>
        GameObject.Find("Park/" + group)!.Transform.Children.Select(c => c.GameObject);

    [Fact]
    public void The_park_keeps_all_its_rides_lamps_trees_and_booths()
    {
        world.Enter(1);
        foreach (var group in Groups)
            Assert.All(Parts(group), p => Assert.True(p.ActiveSelf, $"{group}/{p.Name} is off in the park"));
        Assert.Equal(4, GameObject.Find("Park/Booths")!.Transform.Children.Count(c => c.Find("Pad") != null));
    }

    [Theory]
    [InlineData(2, "BalloonPopStage", new[] { "SwingBoatBlue" })]
    [InlineData(3, "WhackAMoleStage", new[] { "TeaCups", "SwingBoatBlue" })]
    [InlineData(4, "ArcheryStage", new[] { "SwingCarousel", "SwingBoatRed", "SwingBoatBlue" })]
    [InlineData(5, "ShootTheTargetStage", new[] { "SwingCarousel", "TeaCups" })]
    public void A_mini_game_holds_no_booths_and_none_of_the_rides_its_stall_hides(int level, string stage, string[] hiddenRides)
    {
        world.Enter(level);
        Assert.Null(GameObject.Find("Park/Booths"));
        foreach (var ride in hiddenRides)
        {
            // Single also fails when the ride is missing, so a hidden ride must still exist under
            // Rides and only be inactive.
            var go = Parts("Rides").Single(p => p.Name == ride);
            Assert.False(go.ActiveInHierarchy, $"{ride} still runs behind {stage}");
        }
        // Most of the still scenery goes too: only what shows past the stall's front stays.
        var off = Groups.Skip(1).SelectMany(Parts).Count(p => !p.ActiveSelf);
        Assert.True(off >= 20, $"only {off} park parts off in {stage}");
        Assert.NotNull(GameObject.Find("Stages/" + stage));
        Assert.Empty(world.Kit.Errors);
    }

    /// <summary>
    /// Every part switched off is out of every view the counter allows (turned and tilted in steps, as
    /// wide as a 16:9 window) or behind one of the stall's own wall, floor or roof pieces.
    /// </summary>
    [Theory]
    [InlineData(2, "BalloonPopStage")]
    [InlineData(4, "ArcheryStage")]
    [InlineData(5, "ShootTheTargetStage")]
    public void Nothing_switched_off_shows_in_any_view_from_the_counter(int level, string stage)
    {
        world.Enter(level);
        var walker = world.Walker;
        var eye = walker.View!.Position;
        var centre = walker.YawCentre;
        // Each piece is taken as a unit cube that its matrix scales, turns and places, which is
        // the form SegmentHitsUnitCube expects.
        var pieces = new[] { "Back", "Left", "Right", "Roof", "Floor" }
            .Select(n => GameObject.Find($"Stages/{stage}/{n}")!.Transform.LocalToWorld).ToArray();
        // The field of view is the full vertical angle in degrees, so PI / 360 gives half of it in
        // radians.
        var tanY = MathF.Tan(FirstPersonRig.FieldOfView * MathF.PI / 360f);
        var tanX = tanY * 16f / 9f;
        var points = Groups.SelectMany(Parts).Where(p => !p.ActiveSelf).SelectMany(Points).ToList();
        Assert.NotEmpty(points);
        // Quarter steps from one limit to the other give 9 yaws by 9 pitches, 81 views in all. The
        // extra 0.01 keeps the last step when float rounding carries the sum slightly past the
        // limit.
        for (float yaw = -GamePlayScene.StageLookYaw; yaw <= GamePlayScene.StageLookYaw + 0.01f; yaw += GamePlayScene.StageLookYaw / 4)
            for (float pitch = -GamePlayScene.StageLookPitch; pitch <= GamePlayScene.StageLookPitch + 0.01f; pitch += GamePlayScene.StageLookPitch / 4)
            {
                // The right-hand rotation applies first: pitch about X, then yaw about the world's
                // Y, so the view never rolls.
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(centre + yaw)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathX.Rad(pitch));
                var forward = Vector3.Transform(-Vector3.UnitZ, turn);
                var right = Vector3.Transform(Vector3.UnitX, turn);
                var up = Vector3.Transform(Vector3.UnitY, turn);
                foreach (var p in points)
                {
                    var d = p - eye;
                    var depth = Vector3.Dot(d, forward);
                    // Points behind the eye or almost level with it are not in view, and a
                    // negative depth would make the width test below meaningless.
                    if (depth <= 0.05f) continue;
                    // The view widens with distance: at depth 10 it reaches 10 * tanX to each side
                    // and 10 * tanY up and down.
                    if (MathF.Abs(Vector3.Dot(d, right)) > depth * tanX || MathF.Abs(Vector3.Dot(d, up)) > depth * tanY) continue;
                    Assert.True(pieces.Any(m => SegmentHitsUnitCube(m, eye, p)), $"{p} shows at yaw {yaw}, pitch {pitch} from {stage}");
                }
            }
    }

    // Renderer centres and bounds corners of a part (its reach is what was judged, so the real shapes must be hidden).
    static IEnumerable<Vector3> Points(GameObject part)
    {
        var renderers = new List<MeshRenderer>();
        Collect(part.Transform, renderers);
        foreach (var r in renderers)
        {
            var m = r.Transform.LocalToWorld;
            yield return Vector3.Transform(Vector3.Zero, m);
            // The three low bits of i pick the sign on X, Y and Z, so i = 5 gives (0.5, -0.5, 0.5)
            // and the eight values give each corner once.
            for (int i = 0; i < 8; i++)
                yield return Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), m);
        }
    }

    /// <summary>
    /// Walks the tree depth first. A custom mesh is left out of the list, but its children are
    /// still visited.
    /// </summary>
    static void Collect(Transform t, List<MeshRenderer> into)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { Kind: not MeshKind.Custom } r) into.Add(r);
        foreach (var c in t.Children) Collect(c, into);
    }

    /// <summary>
    /// Moves the segment into the cube's own space, where the faces lie at -0.5 and 0.5, and
    /// narrows the stretch t0 to t1 that is inside all three pairs of faces. Here t runs from 0 at
    /// the eye to 1 at the point, so a cube beyond the point does not count, while an end inside
    /// the cube does.
    /// </summary>
    static bool SegmentHitsUnitCube(Matrix4x4 world, Vector3 from, Vector3 to)
    {
        Matrix4x4.Invert(world, out var inv);
        var a = Vector3.Transform(from, inv);
        var d = Vector3.Transform(to, inv) - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z, v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            // Parallel to this pair of faces, the segment is between them for its whole length or
            // not at all, and dividing by v would blow up.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < -0.5f || o > 0.5f) return false;
                continue;
            }
            // From -2 to 2 on an axis, o = -2 and v = 4 give entry at 0.375 and exit at 0.625. A
            // negative v yields them in reverse, hence the swap.
            float ta = (-0.5f - o) / v, tb = (0.5f - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    [Theory]
    [InlineData(0f, 1.5f, 10f, true)]     // straight through the back wall
    [InlineData(10f, 1.5f, 5f, true)]     // behind the side wall
    [InlineData(0f, 1.5f, -10f, false)]   // behind the player, in the open
    [InlineData(20f, 1.5f, 0f, false)]    // past the front corner, beside the stall
    [InlineData(0f, 20f, -2.5f, false)]   // overhead, in front of the roof
    [InlineData(0f, 20f, 8f, true)]       // up through the opening into the roof
    [InlineData(0f, 1.5f, 1f, false)]     // inside the stall: its own
    public void A_sight_line_is_blocked_only_by_a_closed_face(float x, float y, float z, bool blocked)
    {
        // Targets are in the stall's own axes, with the back wall towards +Z. Straight ahead, Z 1
        // is still inside and open, while Z 10 lies beyond the back wall.
        var box = StageSightlines.Stall(6f, 4.4f, 3.32f);
        Assert.Equal(blocked, StageSightlines.Blocked(box, new Vector3(0, 1.6f, -2.95f), new Vector3(x, y, z)));
    }

    [Fact]
    public void The_counter_view_turns_only_so_far_either_side_of_the_stall()
    {
        world.Enter(4);
        var walker = world.Walker;
        var centre = walker.YawCentre;
        foreach (var (turn, expected) in new[] { (10f, 10f), (60f, GamePlayScene.StageLookYaw), (-170f, -GamePlayScene.StageLookYaw), (350f, -10f) })
        {
            // The pitch asked for is 80 each time, so each case also checks that it is held at the
            // limit.
            walker.SetLook(centre + turn, 80f);
            var off = walker.Yaw - centre;
            // Folds the difference into half a turn either way, so 350 and -10 compare as the same
            // direction: 350 - 360 * 1 = -10.
            off -= 360f * MathF.Round(off / 360f);
            Assert.Equal(expected, off, 3);
            Assert.Equal(GamePlayScene.StageLookPitch, walker.Pitch, 3);
        }
    }

    [Fact]
    public void Beavers_and_the_hammer_are_marked_as_moving_and_the_stall_around_them_is_not()
    {
        world.Enter(3);
        var stage = GameObject.Find("Stages/WhackAMoleStage")!.Transform;
        var renderers = new List<MeshRenderer>();
        Collect(stage, renderers);
        // Climbs from the renderer through its parents, so a piece nested at any depth under a
        // beaver or the hammer counts as moving.
        bool InMover(Transform t)
        {
            for (var p = t; p != null; p = p.Parent)
                if (p.GameObject.Name is "Beaver" or "Hammer") return true;
            return false;
        }
        var movers = renderers.Where(r => InMover(r.Transform)).ToList();
        // Needs at least 72 renderers, since the check on the next line would pass on an empty
        // list.
        Assert.True(movers.Count >= 9 * 8, "the beavers' parts are missing");
        Assert.All(movers, r => Assert.True(r.Moves, $"{r.GameObject.Name} under a beaver or the hammer would be merged with the still stall"));
        Assert.All(renderers.Where(r => r.GameObject.Name is "Back" or "Board" or "Floor" or "Counter"), r => Assert.False(r.Moves));
    }
}
