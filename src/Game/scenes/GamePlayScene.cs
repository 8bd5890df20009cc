using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// Level 1, the park: a fenced lawn 60 m square with the entrance in the middle of the south side (+Z).
/// A gravel path runs north from the gate to a plaza with the swing carousel; the four stalls stand
/// beside it, two near the gate and two beyond the plaza, each facing the path. The tea cups and the two
/// swing boats stand on the lawns beside the gate stalls, in view from the gate. The player starts
/// just inside the gate, looking north along the path.
/// </summary>
public static class GamePlayScene
{
    public const float HalfSize = 30f;
    public static readonly Vector3 PlayerSpawn = new(0, 0, 27f);
    static readonly Vector3 Plaza = new(0, 0, 1f);

    /// <summary>Paints the park's textures before the scene is built, reporting the share done.</summary>
    public static IEnumerable<float> Prepare()
    {
        ProceduralTextures.Grass();
        yield return 0.4f;
        ProceduralTextures.Path();
        yield return 0.7f;
        ProceduralTextures.Wood(Palette.Timber);
        yield return 1f;
    }

    public static void Build()
    {
        AudioRig.Create();
        var controller = new GameObject("GameController") { Tag = GameManager.GameControllerTag }.AddComponent<ParkController>();
        RenderWorld.AmbientColor = Palette.Ambient;
        var sun = new GameObject("Sun").AddComponent<DirectionalLight>();
        sun.Color = Palette.Sunlight;
        sun.Intensity = 1.05f;
        // Low from the south-west, so the stalls' fronts are lit and shadows side read as depth.
        sun.Transform.Rotation = MathX.FromEuler(-48f, 205f, 0f);

        var park = new GameObject("Park").Transform;
        ParkProps.Ground(HalfSize * 6f, park);
        ParkProps.Hills(HalfSize * 2f, park);
        ParkProps.Fence(new(-HalfSize, -HalfSize), new(HalfSize, HalfSize), parent: park);
        ParkProps.EntranceArch("Funfair Park", new(0, 0, HalfSize), parent: park);

        // Paths: the avenue from the gate through the plaza, the cross walk, and spurs to the stalls.
        ParkProps.Path(new(0, 0, HalfSize), new(0, 0, -HalfSize + 3f), 4f, park);
        ParkProps.Path(new(-HalfSize + 4f, 0, Plaza.Z), new(HalfSize - 4f, 0, Plaza.Z), 3f, park);
        ParkProps.Plaza(Plaza, 7.5f, park);

        var booths = new GameObject("Booths", park).Transform;
        Stall("BalloonPop", "Balloon Pop", new(-6.5f, 0, 13f), new(0, 0, 19f), Palette.CarnivalRed, Palette.Sunflower, ParkProps.BalloonWall);
        Stall("WhackABeaver", "Whack-a-Beaver", new(6.5f, 0, 13f), new(0, 0, 19f), Palette.Sky, Palette.Cream, ParkProps.BeaverBoard);
        Stall("Archery", "Archery", new(-12f, 0, -11f), Plaza, Palette.Mint, Palette.Cream, ParkProps.ArcheryTargets);
        Stall("ShootingGallery", "Shooting Gallery", new(12f, 0, -11f), Plaza, Palette.Tangerine, Palette.Grape, ParkProps.GalleryTargets);

        var rides = new GameObject("Rides", park).Transform;
        ParkProps.SwingCarousel("SwingCarousel", Plaza, parent: rides);
        // On the lawns either side of the avenue, clear of the cross walk and of the ground behind the gate stalls.
        ParkProps.TeaCups("TeaCups", new(-17f, 0, 12f), parent: rides);
        ParkProps.SwingBoat("SwingBoatRed", new(14.5f, 0, 5f), Facing.North, Palette.CarnivalRed, Palette.Sunflower, parent: rides);
        ParkProps.SwingBoat("SwingBoatBlue", new(23f, 0, 5f), Facing.North, Palette.Sky, Palette.Cream, phase: 1.3f, parent: rides);

        var lamps = new GameObject("Lamps", park).Transform;
        const float kerb = 2.5f;
        foreach (var z in (ReadOnlySpan<float>)[17f, 8f, -11f, -19f])
        {
            // Lamps in pairs either side of the avenue, with a string of bulbs across.
            ParkProps.LampPost(new(-kerb, 0, z), lamps);
            ParkProps.LampPost(new(kerb, 0, z), lamps);
            ParkProps.StringLights(new(-kerb, ParkProps.LampHeight, z), new(kerb, ParkProps.LampHeight, z), parent: lamps);
        }
        ParkProps.StringLights(new(-kerb, ParkProps.LampHeight, 17f), new(-kerb, ParkProps.LampHeight, 8f), 9, 0.7f, lamps);
        ParkProps.StringLights(new(kerb, ParkProps.LampHeight, 17f), new(kerb, ParkProps.LampHeight, 8f), 9, 0.7f, lamps);

        var trees = new GameObject("Trees", park).Transform;
        foreach (var (x, z, size) in (ReadOnlySpan<(float, float, float)>)[
            (-25f, 25f, 1.1f), (-18f, 26f, 0.9f), (18f, 26f, 1.0f), (25f, 24f, 1.2f),
            (-26f, 14f, 1.2f), (-17f, 18f, 0.8f), (17f, 17f, 0.9f), (26f, 12f, 1.1f),
            (-25f, -2f, 1.0f), (25f, -4f, 1.0f), (-20f, -20f, 1.3f), (20f, -22f, 1.2f),
            (-26f, -26f, 1.0f), (-8f, -26f, 1.1f), (8f, -25f, 0.9f), (26f, -26f, 1.1f),
        ])
            ParkProps.Tree(new(x, 0, z), size, trees);

        var benches = new GameObject("Benches", park).Transform;
        ParkProps.Bench(new(-9f, 0, Plaza.Z + 5f), Facing.Towards(new(-9f, 0, Plaza.Z + 5f), Plaza), benches);
        ParkProps.Bench(new(9f, 0, Plaza.Z + 5f), Facing.Towards(new(9f, 0, Plaza.Z + 5f), Plaza), benches);

        FirstPersonRig.Create("Player", PlayerSpawn, Facing.North, Palette.SummerSky);
        Hud(controller);

        void Stall(string name, string sign, Vector3 at, Vector3 facingPoint, Color a, Color b, Action<GameObject> dress)
        {
            var booth = ParkProps.Booth(name, sign, at, Facing.Towards(at, facingPoint), a, b, booths);
            dress(booth);
            // A spur from the avenue to the stall's pad.
            var pad = booth.Transform.Find("Pad")!.Position;
            ParkProps.Path(new(0, 0, pad.Z), pad, 2f, park);
        }
    }

