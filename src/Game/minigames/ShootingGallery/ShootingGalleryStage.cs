using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>The shooting gallery: twelve targets tagged "ShootTarget" standing on the rim of a turning wheel, and a bullseye turning on the back wall.</summary>
public static class ShootingGalleryStage
{
    public const int TargetCount = 12;

    public static MiniGameStages.Stage Build(MiniGame game, Transform parent, LevelManager field)
    {
        const float depth = 7.5f;
        var stage = MiniGameStages.Shell(game, 7f, depth, parent);
        var t = stage.Root.Transform;
        var wheel = new GameObject("Wheel", t).Transform;
        wheel.LocalPosition = new(0, 0.95f, 1.2f);
        Part(t, "Post", MeshKind.Cylinder, new(0, 0.5f, 1.2f), new(0.3f, 0.5f, 0.3f), Palette.Iron);
        Part(wheel, "Disc", MeshKind.Cylinder, Vector3.Zero, new(5f, 0.06f, 5f), Palette.Grape, ProceduralTextures.Stripes(Palette.Grape, Palette.Sunflower, 12));
        Part(wheel, "Hub", MeshKind.Cylinder, new(0, 0.25f, 0), new(0.5f, 0.25f, 0.5f), Palette.Brass);
        for (int i = 0; i < TargetCount; i++) Target(wheel, i);
        wheel.GameObject.AddComponent(new WheelRefill { Build = Target, Count = TargetCount, FarSideOnly = true });
        // The turning bullseye on the back wall is a target like the wheel's: knocked off, it scores and comes back.
        var bullseye = new GameObject("Bullseye", t).Transform;
        bullseye.LocalPosition = new(0, 2.35f, depth / 2 - 0.45f);
        Part(t, "BullseyeMount", MeshKind.Cylinder, new(0, 2.35f, depth / 2 - 0.3f), new(0.12f, 0.3f, 0.12f), Palette.Iron, euler: new(90, 0, 0));
        BullseyeTarget(bullseye, 0);
        bullseye.GameObject.AddComponent(new WheelRefill { Build = BullseyeTarget, Count = 1, Seconds = 3f, Prefix = BullseyeName });
        field.shootingWheel = wheel;
        field.rotatingBullseye = bullseye;
        return stage;
    }

    public const string BullseyeName = "BullseyeTarget";

    /// <summary>Every fourth place of the rim carries a decoy, never to be shot.</summary>
    public static bool IsDecoy(int slot) => slot % 4 == 2;

    /// <summary>The back wall's big turning bullseye, tagged "ShootTarget" like the wheel's targets.</summary>
    public static GameObject BullseyeTarget(Transform holder, int slot)
    {
        var target = new GameObject(BullseyeName + slot, holder) { Tag = MiniGameImpacts.ShootTargetTag };
        target.AddComponent(new BoxCollider { Size = new(1f, 1f, 0.08f) });
        target.AddComponent<Rigidbody>().IsKinematic = true;
        Part(target.Transform, "Face", MeshKind.Cylinder, Vector3.Zero, new(1f, 0.06f, 1f), Color.White,
            ProceduralTextures.Rings([Color.White, Palette.CarnivalRed, Color.White, Palette.CarnivalRed]), euler: new(90, 0, 0));
        MiniGameStages.MarkMoving(target.Transform);
        return target;
    }

    /// <summary>Target <paramref name="slot"/> of the wheel's rim, named "Target{slot}", tagged "ShootTarget", facing outwards.</summary>
    public static GameObject Target(Transform wheel, int slot)
    {
        var angle = MathF.Tau * slot / TargetCount;
        var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        var decoy = IsDecoy(slot);
        var target = new GameObject("Target" + slot, wheel) { Tag = decoy ? MiniGameImpacts.DecoyTag : MiniGameImpacts.ShootTargetTag };
        target.Transform.LocalPosition = dir * 2.15f + new Vector3(0, 0.05f, 0);
        // Each faces outwards, so the ones on the near side face the counter.
        target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI);
        target.AddComponent(new BoxCollider { Size = new(0.5f, 0.62f, 0.1f), Center = new(0, 0.42f, 0) });
        target.AddComponent<Rigidbody>().IsKinematic = true;
        var face = slot % 2 == 0 ? Palette.CarnivalRed : Palette.Sky;
        Part(target.Transform, "Stem", MeshKind.Cylinder, new(0, 0.1f, 0), new(0.05f, 0.1f, 0.05f), Palette.Iron);
        if (decoy)
        {
            // A green "don't shoot" plate with a white cross.
            Part(target.Transform, "Plate", MeshKind.Cylinder, new(0, 0.45f, -0.01f), new(0.5f, 0.04f, 0.5f), Palette.Mint, euler: new(90, 0, 0));
            Part(target.Transform, "Rim", MeshKind.Cylinder, new(0, 0.45f, -0.005f), new(0.54f, 0.03f, 0.54f), Palette.Ink, euler: new(90, 0, 0));
            Part(target.Transform, "CrossA", MeshKind.Cube, new(0, 0.45f, -0.05f), new(0.36f, 0.07f, 0.02f), Color.White, euler: new(0, 0, 45));
            Part(target.Transform, "CrossB", MeshKind.Cube, new(0, 0.45f, -0.05f), new(0.36f, 0.07f, 0.02f), Color.White, euler: new(0, 0, -45));
            return target;
        }
        Part(target.Transform, "Plate", MeshKind.Cylinder, new(0, 0.45f, -0.01f), new(0.5f, 0.04f, 0.5f), Color.White, euler: new(90, 0, 0));
        Part(target.Transform, "Ring", MeshKind.Cylinder, new(0, 0.45f, -0.04f), new(0.34f, 0.04f, 0.34f), face, euler: new(90, 0, 0));
        Part(target.Transform, "Dot", MeshKind.Cylinder, new(0, 0.45f, -0.07f), new(0.12f, 0.04f, 0.12f), Color.White, euler: new(90, 0, 0));
        return target;
    }
}

