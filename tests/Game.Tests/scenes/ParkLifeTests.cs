using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The park's life: visitors stroll on the paving and clear of the rides; riders travel with their rides.</summary>
public sealed class ParkLifeTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ParkLifeTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    static bool OnPaving(Vector3 p)
    {
        foreach (var r in RenderWorld.Renderers)
        {
            if (r.Name is not ("Path" or "Plaza")) continue;
            var local = r.Transform.InverseTransformPoint(p);
            if (r.Name == "Path" ? MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f : new Vector2(local.X, local.Z).Length() <= 0.5f)
                return true;
        }
        return false;
    }

    [Fact]
    public void VisitorsWalkOnThePavingAndKeepOffTheCarousel()
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        var visitors = GameObject.FindObjectsByType<Visitor>();
        Assert.NotEmpty(visitors);
        var carousel = GameObject.Find("Park/Rides/SwingCarousel")!.Transform.Position;
        var start = visitors.Select(v => v.Transform.Position).ToArray();

        for (int second = 0; second < 120; second++)
        {
            host.StepSeconds(1f);
            foreach (var v in visitors)
            {
                var p = v.Transform.Position;
                Assert.True(OnPaving(p), $"a visitor left the paving at {p}");
                // The platform is 2.1 m round; the chairs fly out past 4 m but over head height.
                Assert.True(Vector2.Distance(new(p.X, p.Z), new(carousel.X, carousel.Z)) > 2.6f, $"a visitor walked into the carousel at {p}");
            }
        }
        Assert.All(visitors.Select((v, i) => Vector3.Distance(v.Transform.Position, start[i])), d => Assert.True(d > 0.5f));
    }

    [Theory]
    [InlineData(0f)]    // standing right on the visitor's line
    [InlineData(0.4f)]  // a little to one side
    [InlineData(-0.4f)] // and to the other
    public void VisitorsStepAroundThePlayerAndWalkOn(float across)
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        var visitor = GameObject.FindObjectsByType<Visitor>()[0];
        var before = visitor.Transform.Position;
        host.StepSeconds(0.5f);
        var heading = Vector3.Normalize(visitor.Transform.Position - before);
        var side = new Vector3(-heading.Z, 0, heading.X);
        var walker = GameObject.FindWithTag(Visitor.PlayerTag)!.Transform;
        var stand = visitor.Transform.Position + heading * 3f + side * across;
        walker.Position = stand with { Y = walker.Position.Y };

        var nearest = float.MaxValue;
        for (int frame = 0; frame < 300; frame++)
        {
            host.Step();
            var d = visitor.Transform.Position - walker.Position;
            nearest = MathF.Min(nearest, new Vector2(d.X, d.Z).Length());
        }
        Assert.True(nearest >= visitor.Clearance - 0.02f, $"a visitor came within {nearest:0.00} m of the player");
        // And went on past, rather than waiting behind the player.
        Assert.True(Vector3.Dot(visitor.Transform.Position - walker.Position, heading) > 1f, "the visitor did not get past the player");
    }

    // Where the player stands and how it looks: still at the gate; on a visitors' lane of the avenue, facing
    // the oncoming walkers or with walkers coming up from behind; turning on the spot; in the third-person view.
    [Theory]
    [InlineData("gate", 0f, false)]
    [InlineData("oncoming", 0f, false)]
    [InlineData("overtaken", 0f, false)]
    [InlineData("oncoming", 40f, false)]
    [InlineData("oncoming", 0f, true)]
    [InlineData("overtaken", -25f, true)]
    public void VisitorsLeaveTheViewRoomAndNeverReachTheCamera(string place, float turnPerSecond, bool thirdPerson)
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        // Walkers go north up the avenue's east lane (x 1.1) and south down its west lane (x -1.1).
        var view = place switch
        {
            "oncoming" => new ParkViews.View(new(-1.1f, 0, 12f), Facing.North, 0f),
            "overtaken" => new ParkViews.View(new(1.1f, 0, 12f), Facing.North, 0f),
            _ => ParkViews.TryGet(place, out var named) ? named : throw new ArgumentException(place),
        };
        var walker = GameObject.FindFirstObjectByType<FirstPersonController>()!;
        walker.Transform.Position = view.Feet + new Vector3(0, 0.05f, 0);
        walker.SetLook(view.Yaw, 0f);
        if (thirdPerson) walker.GetComponent<CameraController>()!.SwitchToThirdPerson();
        var eye = walker.Transform.Find(FirstPersonController.CameraName)!;
        var visitors = GameObject.FindObjectsByType<Visitor>();
        host.Step();

        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var yaw = view.Yaw;
        float nearestCamera = float.MaxValue, nearestAhead = float.MaxValue;
        var inRoom = new float[visitors.Count];
        float longestInRoom = 0f;
        bool passedAhead = false;
        const float dt = 1f / 60f;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            if (turnPerSecond != 0f) walker.SetLook(yaw += turnPerSecond * dt, 0f);
            host.Step();
            var feet = Flat(walker.Transform.Position);
            var look = Vector2.Normalize(Flat(walker.Transform.Forward));
            for (int i = 0; i < visitors.Count; i++)
            {
                var p = Flat(visitors[i].Transform.Position);
                nearestCamera = MathF.Min(nearestCamera, MathF.Min(Vector2.Distance(p, Flat(eye.Position)), Vector2.Distance(p, feet)));
                var ahead = Vector2.Dot(p - feet, look);
                var across = MathF.Abs((p - feet).X * look.Y - (p - feet).Y * look.X);
                var inFront = ahead > 0f && ahead < visitors[i].ViewRoom && across < visitors[i].Clearance - 0.05f;
                // The player is put down among them: who stood there steps out first.
                if (inFront && frame >= 60) nearestAhead = MathF.Min(nearestAhead, ahead);
                if (ahead > visitors[i].ViewRoom && across < 1.5f) passedAhead = true;
                inRoom[i] = inFront ? inRoom[i] + dt : 0f;
                longestInRoom = MathF.Max(longestInRoom, inRoom[i]);
            }
        }
        var clearance = visitors[0].Clearance;
        // A turning view sweeps over visitors, who step out of it; a still one they never enter.
        if (turnPerSecond == 0f) Assert.True(nearestAhead == float.MaxValue, $"a visitor walked {nearestAhead:0.00} m in front of the player");
        else Assert.True(longestInRoom < 1f, $"a visitor stood in front of the player for {longestInRoom:0.0} s");
        Assert.True(nearestCamera > clearance * 0.6f - 0.02f, $"a visitor came within {nearestCamera:0.00} m of the camera or the player");
        if (turnPerSecond == 0f && !thirdPerson) Assert.True(nearestCamera >= clearance - 0.02f, $"a visitor came within {nearestCamera:0.00} m of a still player");
        // The room is in front, not everywhere: the walk in view still goes on beyond it.
        if (place != "gate") Assert.True(passedAhead, "no visitor walked in view beyond the room");
    }

    [Fact]
    public void VisitorsSwingTheirLegsAndArmsAsTheyWalk()
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        var visitor = GameObject.FindObjectsByType<Visitor>()[0].Transform;
        var leg = visitor.Find("LegL")!;
        var other = visitor.Find("LegR")!;
        var arm = visitor.Find("ArmL")!;
        static float Pitch(Transform t) => 2f * MathF.Asin(Math.Clamp(t.LocalRotation.X, -1f, 1f)) * 180f / MathF.PI;
        float lowest = 0f, highest = 0f;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            var a = Pitch(leg);
            lowest = MathF.Min(lowest, a);
            highest = MathF.Max(highest, a);
            // Legs opposite each other, the arm against its leg.
            Assert.Equal(-a, Pitch(other), 1);
            Assert.True(a * Pitch(arm) <= 0f, "an arm swings with its own leg");
        }
        Assert.True(lowest < -15f && highest > 15f, $"the leg swung only between {lowest:0} and {highest:0} degrees");
    }

    [Fact]
    public void CarouselRidersSitInTheirChairsWithNothingThroughThem()
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        var carousel = GameObject.Find("Park/Rides/SwingCarousel")!;
        var riders = carousel.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name == "Rider").ToArray();
        Assert.NotEmpty(riders);
        foreach (var rider in riders)
        {
            var chair = rider.Transform.Parent!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices;
            var at = rider.Transform.LocalPosition;
            // The seat's top is under the hips.
            var seatTop = chair.Where(v => MathF.Abs(v.X) < 0.3f && MathF.Abs(v.Z - at.Z) < 0.1f && v.Y < at.Y + 0.05f).Max(v => v.Y);
            Assert.Equal(at.Y, seatTop, 1);
            // Nothing of the chair (a chain, say) runs through the rider's body, about 0.2 m round, hips to shoulders.
            Assert.DoesNotContain(chair, v => v.Y > at.Y + 0.1f && v.Y < at.Y + 0.6f && new Vector2(v.X - at.X, v.Z - at.Z).Length() < 0.2f);
        }
    }

    [Fact]
    public void RidersTravelWithTheirRides()
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        var riders = GameObject.FindObjectsByType<MeshRenderer>().Where(r => r.Name == "Rider").ToArray();
        Assert.True(riders.Length >= 6, $"only {riders.Length} riders");
        var before = riders.Select(r => r.Transform.Position).ToArray();
        host.StepSeconds(2f);
        for (int i = 0; i < riders.Length; i++)
            Assert.True(Vector3.Distance(before[i], riders[i].Transform.Position) > 0.2f, $"rider {i} on {riders[i].Transform.Parent?.GameObject.Name} stood still");
    }
}

/// <summary>The win panel throws confetti into the view, which clears itself away.</summary>
public sealed class WinConfettiTests : IDisposable
{
    readonly HeadlessHost host = new();

    public WinConfettiTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ShowingTheWinPanelThrowsConfettiThatLaterGoes()
    {
        host.LoadScene(GameScenes.GamePlay, 3);
        Assert.Null(GameObject.Find("Confetti"));
        GameObject.FindFirstObjectByType<ConfettiOnShow>(includeInactive: true)!.GameObject.SetActive(true);
        host.Step(2);

        var burst = GameObject.Find("Confetti");
        Assert.NotNull(burst);
        var pieces = burst.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.Alive.Length);
        Assert.True(pieces > 30, $"only {pieces} pieces");
        // In front of the camera, where the player looks.
        var eye = Camera.Main!.Transform;
        Assert.True(Vector3.Dot(burst.Transform.Position - eye.Position, eye.Forward) > 1f);

        host.StepSeconds(3f);
        Assert.Null(GameObject.Find("Confetti"));
    }
}
