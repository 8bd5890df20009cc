/*
 * Plays level 5 as a player would: aim with LookAt, fire with ClickToFire, let game time pass,
 * then read the score, the streak and what hangs on the wheel. A standing target is a child of the
 * wheel or of the bullseye's holder, and a hit takes it off its parent, so the tests read Parent
 * and Children to see what fell and what came back. Because these pieces turn, a test either picks
 * its target afresh for each shot or waits with RunUntil for the right moment.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>The shooting gallery over a whole round: the wheel stays stocked, the back wall's bullseye is a target too.</summary>
public sealed class GalleryTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Goes by tag, so decoys are passed over, and returns null when no scoring target is up. The
    /// wheel turns, so the answer holds for the current moment and is asked for again before each
    /// shot.
    /// </summary>
    Transform? NearestOnWheel()
    {
        var eye = world.Walker.View!.Position;
        return world.Field.shootingWheel!.Children.Where(c => c.GameObject.CompareTag(MiniGameImpacts.ShootTargetTag))
            .OrderBy(c => Vector3.Distance(c.Position, eye)).FirstOrDefault();
    }

    [Fact]
    public void Shooting_as_fast_as_the_gun_allows_never_leaves_the_wheel_bare()
    {
        world.Enter(5);
        var refill = world.Field.shootingWheel!.GameObject.GetComponent<WheelRefill>()!;
        var fewest = int.MaxValue;
        var score = 0;
        // Holds objects by identity: a target that falls and returns counts once, while a newly
        // made one would raise the count above TargetCount.
        var seen = new HashSet<GameObject>();
        for (int shot = 0; shot < 200; shot++)
        {
            foreach (var c in world.Field.shootingWheel!.Children) seen.Add(c.GameObject);
            var target = NearestOnWheel();
            if (target != null)
            {
                world.LookAt(target.Position + new Vector3(0, 0.42f, 0));
                world.ClickToFire();
            }
            // 200 rounds of a quarter second make about 50 seconds, which fits inside the
            // one-minute level.
            world.Seconds(0.25f);
            score = world.Game.shootingScore;
            // The first 40 rounds, about ten seconds, are left out, so the minimum describes the
            // wheel under steady fire and not its full start.
            if (shot >= 40) fewest = Math.Min(fewest, refill.Stocked);
        }
        Assert.True(fewest >= 5, $"the wheel was down to {fewest} targets");
        // Fast, accurate shooting keeps paying: well over the dozen targets the wheel starts with.
        Assert.True(score > 12 * 5 * 2, $"only {score} points");
        // Knocked targets come back themselves: the round makes no new ones.
        Assert.True(seen.Count(g => g.Name.StartsWith("Target", StringComparison.Ordinal)) <= ShootingGalleryStage.TargetCount, $"{seen.Count} targets were made");
    }

    [Fact]
    public void The_bullseye_scores_like_a_target_when_hit_and_comes_back()
    {
        world.Enter(5);
        var holder = world.Field.rotatingBullseye!;
        var face = holder.Children.Single(c => c.GameObject.Name.StartsWith(ShootingGalleryStage.BullseyeName, StringComparison.Ordinal));
        Assert.Equal(MiniGameImpacts.ShootTargetTag, face.GameObject.Tag);
        var eye = world.Walker.View!.Position;
        // Wait until it turns its face to the counter.
        Assert.True(world.Host.RunUntil(() => MathF.Abs(Vector3.Dot(face.Forward, Vector3.Normalize(eye - face.Position))) > 0.95f, 600));
        world.LookAt(face.Position);
        world.ClickToFire();
        Assert.Equal(5, world.Game.shootingScore);
        Assert.Null(face.Parent);

        world.Seconds(4f);
        // Searched by tag among the holder's children, not through the old reference.
        // SingleOrDefault would throw if two had come back.
        var again = holder.Children.SingleOrDefault(c => c.GameObject.CompareTag(MiniGameImpacts.ShootTargetTag));
        Assert.NotNull(again);
    }

    [Fact]
    public void A_decoy_falls_when_shot_but_scores_nothing_and_ends_the_streak()
    {
        world.Enter(5);
        var eye = world.Walker.View!.Position;
        // Two hits booked directly give a streak to lose. They leave shootingScore alone, so the 0
        // expected below still shows that the decoy paid nothing.
        RoundFeel.Hit(Vector3.Zero, 5);
        RoundFeel.Hit(Vector3.Zero, 5);
        Transform? decoy = null;
        Assert.True(world.Host.RunUntil(() =>
        {
            // The decoy at the front of the wheel, nearest the counter.
            decoy = world.Field.shootingWheel!.Children.Where(c => c.GameObject.Name.StartsWith("Target", StringComparison.Ordinal))
                .OrderBy(c => Vector3.Distance(c.Position, eye)).FirstOrDefault();
            // The search goes by name and so takes in both targets and decoys. Waiting until the
            // nearest of them is a decoy keeps a scoring target from standing in the line of fire.
            return decoy != null && decoy.GameObject.CompareTag(MiniGameImpacts.DecoyTag);
        }, 600));
        world.LookAt(decoy!.Position + new Vector3(0, 0.45f, 0));
        world.ClickToFire();
        Assert.Null(decoy.Parent);
        Assert.Equal(0, world.Game.shootingScore);
        Assert.Equal(0, RoundFeel.Current!.Streak);
        Assert.Equal(1, RoundFeel.Current.Misses);
    }

    [Fact]
    public void A_shot_kicks_the_view_up_and_the_gun_back_and_both_settle_before_the_next_shot()
    {
        world.Enter(5);
        var gun = world.Weapons.Current!.Transform;
        var rest = gun.LocalPosition;
        var pitch = world.Walker.Pitch;
        world.ClickToFire();
        Assert.True(world.Walker.KickAngle > 0.5f, "the view did not kick");
        Assert.True(gun.LocalPosition.Z > rest.Z + 0.02f, "the gun did not jump back");
        // Settled within the gun's reload, so the next shot goes where the player aims.
        world.Seconds(world.Weapons.Current.Cooldown);
        // Compared exactly, with no tolerance: leftover kick would add up over many shots and
        // drift the aim.
        Assert.Equal(0f, world.Walker.KickAngle);
        Assert.Equal(pitch, world.Walker.Pitch);
        Assert.Equal(rest, gun.LocalPosition);
    }
}
