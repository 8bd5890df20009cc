using System.Numerics;
using Funfair.Engine;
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
