/*
 * Builds the whole stall in code, once per call to Build, and hands the results over twice: in the
 * returned Stage and in the LevelManager's fields. Holes, beavers and hammer poses are made in one
 * loop, so index i in both arrays belongs to the hole named i + 1. The beaver, hammer and cursor
 * components rely on this layout at run time, including parent links, child order and what starts
 * switched off, so a change here has to be checked against OnHammerHit, HammerSwing and
 * WhackCursor.
 */
using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>The whack-a-beaver stall: a board of nine holes "1" to "9", each with its beaver, the hammer and the board's camera.</summary>
public static class WhackAMoleStage
{
    static readonly Color BeaverBrown = new(0.55f, 0.36f, 0.22f);
    static readonly Color BeaverBelly = new(0.78f, 0.60f, 0.40f);

    public static MiniGameStages.Stage Build(MiniGame game, Transform parent, LevelManager field)
    {
        var shell = MiniGameStages.Shell(game, 5f, 3.4f, parent);
        var t = shell.Root.Transform;
        const float top = 1.25f, boardZ = 0.15f;
        // The cube is 0.7 high and centred 0.35 below top, so its upper face lies exactly at top,
        // the height the holes are placed at.
        MiniGameStages.Solid(Part(t, "Board", MeshKind.Cube, new(0, top - 0.35f, boardZ), new(2.8f, 0.7f, 2.1f), Palette.Mint));
        // A bright frame round the board's top.
        foreach (var (x, z, w, d) in (ReadOnlySpan<(float, float, float, float)>)[(0, 1.09f, 2.95f, 0.1f), (0, -1.09f, 2.95f, 0.1f), (1.44f, 0, 0.1f, 2.2f), (-1.44f, 0, 0.1f, 2.2f)])
            Part(t, "BoardRim", MeshKind.Cube, new(x, top + 0.02f, boardZ + z), new(w, 0.06f, d), Palette.Sunflower);
        var beavers = new GameObject[9];
        var poses = new Transform[9];
        var poseHolder = new GameObject("HammerPoses", t).Transform;
        for (int i = 0; i < 9; i++)
        {
            // Three columns by three rows, the first row farthest from the camera: i = 5 gives
            // column 2, row 1, so x = 0.85, z = 0.15 and the name "6".
            var x = -0.85f + (i % 3) * 0.85f;
            var z = boardZ + 0.62f - (i / 3) * 0.62f;
            var hole = new GameObject((i + 1).ToString(CultureInfo.InvariantCulture), t);
            hole.Transform.LocalPosition = new(x, top, z);
            Part(hole.Transform, "Rim", MeshKind.Cylinder, new(0, 0.035f, 0), new(0.5f, 0.02f, 0.5f), Palette.Ink);
            beavers[i] = Beaver(hole.Transform);
            var pose = new GameObject("Pose" + (i + 1), poseHolder).Transform;
            // One row's depth nearer the camera than the hole, because the head sits 0.66 ahead of
            // the pivot: an unrotated hammer standing here lands 0.04 past the hole's centre.
            pose.LocalPosition = new(x, top + 0.32f, z - 0.62f);
            poses[i] = pose;
        }

        var hammer = new GameObject("Hammer", t);
        hammer.Transform.LocalPosition = new(1.9f, top + 0.32f, boardZ - 0.9f);
        hammer.AddComponent<OnHammerHit>();
        var swing = new GameObject("Swing", hammer.Transform);
        // HammerSwing's Awake looks for the Animator here and OnHammerHit on the parent, so both
        // are added before it.
        swing.AddComponent<Animator>();
        Part(swing.Transform, "Handle", MeshKind.Cylinder, new(0, 0, 0.32f), new(0.07f, 0.32f, 0.07f), Palette.Timber, euler: new(90, 0, 0));
        // The swing turns about the parent's origin: at the raised -55 degrees this offset puts
        // the head about 0.54 above the pivot, and at the strike level with it.
        var head = Part(swing.Transform, "Head", MeshKind.Cylinder, new(0, 0, 0.66f), new(0.3f, 0.24f, 0.3f), Palette.CarnivalRed, euler: new(0, 0, 90));
        Part(head.Transform, "Band", MeshKind.Cylinder, Vector3.Zero, new(1.05f, 0.3f, 1.05f), Palette.Sunflower);
        MiniGameStages.MarkMoving(swing.Transform);
        var hammerSwing = swing.AddComponent<HammerSwing>();
        hammerSwing.Head = head.Transform;

        var eye = new GameObject("BoardCamera", t);
        eye.Transform.LocalPosition = new(0, top + 1.4f, boardZ - 1.85f);
        eye.Transform.LookAt(t.TransformPoint(new Vector3(0, top, boardZ + 0.05f)));
        var camera = eye.AddComponent<Camera>();
        camera.Depth = 10f;
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Palette.SummerSky;
        eye.AddComponent<AudioListener>();
        // WhackCursor counts the round as running only while this camera is active, so the ring
        // and its keys stay idle until then.
        eye.SetActive(false);

        // The ring a keyboard or pad player moves from hole to hole.
        var marker = new GameObject("HoleMarker", t);
        var ring = Part(marker.Transform, "Ring", MeshKind.Torus, Vector3.Zero, new(0.56f, 0.5f, 0.56f), Color.White);
        ring.Unlit = true;
        MiniGameStages.MarkMoving(marker.Transform);
        marker.SetActive(false);
        // Sits on the root, not on the marker: the marker starts inactive, and the cursor's own
        // Update has to run to show it.
        var cursor = shell.Root.AddComponent<WhackCursor>();
        cursor.Field = field;
        cursor.Marker = marker;
        cursor.Pulse = marker.Transform;

        field.MainCam = camera;
        field.hammer = hammer;
        // WhackCursor finds a hole as its beaver's parent, so a beaver must stay directly under
        // its hole.
        field.beaver = beavers;
        field.hammerPos = poses;
        shell.Camera = camera;
        return shell;
    }

