using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>Archery rewards aim: the targets slide, more widely as the round goes, so one aim point cannot score like a tracked aim.</summary>
public sealed class ArcheryDepthTests
{
    const int Arrows = 40;

    /// <summary>One round of arrows at target "2": at the spot where it first stood, or at where it will be when the arrow arrives.</summary>
    static (int Points, float Early, float Late) Round(bool track)
    {
        using var world = new PlayWorld();
        world.Enter(4);
        var target = GameObject.Find("Stages/ArcheryStage/2")!.Transform;
        var centre = target.GetChild(0);
        var first = centre.Position;
        var bow = (ProjectileLauncher)world.Weapons.GetWeapon(WeaponRig.BowSlot)!;
        var eye = world.Walker.View!.Position;
        float early = 0f, late = 0f;
        var last = centre.Position;
        var velocity = Vector3.Zero;
        for (int i = 0; i < Arrows; i++)
        {
            var flat = Vector2.Distance(new(eye.X, eye.Z), new(first.X, first.Z));
            var flight = flat / bow.Speed;
            var aim = track ? centre.Position + velocity * flight : first;
            world.LookAt(aim + new Vector3(0, bow.Gravity * flight * flight / 2f, 0));
            world.ClickToFire();
            for (int f = 0; f < 84; f++)
            {
                world.Host.Step();
                velocity = (centre.Position - last) / MathF.Max(Time.DeltaTime, 1e-4f);
                last = centre.Position;
                var x = MathF.Abs(centre.Position.X - first.X);
                if (i < 10) early = MathF.Max(early, x); else if (i >= Arrows - 10) late = MathF.Max(late, x);
            }
        }
        return (world.Game.archeryScore, early, late);
    }

    [Fact]
    public void A_tracked_aim_beats_one_fixed_spot_and_the_slide_widens_as_the_round_goes()
    {
        var fixedSpot = Round(track: false);
        var tracked = Round(track: true);
        Assert.True(tracked.Points > fixedSpot.Points * 5 / 4, $"tracking scored {tracked.Points}, one fixed spot {fixedSpot.Points}");
        Assert.True(fixedSpot.Late > fixedSpot.Early + 0.3f, $"the slide did not widen: {fixedSpot.Early:0.00} m early, {fixedSpot.Late:0.00} m late");
    }
}
