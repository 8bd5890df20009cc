using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>Balloon pop as played: balloons all over the board, and a throw that lands where the aim mark shows.</summary>
public sealed class BalloonBoardTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    GameObject[] Balloons() => world.Field.Transform.Children.Where(c => c.GameObject.CompareTag(LevelManager.BalloonTag)).Select(c => c.GameObject).ToArray();

    [Fact]
    public void Refilled_balloons_turn_up_all_over_the_board_and_never_on_top_of_each_other()
    {
        world.Enter(2);
        var board = GameObject.Find("Stages/BalloonPopStage")!.Transform;
        // A popped balloon may come back as the same object: each appearance is keyed on where its slot put it.
        var seen = new HashSet<(GameObject, Vector3)>();
        var spots = new List<Vector3>();
        var random = new Random(3);
        for (int second = 0; second < 50; second++)
        {
            foreach (var b in Balloons())
                if (seen.Add((b, world.Field.balloonPos[int.Parse(b.Name, System.Globalization.CultureInfo.InvariantCulture)]!.Position)))
                    spots.Add(board.InverseTransformPoint(b.Transform.Position));
            var up = Balloons();
            for (int i = 0; i < up.Length; i++)
                for (int j = i + 1; j < up.Length; j++)
                    Assert.True(Vector3.Distance(up[i].Transform.Position, up[j].Transform.Position) > 0.6f, "two balloons overlap");
            // Pop one at random each second, so the refill keeps bringing new ones.
            if (up.Length > 0)
            {
                var pop = up[random.Next(up.Length)];
                Impacts.Report(pop.GetComponent<Collider>()!, pop.Transform.Position, Vector3.UnitZ);
            }
            world.Seconds(1f);
        }
        Assert.True(spots.Count > 25, $"only {spots.Count} balloons appeared");
        // Not seven fixed spots: new places each time, reaching both ends of the board and both rows.
        Assert.True(spots.Select(s => (MathF.Round(s.X, 2), MathF.Round(s.Y, 2))).Distinct().Count() > 20, "balloons keep coming back to the same spots");
        Assert.True(spots.Max(s => s.X) - spots.Min(s => s.X) > 3.4f, "the balloons keep to the middle of the board");
        Assert.True(spots.Max(s => s.Y) - spots.Min(s => s.Y) > 0.8f, "the balloons keep to one row");
    }

    [Fact]
    public void The_aim_mark_shows_where_the_dart_lands_and_the_throw_bursts_that_balloon()
    {
        world.Enter(2);
        Assert.False(world.Weapons.CrosshairShown);
        var aim = GameObject.FindFirstObjectByType<AimMark>()!;
        // A balloon away from the middle of the view.
        var eye = world.Walker.View!.Position;
        var target = Balloons().OrderByDescending(b => MathF.Abs(b.Transform.Position.X - eye.X)).First();
        world.LookAt(target.Transform.Position + new Vector3(0, 0.05f, 0));
        world.Host.Step();
        Assert.True(aim.Mark!.ActiveSelf, "no aim mark is shown");
        Assert.True(Vector3.Distance(aim.Aimed!.Value, target.Transform.Position) < 0.35f, "the mark is not on the balloon aimed at");
        var others = Balloons().Where(b => b != target).ToArray();

        world.ClickToFire();
        world.Host.RunUntil(() => PlayWorld.OutOfPlay(target), 60);
        Assert.True(PlayWorld.OutOfPlay(target));
        Assert.All(others, b => Assert.False(PlayWorld.OutOfPlay(b)));
        // The dart stays where it landed, in sight.
        var dart = GameObject.FindObjectsByType<Projectile>().Single();
        Assert.True(world.Host.RunUntil(() => dart.HasHit, 60), "the dart flew off");
        Assert.Equal(MiniGameStages.SurfaceTag, dart.HitCollider!.GameObject.Tag);
        world.Seconds(3f);
        Assert.False(dart.IsDestroyed);
    }
}
