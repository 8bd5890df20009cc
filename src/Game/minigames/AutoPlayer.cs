using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using Funfair.Kits.Touch;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// Plays the running mini-game by itself, through the player's own inputs: it turns the walker's view
/// onto a target and presses the fire button, or presses the board where a beaver is up. For
/// recorded runs and screenshots of play; it stops when the level ends.
/// </summary>
public class AutoPlayer : Component
{
    /// <summary>Game seconds between two tries.</summary>
    public float Interval = 0.9f;
    /// <summary>How far off a throw goes, in metres at the target (0 never misses).</summary>
    public float Wobble = 0.22f;

    float wait = 1.2f;
    int turn;
    readonly Random random = new(7);
    readonly List<GameObject> tagged = [];
    static readonly string[] archeryTargets = ["Stages/ArcheryStage/1", "Stages/ArcheryStage/2", "Stages/ArcheryStage/3"];

    protected override void Update()
    {
        var controller = GameManager.Instance.GC;
        var game = GameM.Instance;
        if (controller == null || game == null || controller.LevelEnded || controller.IsPaused || Time.TimeScale < 0.5f) return;
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = Interval;
        turn++;
        switch (game.PlayedGame)
        {
            case GameM.BalloonPop: ShootAt(NextTagged(LevelManager.BalloonTag, game), 0f); break;
            case GameM.ShootTheTarget: ShootAt(NextTagged(MiniGameImpacts.ShootTargetTag, game, offsetY: 0.42f), 0f); break;
            case GameM.Archery: ShootArrow(game); break;
            case GameM.WhackAMole: Tap(); break;
        }
    }

    Vector3? NextTagged(string tag, GameM game, float offsetY = 0.05f)
    {
        var eye = game.weaponManager?.AimRay.Origin ?? Vector3.Zero;
        GameObject? best = null;
        var bestScore = float.MaxValue;
        GameObject.FindGameObjectsWithTag(tag, tagged);
        foreach (var go in tagged)
        {
            var d = Vector3.Distance(go.Transform.Position, eye);
            // Nearest first, with a little variety.
            var score = d + (float)random.NextDouble() * 2f;
            if (score < bestScore) { bestScore = score; best = go; }
        }
        return best?.Transform.Position + new Vector3(0, offsetY, 0);
    }

    void ShootArrow(GameM game)
    {
        var target = GameObject.Find(archeryTargets[turn % 3]);
        if (target == null || target.Transform.ChildCount == 0) return;
        var bow = game.weaponManager?.GetWeapon(WeaponRig.BowSlot) as ProjectileLauncher;
        var centre = target.Transform.GetChild(0).Position;
        var eye = game.weaponManager!.AimRay.Origin;
        var flat = Vector2.Distance(new(eye.X, eye.Z), new(centre.X, centre.Z));
        // Aim above the centre by the drop the arrow will have over the distance.
        var speed = bow?.Speed ?? 30f;
        var drop = (bow?.Gravity ?? 0f) * flat * flat / (2f * speed * speed);
        ShootAt(centre + new Vector3(0, drop, 0), drop);
    }

    void ShootAt(Vector3? point, float _)
    {
        var game = GameM.Instance!;
        var walker = game.fpsMain?.GetComponent<FirstPersonController>();
        if (point is not { } p || walker?.View == null) return;
        p += new Vector3(Jitter(), Jitter(), 0f);
        var d = p - walker.View.Position;
        var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        var pitch = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        walker.SetLook(yaw, pitch);
        var fire = game.fireBtn?.GetComponent<FireButton>();
        if (fire != null) fire.Press();
        else game.weaponManager?.Fire();
    }

    float Jitter() => ((float)random.NextDouble() * 2f - 1f) * Wobble;

    void Tap()
    {
        var field = GameObject.FindFirstObjectByType<LevelManager>();
        var touch = TouchControls.Instance;
        if (field?.MainCam == null || touch == null) return;
        // Each try starts its look at the next hole: always the first one up would keep pressing a
        // beaver that the hammer, resting over it, hides from the tap.
        var count = field.beaver.Length;
        for (int k = 0; k < count; k++)
        {
            var beaver = field.beaver[(turn + k) % count];
            var box = beaver?.GetComponent<BoxCollider>();
            if (box == null || !box.Enabled) continue;
            var screen = field.MainCam.WorldToScreenPoint(beaver!.Transform.Position + new Vector3(0, 0.25f, 0));
            touch.Press(new Vector2(screen.X, screen.Y));
            return;
        }
    }
}
