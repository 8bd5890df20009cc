using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>The balloon pop stall: a pegboard with seven balloon slots, four above and three below.</summary>
public static class BalloonPopStage
{
    public static readonly Color[] BalloonColours =
        [Palette.CarnivalRed, Palette.Sky, Palette.Sunflower, Palette.Mint, Palette.Bubblegum, Palette.Grape, Palette.Tangerine];

    public static MiniGameStages.Stage Build(MiniGame game, Transform parent, LevelManager field)
    {
        var stage = MiniGameStages.Shell(game, 6f, 4.4f, parent);
        var t = stage.Root.Transform;
        const float wallZ = 2.2f - 0.22f;
        Part(t, "Pegboard", MeshKind.Cube, new(0, 1.95f, wallZ), new(4.8f, 1.9f, 0.04f), Palette.Cream, ProceduralTextures.Confetti(Palette.Cream, [Palette.Sky, Palette.Bubblegum, Palette.Sunflower]));
        var slots = new Transform[7];
        var holder = new GameObject("Slots", t).Transform;
        for (int i = 0; i < slots.Length; i++)
        {
            var top = i < 4;
            var x = top ? -1.8f + i * 1.2f : -1.2f + (i - 4) * 1.2f;
            var y = top ? 2.45f : 1.55f;
            var slot = new GameObject("Slot" + i, holder).Transform;
            slot.LocalPosition = new(x, y, wallZ - 0.35f);
            slots[i] = slot;
            Part(t, "Pin", MeshKind.Cylinder, new(x, y - 0.42f, wallZ - 0.02f), new(0.05f, 0.02f, 0.05f), Palette.Iron, euler: new(90, 0, 0));
        }
        field.balloonTemplate = new ObjectTemplate("Balloon", BuildBalloon);
        field.numOfBalloons = slots.Length;
        field.balloonPos = slots;
        field.balloonMat = BalloonColours;
        return stage;
    }

    // Root: the collider and tag; child 0 the string, child 1 the coloured skin.
    static GameObject BuildBalloon(Transform? parent)
    {
        var go = new GameObject("Balloon", parent) { Tag = LevelManager.BalloonTag };
        go.AddComponent(new SphereCollider { Radius = 0.3f, Center = new(0, 0.05f, 0) });
        Part(go.Transform, "String", MeshKind.Cylinder, new(0, -0.42f, 0), new(0.012f, 0.2f, 0.012f), Color.White);
        Part(go.Transform, "Skin", MeshKind.Sphere, new(0, 0.05f, 0), new(0.5f, 0.62f, 0.5f), Color.White);
        Part(go.Transform, "Knot", MeshKind.Cone, new(0, -0.3f, 0), new(0.08f, 0.08f, 0.08f), Color.White);
        Part(go.Transform, "Shine", MeshKind.Sphere, new(-0.1f, 0.17f, -0.2f), new(0.09f, 0.13f, 0.05f), new Color(1f, 1f, 1f, 0.9f)).Unlit = true;
        go.AddComponent<Bob>();
        return go;
    }
}

/// <summary>A gentle bob and sway, so a balloon looks alive; on game time.</summary>
public sealed class Bob : Component
{
    public float Height = 0.05f;
    public float Speed = 1.6f;
    float phase;
    float baseY = float.NaN;

    protected override void Start()
    {
        baseY = Transform.LocalPosition.Y;
        phase = (Transform.Position.X * 1.7f + Transform.Position.Y * 2.3f) % MathF.Tau;
    }

    protected override void Update()
    {
        if (float.IsNaN(baseY)) return;
        phase += Time.DeltaTime * Speed;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, baseY + MathF.Sin(phase) * Height, p.Z);
    }
}