    // Starts down, with its collider off; child 0 is its hit effect.
    static GameObject Beaver(Transform hole)
    {
        var beaver = new GameObject("Beaver", hole) { Tag = LevelManager.BeaverTag };
        beaver.Transform.LocalPosition = LevelManager.BeaverDown;
        // Made before the body parts because OnHammerHit switches child 0 on and off; a part added
        // ahead of it would be toggled instead.
        var effect = new GameObject("HitEffect", beaver.Transform);
        effect.Transform.LocalPosition = new(0, 0.45f, 0);
        var stars = effect.AddComponent<ParticleEmitter>();
        stars.Color = Palette.Sunflower;
        stars.ColorB = Color.White;
        stars.Speed = 2.2f;
        stars.Spread = 60f;
        // Shorter than the 0.5 seconds after which OnHammerHit hides the effect, so the stars of a
        // hit run out first.
        stars.Lifetime = 0.45f;
        stars.Size = 0.05f;
        // Room for the 24 particles a hit bursts.
        stars.Capacity = 32;
        Part(effect.Transform, "Pow", MeshKind.Torus, Vector3.Zero, new(0.5f, 0.2f, 0.5f), Palette.Sunflower).Unlit = true;
        effect.SetActive(false);
        Part(beaver.Transform, "Body", MeshKind.Capsule, new(0, 0.2f, 0), new(0.3f, 0.2f, 0.28f), BeaverBrown);
        // The belly and face are on the -Z side, towards the board's camera.
        Part(beaver.Transform, "Belly", MeshKind.Sphere, new(0, 0.17f, -0.1f), new(0.2f, 0.26f, 0.12f), BeaverBelly);
        Part(beaver.Transform, "EyeL", MeshKind.Sphere, new(-0.06f, 0.34f, -0.12f), new(0.06f), Color.White);
        Part(beaver.Transform, "EyeR", MeshKind.Sphere, new(0.06f, 0.34f, -0.12f), new(0.06f), Color.White);
        Part(beaver.Transform, "Nose", MeshKind.Sphere, new(0, 0.29f, -0.15f), new(0.05f, 0.04f, 0.04f), Palette.Ink);
        Part(beaver.Transform, "Teeth", MeshKind.Cube, new(0, 0.24f, -0.145f), new(0.05f, 0.05f, 0.01f), Color.White);
        Part(beaver.Transform, "EarL", MeshKind.Sphere, new(-0.11f, 0.4f, 0), new(0.07f), BeaverBrown);
        Part(beaver.Transform, "EarR", MeshKind.Sphere, new(0.11f, 0.4f, 0), new(0.07f), BeaverBrown);
        var box = beaver.AddComponent(new BoxCollider { Size = new(0.36f, 0.46f, 0.34f), Center = new(0, 0.23f, 0) });
        // OnHammerHit ignores a disabled collider, so a beaver can score only once its box is
        // enabled on rising.
        box.Enabled = false;
        MiniGameStages.MarkMoving(beaver.Transform);
        return beaver;
    }
}