/// <summary>
/// Keeps a carrier stocked with targets: a place whose target was knocked off gets a new one after
/// <see cref="Seconds"/>, and with <see cref="FarSideOnly"/> only while that place is turned away from the
/// counter, so targets never pop up under the player's aim. Every empty place
/// comes back within one turn, so the wheel never runs dry whatever the pace of the shooting.
/// </summary>
public sealed class WheelRefill : Component
{
    public float Seconds = 1f;
    public int Count = ShootingGalleryStage.TargetCount;
    public bool FarSideOnly;
    public string Prefix = "Target";
    public Func<Transform, int, GameObject>? Build;

    GameObject?[] targets = [];
    float[] emptyFor = [];
    (Vector3 Position, Quaternion Rotation, string Tag)[] poses = [];

    protected override void Start()
    {
        targets = new GameObject?[Count];
        emptyFor = new float[Count];
        poses = new (Vector3, Quaternion, string)[Count];
        for (int slot = 0; slot < Count; slot++)
        {
            var target = Transform.Find(Prefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GameObject;
            if (target != null) Keep(slot, target);
        }
    }

    // Remembers where a place's target stands, so that a knocked one can be put back as it was.
    void Keep(int slot, GameObject target)
    {
        targets[slot] = target;
        poses[slot] = (target.Transform.LocalPosition, target.Transform.LocalRotation, target.Tag);
        if (target.GetComponent<Fallen>() == null) target.AddComponent<Fallen>();
    }

    /// <summary>Places that hold a target now.</summary>
    public int Stocked
    {
        get
        {
            var n = 0;
            for (int slot = 0; slot < targets.Length; slot++) if (Holds(slot)) n++;
            return n;
        }
    }

    // A knocked target has left its carrier; it falls, then hides until its place takes it back.
    bool Holds(int slot) => targets[slot] is { IsDestroyed: false } t && t.Transform.Parent == Transform;

    protected override void Update()
    {
        if (Build == null) return;
        var dt = Time.DeltaTime;
        for (int slot = 0; slot < targets.Length; slot++)
        {
            if (Holds(slot)) continue;
            emptyFor[slot] += dt;
            if (emptyFor[slot] < Seconds || (FarSideOnly && !OnFarSide(slot))) continue;
            var old = targets[slot];
            // Still falling in sight: it comes back once it has gone.
            if (old is { IsDestroyed: false } && old.ActiveSelf) continue;
            emptyFor[slot] = 0f;
            if (old is { IsDestroyed: false }) PutBack(slot, old);
            else if (Build(Transform, slot) is { } made) Keep(slot, made);
        }
    }

    // The same target again: no new objects while the round runs.
    void PutBack(int slot, GameObject target)
    {
        var t = target.Transform;
        t.SetParent(Transform, false);
        t.LocalPosition = poses[slot].Position;
        t.LocalRotation = poses[slot].Rotation;
        target.Tag = poses[slot].Tag;
        if (target.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        target.SetActive(true);
    }

    // The counter is on the stall's front (its local -Z): the far side is the rim beyond the near third.
    bool OnFarSide(int slot)
    {
        var angle = MathF.Tau * slot / Count;
        var rim = Vector3.Transform(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)), Transform.LocalRotation);
        return rim.Z > -0.2f;
    }
}

/// <summary>On a target its carrier restocks: once knocked off, it falls for a moment and then hides, kept for its place.</summary>
public sealed class Fallen : Component
{
    public const float FallSeconds = 1.5f;
    float left = -1f;

    public void Knocked() => left = FallSeconds;

    protected override void Update()
    {
        if (left < 0f) return;
        left -= Time.DeltaTime;
        if (left >= 0f) return;
        left = -1f;
        GameObject.SetActive(false);
    }
}