    /// <summary>The Menu button top right, and a one-line reminder of the controls at the bottom that goes after a while.</summary>
    static void Hud(ParkController controller)
    {
        var canvas = UiFactory.Canvas("Hud");
        UiFactory.Button(canvas.Transform, "Menu", "Menu", Palette.ButtonExit, controller.BackToMenu)
            .Place(new(1f, 0f), new(-96, 44), new(160, 60));
        var hint = UiFactory.Panel(canvas.Transform, "ControlsHint", new Color(0.1f, 0.06f, 0.16f, 0.65f), 16f)
            .Place(new(0.5f, 1f), new(0, -48), new(960, 48));
        hint.RaycastTarget = false;
        UiFactory.Label(hint.Transform, "Text", "WASD walk   Shift run   Space jump   Mouse look   Esc frees the mouse for the Menu button", UiFactory.BodySize, Color.White);
        hint.GameObject.AddComponent(new HideAfter { Seconds = 12f });
    }
}

/// <summary>Starts the park's music once the game is initialised, and leads back to the main menu.</summary>
public sealed class ParkController : Component
{
    bool leaving;

    protected override void Awake() => SceneFlow.Initialize(InitializeController);

    void InitializeController() => GameManager.Instance.OnGameInitialized.Remove(InitializeController);

    protected override void Start() => SceneFlow.PlayMusic(SoundType.GamePlayMusic, crossFade: true);

    public void BackToMenu()
    {
        if (leaving) return;
        leaving = true;
        Input.CursorLocked = false;
        SceneFlow.Leave(Scenes.MainMenu);
    }
}
