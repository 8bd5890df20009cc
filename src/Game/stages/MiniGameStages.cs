using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;
using static NorvaneInteractive.Content.PropParts;

namespace NorvaneInteractive.Content;

/// <summary>
/// The four mini-game stages: open stalls, wider and deeper than the park's, with the game's targets
/// inside. The root stands where the park's stall stands and faces the same way; its front (local -Z)
/// has the counter, and the player stands in front of it at <see cref="Stage.PlayerSpot"/>.
/// Walls, floor and counter are solid, tagged "Wood", so shots that miss stick or bounce off them.
/// </summary>
public static class MiniGameStages
{
    public const string SurfaceTag = "Wood";

    public sealed class Stage
    {
        public required GameObject Root;
        /// <summary>Where the player stands, looking into the stall (local to the root's parent).</summary>
        public required Vector3 PlayerSpot;
        public required float PlayerYaw;
        /// <summary>The closed part of the stall, in the root's frame: what hides the park from the counter.</summary>
        public required StageSightlines.Box Walls;
    }

    public sealed class BalloonStage
    {
        public required Stage Stage;
        public required Transform[] Slots;
        public required ObjectTemplate Balloon;
        public required Color[] Colours;
    }

    public sealed class WhackStage
    {
        public required Stage Stage;
        public required GameObject[] Beavers;
        public required Transform[] HammerPoses;
        public required GameObject Hammer;
        public required Camera BoardCamera;
    }

    public sealed class GalleryStage
    {
        public required Stage Stage;
        public required Transform Wheel;
        public required Transform Bullseye;
    }

    /// <summary>How far a balloon sways to either side at the end of a round.</summary>
    public const float BalloonSway = 0.18f;

    public static readonly Color[] BalloonColours =
        [Palette.CarnivalRed, Palette.Sky, Palette.Sunflower, Palette.Mint, Palette.Bubblegum, Palette.Grape, Palette.Tangerine];

    static readonly Color BeaverBrown = new(0.55f, 0.36f, 0.22f);
    static readonly Color BeaverBelly = new(0.78f, 0.60f, 0.40f);

    /// <summary>An open stall <paramref name="width"/> wide and <paramref name="depth"/> deep with its sign.</summary>
    public static Stage Shell(string name, string sign, Vector3 at, float facing, float width, float depth, Color a, Color b, Transform? parent)
    {
        var root = Root(name, at, facing, parent);
        var t = root.transform();
        var walls = ProceduralTextures.Stripes(a, Palette.Cream, 6);
        var awning = ProceduralTextures.Stripes(a, b, 6);
        var wood = ProceduralTextures.Wood(Palette.Timber);
        const float height = 3.2f;
        float front = -depth / 2f;

        Solid(Part(t, "Floor", MeshKind.Cube, new(0, 0.05f, 0), new(width, 0.1f, depth), Palette.Timber, wood));
        Solid(Part(t, "Back", MeshKind.Cube, new(0, height / 2, depth / 2 - 0.1f), new(width, height, 0.2f), Color.White, walls));
        Solid(Part(t, "Left", MeshKind.Cube, new(-width / 2 + 0.1f, height / 2, 0), new(0.2f, height, depth), Color.White, walls));
        Solid(Part(t, "Right", MeshKind.Cube, new(width / 2 - 0.1f, height / 2, 0), new(0.2f, height, depth), Color.White, walls));
        Solid(Part(t, "Counter", MeshKind.Cube, new(0, 0.55f, front + 0.3f), new(width - 0.4f, 1.1f, 0.5f), Color.White, ProceduralTextures.Stripes(b, Palette.Cream, 6)));
        Part(t, "CounterTop", MeshKind.Cube, new(0, 1.14f, front + 0.28f), new(width - 0.2f, 0.08f, 0.66f), Palette.Timber, wood);
        Part(t, "Roof", MeshKind.Cube, new(0, height + 0.06f, 0), new(width + 0.4f, 0.12f, depth + 0.4f), Color.White, awning);
        Part(t, "Valance", MeshKind.Cube, new(0, height - 0.15f, front - 0.15f), new(width + 0.4f, 0.4f, 0.06f), Color.White, awning);
        for (int i = 0; i < 7; i++)
        {
            var x = -(width + 0.4f) / 2 + (width + 0.4f) / 7f * (i + 0.5f);
            Part(t, "Scallop", MeshKind.Sphere, new(x, height - 0.36f, front - 0.15f), new((width + 0.4f) / 7f, 0.3f, 0.06f), i % 2 == 0 ? a : b);
        }
        // Bulbs along the valance, lit.
        for (int i = 0; i < 9; i++)
            Part(t, "Bulb", MeshKind.Sphere, new(-width / 2 + width / 8f * i, height + 0.02f, front - 0.2f), new(0.12f), Palette.Bulb).Unlit = true;
        var face = Part(t, "Sign", MeshKind.Plane, new(0, height + 0.75f, front), new(width * 0.7f, 1f, 0.9f), Color.White,
            SignPainter.Paint(sign, Palette.Cream, Palette.Ink, b, width * 0.7f / 0.9f), TowardsFront);
        face.Unlit = true;
        Part(t, "SignBoard", MeshKind.Cube, new(0, height + 0.75f, front + 0.06f), new(width * 0.7f + 0.16f, 1.06f, 0.08f), a);

        var spot = t.TransformPoint(new Vector3(0, 0, front - 0.75f));
        return new Stage { Root = root, PlayerSpot = parent == null ? spot : parent.InverseTransformPoint(spot), PlayerYaw = facing + 180f,
            Walls = StageSightlines.Stall(width, depth, height + 0.12f) };
    }

