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
        wheel.GameObject.AddComponent<WheelRefill>();
        var bullseye = new GameObject("Bullseye", t) { Tag = "Metal" }.Transform;
        bullseye.LocalPosition = new(0, 2.35f, depth / 2 - 0.45f);
        bullseye.GameObject.AddComponent(new BoxCollider { Size = new(1f, 1f, 0.08f) });
        Part(bullseye, "Face", MeshKind.Cylinder, Vector3.Zero, new(1f, 0.06f, 1f), Color.White,
            ProceduralTextures.Rings([Color.White, Palette.CarnivalRed, Color.White, Palette.CarnivalRed]), euler: new(90, 0, 0));
        field.shootingWheel = wheel;
        field.rotatingBullseye = bullseye;
        return stage;
    }

    /// <summary>Target <paramref name="slot"/> of the wheel's rim, named "Target{slot}", tagged "ShootTarget", facing outwards.</summary>
    public static GameObject Target(Transform wheel, int slot)
    {
        var angle = MathF.Tau * slot / TargetCount;
        var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        var target = new GameObject("Target" + slot, wheel) { Tag = MiniGameImpacts.ShootTargetTag };
        target.Transform.LocalPosition = dir * 2.15f + new Vector3(0, 0.05f, 0);
        // Each faces outwards, so the ones on the near side face the counter.
        target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle + MathF.PI);
        target.AddComponent(new BoxCollider { Size = new(0.5f, 0.62f, 0.1f), Center = new(0, 0.42f, 0) });
        target.AddComponent<Rigidbody>().IsKinematic = true;
        var face = slot % 2 == 0 ? Palette.CarnivalRed : Palette.Sky;
        Part(target.Transform, "Stem", MeshKind.Cylinder, new(0, 0.1f, 0), new(0.05f, 0.1f, 0.05f), Palette.Iron);
        Part(target.Transform, "Plate", MeshKind.Cylinder, new(0, 0.45f, -0.01f), new(0.5f, 0.04f, 0.5f), Color.White, euler: new(90, 0, 0));
        Part(target.Transform, "Ring", MeshKind.Cylinder, new(0, 0.45f, -0.04f), new(0.34f, 0.04f, 0.34f), face, euler: new(90, 0, 0));
        Part(target.Transform, "Dot", MeshKind.Cylinder, new(0, 0.45f, -0.07f), new(0.12f, 0.04f, 0.12f), Color.White, euler: new(90, 0, 0));
        return target;
    }
}

/// <summary>Puts a knocked-off target back on its empty place of the rim every few seconds, so the gallery never runs dry.</summary>
public sealed class WheelRefill : Component
{
    public float Seconds = 2.5f;
    float wait;
    static readonly string[] names = Enumerable.Range(0, ShootingGalleryStage.TargetCount).Select(i => "Target" + i).ToArray();

    protected override void Update()
    {
        wait -= Time.DeltaTime;
        if (wait > 0f) return;
        wait = Seconds;
        for (int slot = 0; slot < ShootingGalleryStage.TargetCount; slot++)
        {
            if (Transform.Find(names[slot]) != null) continue;
            ShootingGalleryStage.Target(Transform, slot);
            return;
        }
    }
}
