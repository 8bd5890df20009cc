using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>The archery range: three ring targets "1", "2", "3" at 4, 7 and 10 m from the counter; rings at 0.1, 0.3, 0.5 and 0.7 m score alike.</summary>
public static class ArcheryStage
{
    public static MiniGameStages.Stage Build(MiniGame game, Transform parent, LevelManager field)
    {
        const float depth = 12f;
        var stage = MiniGameStages.Shell(game, 6.4f, depth, parent);
        var t = stage.Root.Transform;
        const float counter = -depth / 2 + 0.3f;
        // Each target slides across much of the range, the far one from wall to wall.
        foreach (var (label, x, distance, from, to, phase) in (ReadOnlySpan<(string, float, float, float, float, float)>)
            [("1", -1.6f, 4f, -2.0f, 0.4f, 0f), ("2", 1.5f, 7f, -0.4f, 2.0f, 2f), ("3", 0f, 10.4f, -2.0f, 2.0f, 4f)])
        {
            var target = Target(t, label, new Vector3(x, 1.55f, counter + distance));
            target.AddComponent(new TargetSlide { MinX = from, MaxX = to, Phase = phase });
            MiniGameStages.MarkMoving(target.Transform);
        }
        Part(t, "Hay", MeshKind.Cube, new(0, 0.45f, depth / 2 - 0.7f), new(5.6f, 0.8f, 0.9f), new Color(0.93f, 0.80f, 0.42f));
        for (int i = 0; i < 3; i++)
            Part(t, "Lane", MeshKind.Cube, new(-2f + i * 2f, 0.11f, 0), new(0.06f, 0.02f, depth - 1f), Palette.Cream);
        return stage;
    }

    static GameObject Target(Transform parent, string label, Vector3 at)
    {
        var target = new GameObject(label, parent);
        target.Transform.LocalPosition = at;
        target.AddComponent(new BoxCollider { Size = new(1.9f, 1.9f, 0.5f), IsTrigger = true });
        target.AddComponent<OnArrowHit>();
        // Child 0 marks the centre on the face the arrows strike.
        var centre = new GameObject("Centre", target.Transform);
        centre.Transform.LocalPosition = new(0, 0, -0.06f);
        var board = new GameObject("Board", target.Transform);
        board.Tag = "Wood";
        board.AddComponent(new BoxCollider { Size = new(1.6f, 1.6f, 0.12f) });
        // Rings, boss and legs are one mesh: a sliding target costs one draw and its number plate.
        Shape(board.Transform, ProceduralMeshes.ArcheryTarget);
        var plate = Part(target.Transform, "Number", MeshKind.Plane, new(0, 1.0f, -0.02f), new(0.5f, 1f, 0.3f), Color.White,
            SignPainter.Paint(label, Palette.Cream, Palette.Ink, Palette.Mint, 0.5f / 0.3f), TowardsFront);
        plate.Unlit = true;
        return target;
    }
}