    public static BalloonStage Balloons(string name, Vector3 at, float facing, Transform? parent)
    {
        var stage = Shell(name, "Balloon Pop", at, facing, 6f, 4.4f, Palette.CarnivalRed, Palette.Sunflower, parent);
        var t = stage.Root.transform();
        const float wallZ = 2.2f - 0.22f;
        Solid(Part(t, "Pegboard", MeshKind.Cube, new(0, 1.95f, wallZ), new(4.8f, 1.9f, 0.04f), Palette.Cream, ProceduralTextures.Confetti(Palette.Cream, [Palette.Sky, Palette.Bubblegum, Palette.Sunflower])));
        var slots = new Transform[7];
        var holder = new GameObject("Slots", t).Transform;
        // The board is cut into seven cells, four along the top and three below; each slot's balloons
        // turn up anywhere in its own cell, with room left for their sway.
        const float boardHalf = 2.4f, balloonHalf = 0.3f, sway = BalloonSway;
        for (int i = 0; i < slots.Length; i++)
        {
            var top = i < 4;
            var width = top ? 2f * boardHalf / 4f : 2f * boardHalf / 3f;
            var x = -boardHalf + width * ((top ? i : i - 4) + 0.5f);
            var y = top ? 2.45f : 1.55f;
            var slot = new GameObject("Slot" + i, holder).Transform;
            slot.LocalPosition = new(x, y, wallZ - 0.35f);
            var room = width / 2f - balloonHalf - sway;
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
        var template = new ObjectTemplate("Balloon", BuildBalloon);
        return new BalloonStage { Stage = stage, Slots = slots, Balloon = template, Colours = BalloonColours };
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

    public static WhackStage Whack(string name, Vector3 at, float facing, Transform? parent)
    {
        var stage = Shell(name, "Whack-a-Beaver", at, facing, 5f, 3.4f, Palette.Sky, Palette.Cream, parent);
        var t = stage.Root.transform();
        const float top = 1.25f, boardZ = 0.15f;
        Solid(Part(t, "Board", MeshKind.Cube, new(0, top - 0.35f, boardZ), new(2.8f, 0.7f, 2.1f), Palette.Mint));
        // A bright frame round the board's top.
        foreach (var (x, z, w, d) in (ReadOnlySpan<(float, float, float, float)>)[(0, 1.09f, 2.95f, 0.1f), (0, -1.09f, 2.95f, 0.1f), (1.44f, 0, 0.1f, 2.2f), (-1.44f, 0, 0.1f, 2.2f)])
            Part(t, "BoardRim", MeshKind.Cube, new(x, top + 0.02f, boardZ + z), new(w, 0.06f, d), Palette.Sunflower);
        var beavers = new GameObject[9];
        var poses = new Transform[9];
        var poseHolder = new GameObject("HammerPoses", t).Transform;
        for (int i = 0; i < 9; i++)
        {
            var x = -0.85f + (i % 3) * 0.85f;
            var z = boardZ + 0.62f - (i / 3) * 0.62f;
            var hole = new GameObject((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), t);
            hole.Transform.LocalPosition = new(x, top, z);
            Part(hole.Transform, "Rim", MeshKind.Cylinder, new(0, 0.035f, 0), new(0.5f, 0.02f, 0.5f), Palette.Ink);
            beavers[i] = Beaver(hole.Transform);
            var pose = new GameObject("Pose" + (i + 1), poseHolder).Transform;
            pose.LocalPosition = new(x, top + 0.32f, z - 0.62f);
            poses[i] = pose;
        }

        var hammer = new GameObject("Hammer", t);
        hammer.Transform.LocalPosition = new(1.9f, top + 0.32f, boardZ - 0.9f);
        hammer.AddComponent<OnHammerHit>();
        var swing = new GameObject("Swing", hammer.Transform);
        swing.AddComponent<Animator>();
        Part(swing.Transform, "Handle", MeshKind.Cylinder, new(0, 0, 0.32f), new(0.07f, 0.32f, 0.07f), Palette.Timber, euler: new(90, 0, 0));
        var head = Part(swing.Transform, "Head", MeshKind.Cylinder, new(0, 0, 0.66f), new(0.3f, 0.24f, 0.3f), Palette.CarnivalRed, euler: new(0, 0, 90));
        Part(head.Transform, "Band", MeshKind.Cylinder, Vector3.Zero, new(1.05f, 0.3f, 1.05f), Palette.Sunflower);
        MarkMoving(swing.Transform);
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
        eye.SetActive(false);
        return new WhackStage { Stage = stage, Beavers = beavers, HammerPoses = poses, Hammer = hammer, BoardCamera = camera };
    }

    /// <summary>Every renderer under <paramref name="root"/> moves now and then, so none is merged with the still stall.</summary>
    public static void MarkMoving(Transform root)
    {
        if (root.GameObject.GetComponent<MeshRenderer>() is { } r) r.Moves = true;
        foreach (var child in root.Children) MarkMoving(child);
    }

    // Starts down, with its collider off; child 0 is its hit effect.
    static GameObject Beaver(Transform hole)
    {
        var beaver = new GameObject("Beaver", hole) { Tag = LevelManager.BeaverTag };
        beaver.Transform.LocalPosition = LevelManager.BeaverDown;
        var effect = new GameObject("HitEffect", beaver.Transform);
        effect.Transform.LocalPosition = new(0, 0.45f, 0);
        var stars = effect.AddComponent<ParticleEmitter>();
        stars.Color = Palette.Sunflower;
        stars.ColorB = Color.White;
        stars.Speed = 2.2f;
        stars.Spread = 60f;
        stars.Lifetime = 0.45f;
        stars.Size = 0.05f;
        stars.Capacity = 32;
        Part(effect.transform(), "Pow", MeshKind.Torus, Vector3.Zero, new(0.5f, 0.2f, 0.5f), Palette.Sunflower).Unlit = true;
        effect.SetActive(false);
        Part(beaver.Transform, "Body", MeshKind.Capsule, new(0, 0.2f, 0), new(0.3f, 0.2f, 0.28f), BeaverBrown);
        Part(beaver.Transform, "Belly", MeshKind.Sphere, new(0, 0.17f, -0.1f), new(0.2f, 0.26f, 0.12f), BeaverBelly);
        Part(beaver.Transform, "EyeL", MeshKind.Sphere, new(-0.06f, 0.34f, -0.12f), new(0.06f), Color.White);
        Part(beaver.Transform, "EyeR", MeshKind.Sphere, new(0.06f, 0.34f, -0.12f), new(0.06f), Color.White);
        Part(beaver.Transform, "Nose", MeshKind.Sphere, new(0, 0.29f, -0.15f), new(0.05f, 0.04f, 0.04f), Palette.Ink);
        Part(beaver.Transform, "Teeth", MeshKind.Cube, new(0, 0.24f, -0.145f), new(0.05f, 0.05f, 0.01f), Color.White);
        Part(beaver.Transform, "EarL", MeshKind.Sphere, new(-0.11f, 0.4f, 0), new(0.07f), BeaverBrown);
        Part(beaver.Transform, "EarR", MeshKind.Sphere, new(0.11f, 0.4f, 0), new(0.07f), BeaverBrown);
        var box = beaver.AddComponent(new BoxCollider { Size = new(0.36f, 0.46f, 0.34f), Center = new(0, 0.23f, 0) });
        box.Enabled = false;
        MarkMoving(beaver.Transform);
        return beaver;
    }

    /// <summary>Three ring targets "1", "2", "3" at 4, 7 and 10 m from the counter; rings at 0.1, 0.3, 0.5 and 0.7 m score alike.</summary>
    public static Stage Archery(string name, Vector3 at, float facing, Transform? parent)
    {
        const float depth = 12f;
        var stage = Shell(name, "Archery", at, facing, 6.4f, depth, Palette.Mint, Palette.Cream, parent);
        var t = stage.Root.transform();
        const float counter = -depth / 2 + 0.3f;
        foreach (var (label, x, distance) in (ReadOnlySpan<(string, float, float)>)[("1", -1.6f, 4f), ("2", 1.5f, 7f), ("3", 0f, 10.4f)])
            ArcheryTarget(t, label, new Vector3(x, 1.55f, counter + distance));
        Part(t, "Hay", MeshKind.Cube, new(0, 0.45f, depth / 2 - 0.7f), new(5.6f, 0.8f, 0.9f), new Color(0.93f, 0.80f, 0.42f));
        for (int i = 0; i < 3; i++)
            Part(t, "Lane", MeshKind.Cube, new(-2f + i * 2f, 0.11f, 0), new(0.06f, 0.02f, depth - 1f), Palette.Cream);
        return stage;
    }

    static void ArcheryTarget(Transform parent, string label, Vector3 at)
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
        var colours = (ReadOnlySpan<Color>)[Color.White, Palette.Ink, Palette.Sky, Palette.CarnivalRed, Palette.Sunflower];
        var radii = (ReadOnlySpan<float>)[0.8f, 0.7f, 0.5f, 0.3f, 0.1f];
        for (int i = 0; i < radii.Length; i++)
            Part(board.Transform, "Ring" + i, MeshKind.Cylinder, new(0, 0, -0.03f - i * 0.006f), new(radii[i] * 2f, 0.06f, radii[i] * 2f), colours[i], euler: new(90, 0, 0));
        Part(target.Transform, "LegL", MeshKind.Cube, new(-0.5f, -0.78f, 0.2f), new(0.08f, 1.6f, 0.08f), Palette.Timber, euler: new(-12, 0, 0));
        Part(target.Transform, "LegR", MeshKind.Cube, new(0.5f, -0.78f, 0.2f), new(0.08f, 1.6f, 0.08f), Palette.Timber, euler: new(-12, 0, 0));
        var plate = Part(target.Transform, "Number", MeshKind.Plane, new(0, 1.0f, -0.02f), new(0.5f, 1f, 0.3f), Color.White,
            SignPainter.Paint(label, Palette.Cream, Palette.Ink, Palette.Mint, 0.5f / 0.3f), TowardsFront);
        plate.Unlit = true;
    }

    /// <summary>Twelve targets tagged "ShootTarget" standing on the rim of a turning wheel, and a bullseye turning on the back wall.</summary>
    public static GalleryStage Gallery(string name, Vector3 at, float facing, Transform? parent)
    {
        const float depth = 7.5f;
        var stage = Shell(name, "Shooting Gallery", at, facing, 7f, depth, Palette.Tangerine, Palette.Grape, parent);
        var t = stage.Root.transform();
        var wheel = new GameObject("Wheel", t).Transform;
        wheel.LocalPosition = new(0, 0.95f, 1.2f);
        Part(t, "Post", MeshKind.Cylinder, new(0, 0.5f, 1.2f), new(0.3f, 0.5f, 0.3f), Palette.Iron);
        Part(wheel, "Disc", MeshKind.Cylinder, Vector3.Zero, new(5f, 0.06f, 5f), Palette.Grape, ProceduralTextures.Stripes(Palette.Grape, Palette.Sunflower, 12));
        Part(wheel, "Hub", MeshKind.Cylinder, new(0, 0.25f, 0), new(0.5f, 0.25f, 0.5f), Palette.Brass);
        for (int i = 0; i < GalleryTargetCount; i++) GalleryTarget(wheel, i);
        wheel.GameObject.AddComponent(new WheelRefill { Build = GalleryTarget, Count = GalleryTargetCount, FarSideOnly = true });
        // The turning bullseye on the back wall is a target like the wheel's: knocked off, it scores and comes back.
        var bullseye = new GameObject("Bullseye", t).Transform;
        bullseye.LocalPosition = new(0, 2.35f, depth / 2 - 0.45f);
        Part(t, "BullseyeMount", MeshKind.Cylinder, new(0, 2.35f, depth / 2 - 0.3f), new(0.12f, 0.3f, 0.12f), Palette.Iron, euler: new(90, 0, 0));
        BullseyeTarget(bullseye, 0);
        bullseye.GameObject.AddComponent(new WheelRefill { Build = BullseyeTarget, Count = 1, Seconds = 3f, Prefix = BullseyeName });
        return new GalleryStage { Stage = stage, Wheel = wheel, Bullseye = bullseye };
    }

    public const int GalleryTargetCount = 12;
    public const string BullseyeName = "BullseyeTarget";

    /// <summary>The back wall's big turning bullseye, tagged "ShootTarget" like the wheel's targets.</summary>
    public static GameObject BullseyeTarget(Transform holder, int slot)
    {
        var target = new GameObject(BullseyeName + slot, holder) { Tag = MiniGameImpacts.ShootTargetTag };
        target.AddComponent(new BoxCollider { Size = new(1f, 1f, 0.08f) });
        target.AddComponent<Rigidbody>().IsKinematic = true;
        Part(target.Transform, "Face", MeshKind.Cylinder, Vector3.Zero, new(1f, 0.06f, 1f), Color.White,
            ProceduralTextures.Rings([Color.White, Palette.CarnivalRed, Color.White, Palette.CarnivalRed]), euler: new(90, 0, 0));
        MarkMoving(target.Transform);
        return target;
    }

    /// <summary>Target <paramref name="slot"/> of the wheel's rim, named "Target{slot}", tagged "ShootTarget", facing outwards.</summary>
    public static GameObject GalleryTarget(Transform wheel, int slot)
    {
        var angle = MathF.Tau * slot / GalleryTargetCount;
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

    static void Solid(MeshRenderer part)
    {
        part.GameObject.Tag = SurfaceTag;
        part.GameObject.AddComponent(new BoxCollider());
    }

    static Transform transform(this GameObject go) => go.Transform;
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
    public int Count = MiniGameStages.GalleryTargetCount;
    public bool FarSideOnly;
    public string Prefix = "Target";
    public Func<Transform, int, GameObject>? Build;

    GameObject?[] targets = [];
    float[] emptyFor = [];

    protected override void Start()
    {
        targets = new GameObject?[Count];
        emptyFor = new float[Count];
        for (int slot = 0; slot < Count; slot++) targets[slot] = Transform.Find(Prefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GameObject;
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

    // A knocked target has left its carrier (and is destroyed a little later).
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
            emptyFor[slot] = 0f;
            targets[slot] = Build(Transform, slot);
        }
    }

    // The counter is on the stall's front (its local -Z): the far side is the rim beyond the near third.
    bool OnFarSide(int slot)
    {
        var angle = MathF.Tau * slot / Count;
        var rim = Vector3.Transform(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)), Transform.LocalRotation);
        return rim.Z > -0.2f;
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
    public float Sway = MiniGameStages.BalloonSway;
    float phase, swayPhase;
    Vector3 basePosition = new(float.NaN);

    protected override void Start()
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
