using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>The balloon pop stall: a pegboard with seven balloon slots, four above and three below.</summary>
public static class BalloonPopStage
{
    /// <summary>How far a balloon sways to either side at the end of a round.</summary>
    public const float Sway = 0.18f;

    public static readonly Color[] BalloonColours =
        [Palette.CarnivalRed, Palette.Sky, Palette.Sunflower, Palette.Mint, Palette.Bubblegum, Palette.Grape, Palette.Tangerine];

    public static MiniGameStages.Stage Build(MiniGame game, Transform parent, LevelManager field)
    {
        var stage = MiniGameStages.Shell(game, 6f, 4.4f, parent);
        var t = stage.Root.Transform;
        const float wallZ = 2.2f - 0.22f;
        MiniGameStages.Solid(Part(t, "Pegboard", MeshKind.Cube, new(0, 1.95f, wallZ), new(4.8f, 1.9f, 0.04f), Palette.Cream, ProceduralTextures.Confetti(Palette.Cream, [Palette.Sky, Palette.Bubblegum, Palette.Sunflower])));
        var slots = new Transform[7];
        var holder = new GameObject("Slots", t).Transform;
        // The board is cut into seven cells, four along the top and three below; each slot's balloons
        // turn up anywhere in its own cell, with room left for their sway.
        const float boardHalf = 2.4f, balloonHalf = 0.3f;
        for (int i = 0; i < slots.Length; i++)
        {
            var top = i < 4;
            var width = top ? 2f * boardHalf / 4f : 2f * boardHalf / 3f;
            var x = -boardHalf + width * ((top ? i : i - 4) + 0.5f);
            var y = top ? 2.45f : 1.55f;
            var slot = new GameObject("Slot" + i, holder).Transform;
            slot.LocalPosition = new(x, y, wallZ - 0.35f);
            var room = width / 2f - balloonHalf - Sway;
            slot.GameObject.AddComponent(new BoardCell { Min = new(x - room, y - 0.12f), Max = new(x + room, y + 0.12f) });
            slots[i] = slot;
        }
        // The dart's aim: a bright ring where the throw will land.
        var aim = new GameObject("DartAim", t);
        var mark = new GameObject("Mark", aim.Transform);
        var ring = mark.AddComponent<MeshRenderer>();
        ring.Kind = MeshKind.Torus;
        ring.Color = Palette.Sunflower;
        ring.Unlit = true;
        ring.Moves = true;
        mark.Transform.LocalScale = new(0.11f, 0.25f, 0.11f);
        var dot = Part(mark.Transform, "Dot", MeshKind.Sphere, Vector3.Zero, new(0.22f, 0.05f, 0.22f), Palette.CarnivalRed);
        dot.Unlit = true;
        dot.Moves = true;
        mark.SetActive(false);
        aim.AddComponent(new AimMark { Mark = mark });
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

/// <summary>
/// A gentle bob, so a balloon looks alive, and a sway from side to side that widens and quickens as
/// the round goes, so late balloons need a steadier aim; on game time.
/// </summary>
public sealed class Bob : Component
{
    public float Height = 0.05f;
    public float Speed = 1.6f;
    /// <summary>Sideways reach at the round's end, along the balloon's own right.</summary>
    public float Sway = BalloonPopStage.Sway;
    float phase, swayPhase;
    Vector3 basePosition = new(float.NaN);

    protected override void Start() => Settle();

    // A balloon used again is placed before it is switched back on: it bobs about its new place.
    protected override void OnEnable()
    {
        if (!float.IsNaN(basePosition.X)) Settle();
    }

    void Settle()
    {
        basePosition = Transform.LocalPosition;
        phase = (Transform.Position.X * 1.7f + Transform.Position.Y * 2.3f) % MathF.Tau;
        swayPhase = phase * 1.3f;
    }

    protected override void Update()
    {
        if (float.IsNaN(basePosition.X)) return;
        var dt = Time.DeltaTime;
        var pace = NorvaneInteractive.Wendra.RoundPace.Progress;
        phase += dt * Speed;
        swayPhase += dt * (0.8f + 1.6f * pace);
        var side = Transform.LocalRotation == System.Numerics.Quaternion.Identity ? Vector3.UnitX : Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
        Transform.LocalPosition = basePosition + new Vector3(0, MathF.Sin(phase) * Height, 0) + side * (MathF.Sin(swayPhase) * Sway * pace);
    }
}
