using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>
/// Whole rounds played through the player's inputs in the headless host, by players of two kinds:
/// one who never looks where the targets are, and one who aims at each target as a good player does.
/// Every pace is a fixed number of game seconds, so a round is the same on any machine.
/// </summary>
public static class RoundPlayers
{
    public enum Style
    {
        /// <summary>Fires as fast as the weapon allows where the view happens to point.</summary>
        StraightAhead,
        /// <summary>Sweeps the view across the stage at random and fires as fast as the weapon allows.</summary>
        Spray,
        /// <summary>Clicks the holes one after another, 1 to 9 and again.</summary>
        HolesInTurn,
        /// <summary>Clicks holes drawn at random.</summary>
        RandomHoles,
        /// <summary>Aims at a target (leading a moving one) and fires, at a human pace.</summary>
        Aimed,
        /// <summary>Whack-a-beaver by pad alone: the D-pad takes the ring to a beaver that is up, X whacks.</summary>
        PadAimed,
    }

    /// <summary>Plays one round of <paramref name="level"/>, a try every <paramref name="pace"/> game seconds, and returns how it went.</summary>
    public static RoundResult Play(int level, Style style, float pace, int seed)
    {
        using var world = new PlayWorld();
        world.Enter(level);
        world.Field.Random = new Random(seed);
        var random = new Random(seed + 100);
        var start = (world.Walker.Yaw, world.Walker.Pitch);
        var hole = 0;
        var wait = 1.2f;
        while (!world.Controller.LevelEnded)
        {
            if (wait > 0f)
            {
                world.Host.Step();
                wait -= world.Host.FrameSeconds;
                continue;
            }
            wait = pace;
            var began = Time.UnscaledTime;
            switch (style)
            {
                case Style.StraightAhead:
                    world.ClickToFire();
                    break;
                case Style.Spray:
                    world.Walker.SetLook(start.Yaw + (float)(random.NextDouble() * 50 - 25), start.Pitch + (float)(random.NextDouble() * 24 - 12));
                    world.ClickToFire();
                    break;
                case Style.HolesInTurn:
                    ClickHole(world, hole++ % 9);
                    break;
                case Style.RandomHoles:
                    ClickHole(world, random.Next(9));
                    break;
                case Style.Aimed:
                    if (level == WhackAMoleGame.Game.Level) ClickRaisedBeaver(world, random);
                    else AimAndFire(world, level, random);
                    break;
                case Style.PadAimed:
                    PadToRaisedBeaver(world, random);
                    break;
            }
            wait -= Time.UnscaledTime - began;
        }
        return world.Controller.Round;
    }

    static void ClickHole(PlayWorld world, int index)
    {
        var hole = world.Field.beaver[index]!.Transform.Parent!;
        var screen = world.Field.MainCam!.WorldToScreenPoint(hole.Position + new Vector3(0, 0.2f, 0));
        world.Host.Click(new Vector2(screen.X, screen.Y));
    }

    static void ClickRaisedBeaver(PlayWorld world, Random random)
    {
        var up = world.Field.beaver.Select((b, i) => (b, i)).Where(p => p.b!.GetComponent<BoxCollider>()!.Enabled).ToArray();
        if (up.Length == 0)
        {
            world.Host.Step(2);
            return;
        }
        ClickHole(world, up[random.Next(up.Length)].i);
    }

    static void PadToRaisedBeaver(PlayWorld world, Random random)
    {
        var up = world.Field.beaver.Select((b, i) => (b, i)).Where(p => p.b!.GetComponent<BoxCollider>()!.Enabled).ToArray();
        if (up.Length == 0)
        {
            world.Host.Step(2);
            return;
        }
        var target = up[random.Next(up.Length)].i + 1;
        var cursor = GameObject.FindFirstObjectByType<WhackCursor>()!;
        var camera = world.Field.MainCam!;
        Vector2 Screen(int hole)
        {
            var p = camera.WorldToScreenPoint(world.Field.beaver[hole - 1]!.Transform.Parent!.Position);
            return new Vector2(p.X, p.Y);
        }
        for (int taps = 0; taps < 6 && cursor.Selected != target; taps++)
        {
            var d = Screen(target) - Screen(cursor.Selected);
            var pad = MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? GamepadButton.DPadRight : GamepadButton.DPadLeft) : (d.Y > 0 ? GamepadButton.DPadDown : GamepadButton.DPadUp);
            world.Host.TapGamepadButton(pad);
        }
        world.Host.TapGamepadButton(GamepadButton.X);
    }

    static void AimAndFire(PlayWorld world, int level, Random random)
    {
        var eye = world.Walker.View!.Position;
        Vector3? aim = level switch
        {
            2 => Nearest(world.Field.Transform.Children.Where(c => c.GameObject.CompareTag(LevelManager.BalloonTag) && c.GameObject.ActiveInHierarchy), eye, random)?.Position + new Vector3(0, 0.05f, 0),
            5 => Nearest(GameObject.FindGameObjectsWithTag(MiniGameImpacts.ShootTargetTag).Select(g => g.Transform), eye, random)?.Position + new Vector3(0, 0.42f, 0),
            _ => ArrowAim(world, eye),
        };
        if (aim is not { } point)
        {
            world.Host.Step(2);
            return;
        }
        world.LookAt(point + new Vector3(Wobble(random), Wobble(random), 0));
        world.ClickToFire();
    }

    // A good hand is a few centimetres off.
    static float Wobble(Random random) => (float)(random.NextDouble() * 2 - 1) * 0.06f;

    static Transform? Nearest(IEnumerable<Transform> targets, Vector3 eye, Random random) =>
        targets.OrderBy(t => Vector3.Distance(t.Position, eye) + random.NextDouble()).FirstOrDefault();

    static readonly string[] targetsByPoints = ["3", "2", "1"];

    static Vector3? ArrowAim(PlayWorld world, Vector3 eye)
    {
        // The far target pays most: lead it by its slide over the arrow's flight, lift the aim by the
        // drop, and take a nearer one when another board stands in the way.
        var bow = (ProjectileLauncher)world.Weapons.GetWeapon(WeaponRig.BowSlot)!;
        var centres = targetsByPoints.Select(n => GameObject.Find("Stages/ArcheryStage/" + n)!.Transform.GetChild(0)).ToArray();
        var before = centres.Select(c => c.Position).ToArray();
        world.Host.Step();
        for (int i = 0; i < centres.Length; i++)
        {
            var centre = centres[i].Position;
            var velocity = (centre - before[i]) / world.Host.FrameSeconds;
            var flat = Vector2.Distance(new(eye.X, eye.Z), new(centre.X, centre.Z));
            var flight = flat / bow.Speed;
            var ahead = centre + velocity * flight;
            var line = ahead - eye;
            if (Physics.Raycast(new Ray(eye, Vector3.Normalize(line)), out var hit, line.Length() + 1f)
                && !hit.Collider.Transform.IsChildOf(centres[i].Parent!)) continue;
            return ahead + new Vector3(0, bow.Gravity * flight * flight / 2f, 0);
        }
        return null;
    }
}
