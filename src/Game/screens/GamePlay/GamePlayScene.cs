using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using Funfair.Kits.Touch;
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
    public const float HalfSize = ParkLayout.HalfSize;
    public static readonly Vector3 PlayerSpawn = ParkLayout.PlayerSpawn;
    static readonly Vector3 Plaza = ParkLayout.Plaza;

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
        // The save decides the tutorial and fills the boards, so it is loaded before anything reads it.
        GameManager.Instance.InitializeGame();
        AudioRig.Create();
        ArcheryScoring.Install();
        var survival = GameManager.Instance.CurrentGameMode == GameMode.SurvivalMode;
        var firstVisit = (SaveData.Instance?.Level ?? 1) <= 1;
        var effects = Wendra_SFXController.Instance?.SoundMixer?.FindGroup("SFX");

        var sun = Light();
        var park = BuildPark(effects);
        var stages = BuildStages(park, survival);
        // In a booth the light comes over the player's shoulder, as a stage is lit: the targets face the
        // player, and the park's low sun from across the booth would leave their faces in shade.
        if (stages.Played is { } played)
            sun.Transform.Rotation = MathX.FromEuler(-50f, played.PlayerYaw + 25f, 0f);
        var characters = BuildCharacters(stages.Played, effects);
        var hud = GamePlayHud.Build(park: !survival && GameManager.Instance.CurrentLevel == 1);
        park.Board.Source = BuildScoreKeeper(hud, stages.Targets, characters[0]);
        if (stages.Played != null) RoundFeelHud.Build(hud, effects);
        // Back from a booth's round, the player comes back to that booth.
        park.Booths.GameObject.AddComponent<ParkReturn>();
        // The park's tutorial, for a player who has not finished it yet.
        if (firstVisit && hud.TutorialSteps.Count > 0)
            park.Booths.GameObject.AddComponent(new GameTutorial { Instructions = hud.TutorialSteps, TutorialPanel = hud.TutorialOverlay });
        BuildController(hud, characters, park, stages, survival);
    }

    /// <summary>What the park's build hands on: the stalls, their board, the rides and the still parts a stage may hide.</summary>
    sealed record Park(Transform Root, Transform Booths, ScoreBoardSign Board, Transform Rides, Transform[] Still);

    /// <summary>What the stages' build hands on: each game's stage, the target field they fill, the played one.</summary>
    sealed record StageSet(Transform Root, MiniGameStages.Stage[] Built, LevelManager Targets, MiniGameStages.Stage? Played, bool Survival)
    {
        public MiniGameStages.Stage Of(MiniGame game) => Built[game.BestSlot];
    }

    static DirectionalLight Light()
    {
        RenderWorld.AmbientColor = Palette.Ambient;
        var sun = new GameObject("Sun").AddComponent<DirectionalLight>();
        sun.Color = Palette.Sunlight;
        sun.Intensity = 1.05f;
        // An afternoon sun in the north-west, low enough (27 degrees) that its disc is in sight up the
        // avenue from the gate; long shadows towards the gate read as depth.
        sun.Transform.Rotation = MathX.FromEuler(-27f, 205f, 0f);
        return sun;
    }

    static Park BuildPark(AudioMixerGroup? effects)
    {
        var park = new GameObject("Park").Transform;
        ParkProps.Ground(HalfSize * 6f, HalfSize, park);
        ParkProps.Hills(HalfSize * 2f, park);
        ParkProps.Fence(new(-HalfSize, -HalfSize), new(HalfSize, HalfSize), parent: park);
        ParkProps.EntranceArch("Funfair Park", new(0, 0, HalfSize), parent: park);
        // Paths: the avenue from the gate through the plaza, the cross walk, and spurs to the stalls.
        ParkProps.Path(new(0, 0, HalfSize), new(0, 0, -HalfSize + 3f), 4f, park);
        ParkProps.Path(new(-HalfSize + 4f, 0, Plaza.Z), new(HalfSize - 4f, 0, Plaza.Z), 3f, park);
        ParkProps.Plaza(Plaza, 7.5f, park);
        var booths = Stalls(park);
        var board = ScoreBoard(booths);
        var rides = Rides(park, effects);
        return new Park(park, booths, board, rides, [Lamps(park), Trees(park), Benches(park), Life(park)]);
    }

    // Level 1's own content: the stalls with their pads.
    static Transform Stalls(Transform park)
    {
        var booths = new GameObject("Booths", park).Transform;
        foreach (var game in MiniGames.All)
        {
            var booth = ParkProps.Booth(game.Booth, game.Title, game.StallAt, game.StallFacing, game.Colour, game.Trim, booths);
            game.DressStall(booth);
            var pad = booth.Transform.Find("Pad")!;
            pad.GameObject.AddComponent(new OnPlayerCollision { Booth = booth });
            pad.GameObject.AddComponent<PadPulse>();
            // A spur from the avenue to the stall's pad.
            ParkProps.Path(new(0, 0, pad.Position.Z), pad.Position, 2f, park);
        }
        return booths;
    }

    static Transform Rides(Transform park, AudioMixerGroup? effects)
    {
        var rides = new GameObject("Rides", park).Transform;
        var heard = new (Transform, AudioClip, float)[ParkLayout.Rides.Length];
        for (int i = 0; i < heard.Length; i++)
        {
            var plan = ParkLayout.Rides[i];
            var ride = plan.Kind switch
            {
                ParkLayout.RideKind.SwingCarousel => ParkProps.SwingCarousel(plan.Name, plan.At, parent: rides),
                ParkLayout.RideKind.TeaCups => ParkProps.TeaCups(plan.Name, plan.At, parent: rides),
                _ => ParkProps.SwingBoat(plan.Name, plan.At, Facing.North, plan.A, plan.B, phase: plan.Phase, parent: rides),
            };
            heard[i] = (ride.Transform, plan.Kind == ParkLayout.RideKind.SwingCarousel ? ParkAudioClips.CarouselOrgan : ParkAudioClips.RideHum, plan.Volume);
        }
        // The fairground's murmur, and each ride heard from where it stands.
        ParkSoundscape.Build(park, effects, heard);
        return rides;
    }

    static Transform Lamps(Transform park)
    {
        var lamps = new GameObject("Lamps", park).Transform;
        const float kerb = ParkLayout.Kerb, high = ParkProps.LampHeight;
        foreach (var z in ParkLayout.LampRows)
        {
            // Lamps in pairs either side of the avenue, with a string of bulbs across.
            ParkProps.LampPost(new(-kerb, 0, z), lamps);
            ParkProps.LampPost(new(kerb, 0, z), lamps);
            ParkProps.StringLights(new(-kerb, high, z), new(kerb, high, z), parent: lamps);
        }
        ParkProps.StringLights(new(-kerb, high, 17f), new(-kerb, high, 8f), 9, 0.7f, lamps);
        ParkProps.StringLights(new(kerb, high, 17f), new(kerb, high, 8f), 9, 0.7f, lamps);
        return lamps;
    }

    static Transform Trees(Transform park)
    {
        var trees = new GameObject("Trees", park).Transform;
        foreach (var (x, z, size) in ParkLayout.Trees) ParkProps.Tree(new(x, 0, z), size, trees);
        return trees;
    }

    static Transform Benches(Transform park)
    {
        var benches = new GameObject("Benches", park).Transform;
        foreach (var at in ParkLayout.Benches) ParkProps.Bench(at, Facing.Towards(at, Plaza), benches);
        return benches;
    }

    // Bunting, and a few visitors strolling the paths.
    static Transform Life(Transform park)
    {
        var life = new GameObject("Life", park).Transform;
        foreach (var (from, to, sag) in ParkLayout.Bunting) ParkProps.Bunting(from, to, sag, life);
        ParkProps.Visitors(life, Plaza);
        return life;
    }

    // The mini-games' stages stand where their park stalls stand; only the played level's survives set-up.
    static StageSet BuildStages(Park park, bool survival)
    {
        var root = new GameObject("Stages").Transform;
        var targets = new LevelManager();
        var built = new MiniGameStages.Stage[MiniGames.All.Length];
        foreach (var game in MiniGames.All)
        {
            var stage = built[game.BestSlot] = game.BuildStage(game, root, targets);
            AddSetup(stage.Root, game.Booth);
        }
        // A mini-game is played at its counter: park parts its stall hides from there are switched off.
        var playedGame = survival ? MiniGames.Survival : MiniGames.ByLevel(GameManager.Instance.CurrentLevel);
        var played = playedGame != null ? built[playedGame.BestSlot] : null;
        if (played != null) HideBehindStage(played, played.Camera, park.Rides, park.Still);

        var field = new GameObject("LevelManager");
        field.AddComponent(targets);
        field.AddComponent<TouchControls>();
        field.AddComponent(new MiniGameImpacts
        {
            Confetti = Effect(field.Transform, "Confetti", Palette.Bubblegum, Palette.Sunflower, 48, 3.5f, 0.5f, 0.06f),
            ShootingImpact = Effect(field.Transform, "ShotImpact", Palette.Sunflower, Color.White, 24, 3f, 0.3f, 0.04f),
        });
        return new StageSet(root, built, targets, played, survival);
    }

    // Three characters; the controller shows the one that plays.
    static FirstPersonController[] BuildCharacters(MiniGameStages.Stage? played, AudioMixerGroup? effects)
    {
        var walkers = new FirstPersonController[ParkGameData.Characters.Length];
        for (int i = 0; i < walkers.Length; i++)
        {
            var walker = FirstPersonRig.Create(i == 0 ? "Player" : "Player" + (i + 1), PlayerSpawn, Facing.North, Palette.SummerSky);
            walker.View!.GameObject.AddComponent<AudioListener>();
            walker.GameObject.AddComponent(new Footsteps { Output = effects });
            CharacterModels.AsBody(walker.Transform, i + 1, CameraController.BodyName);
            WeaponRig.Equip(walker);
            walkers[i] = walker;
            if (played == null) continue;
            // At the counter the view stays on the stall.
            walker.YawCentre = played.PlayerYaw;
            walker.YawLimit = StageLookYaw;
            walker.PitchLimit = StageLookPitch;
        }
        return walkers;
    }

    static GameM BuildScoreKeeper(GamePlayHud hud, LevelManager targets, FirstPersonController firstWalker) =>
        new GameObject("GameM") { Tag = GameM.GameManagerTag }.AddComponent(new GameM
        {
            GameScore = hud.GameScore,
            PlayLevel = hud.PlayPrompt,
            ScoreBG = hud.ScoreBG,
            mainCam = targets.MainCam?.GameObject,
            canvas = hud.ControlsCanvas,
            fireBtn = hud.FireButton,
            sprites = hud.FireIcons,
            BalloonText = hud.BestTexts[BalloonPopGame.Game.BestSlot],
            WackText = hud.BestTexts[WhackAMoleGame.Game.BestSlot],
            ArcText = hud.BestTexts[ArcheryGame.Game.BestSlot],
            ShootText = hud.BestTexts[ShootingGalleryGame.Game.BestSlot],
            FireSprite = hud.FireSprite,
            fpsMain = firstWalker.GameObject,
            weaponManager = firstWalker.GetComponent<WeaponManager>(),
        });

    static void BuildController(GamePlayHud hud, FirstPersonController[] walkers, Park park, StageSet stages, bool survival)
    {
        var levels = new LevelData[ParkGameData.Levels.Length];
        levels[0] = Level(ParkGameData.Levels[0], park.Booths.GameObject, Spawn("Gate", PlayerSpawn, Facing.North),
            "Walk onto a booth's glowing pad and press Play");
        foreach (var game in MiniGames.All)
            levels[game.Level - 1] = Level(ParkGameData.Levels[game.Level - 1], LevelObject(stages, game), StageSpawn(stages.Of(game)), game.Instruction);
        var survivalLevel = Level(new ParkLevel(0, MiniGames.Survival.Booth, "Survival", "", ParkGameData.SurvivalSeconds, Palette.Bubblegum),
            survival ? stages.Of(MiniGames.Survival).Root : new GameObject("SurvivalStage", stages.Root), levels[MiniGames.Survival.Level - 1].PrimaryPlayer.SpawnPoint!, "Pop as many balloons as you can");

        var controller = new Wendra_GameController
        {
            PreviousScene = Scenes.MainMenu,
            NextScene = Scenes.GamePlay,
            EnableLoadingScreen = true,
            ModeType = GameMode.LevelMode,
            Interface = hud.Interface,
            DeactivateOnStart = true,
            Players = walkers.Select(w => new PlayerAttributes { PlayerObject = w.GameObject }).ToArray(),
            Levels = levels,
            SurvivalLevel = survivalLevel,
            GameWinDelay = 0.6f,
            GameLooseDelay = 1f,
        };
        new GameObject("GameController") { Tag = GameManager.GameControllerTag }.AddComponent(controller);
        hud.Bind(controller, controller.LoadPreviousLevel);
    }

    // Survival play is one game on a longer clock: its stage moves to the survival level.
    static GameObject LevelObject(StageSet stages, MiniGame game) =>
        stages.Survival && game == MiniGames.Survival ? new GameObject(game.StageName + " (survival elsewhere)", stages.Root) : stages.Of(game).Root;

    static void AddSetup(GameObject stage, string game) => stage.AddComponent(new SetupScene { LevelName = game });

    static LevelData Level(ParkLevel plan, GameObject content, Transform spawn, string instruction)
    {
        var timed = plan.Seconds > 0;
        return new LevelData
        {
            LevelName = plan.Title,
            LevelObject = content,
            LevelBrief = plan.Blurb,
            PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = spawn },
            Objectives = [new ObjectivesInfo { Instruction = instruction }],
            EnableTimer = timed,
            Minutes = plan.Seconds / 60,
            Seconds = plan.Seconds % 60,
            EnableRewards = timed,
            LevelRewards = timed ? [MiniGameReward()] : [],
        };
    }

    /// <summary>Coins by the share of time left, covering 0 to 100 %; a time-out leaves 0 % and pays the first band.</summary>
    static RewardData MiniGameReward() => new()
    {
        RewardType = CurrencyTypes.Coins,
        RewardConditions =
        [
            new RewardInfo { MinMaxTime = new(0, 24), RewardAmount = 20 },
            new RewardInfo { MinMaxTime = new(25, 49), RewardAmount = 30 },
            new RewardInfo { MinMaxTime = new(50, 74), RewardAmount = 40 },
            new RewardInfo { MinMaxTime = new(75, 100), RewardAmount = 50 },
        ],
    };

    // Each spawn point has a holder of its own, so removing the holder after spawning takes nothing else.
    static Transform Spawn(string name, Vector3 at, float yaw)
    {
        var holder = new GameObject("Spawn " + name);
        var point = new GameObject("SpawnPoint", holder.Transform).Transform;
        point.Position = at;
        point.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(yaw));
        return point;
    }

    static Transform StageSpawn(MiniGameStages.Stage stage) =>
        Spawn(stage.Root.Name, stage.Root.Transform.Parent!.TransformPoint(stage.PlayerSpot), stage.PlayerYaw);

    /// <summary>
    /// Switches off the park parts the stage's walls hide from every place the player's eye can be at the
    /// counter (and from the stage's own camera, when it has one). Rides are tested over the whole circle
    /// they can sweep; visitors walk the paths and are kept.
    /// </summary>
    static void HideBehindStage(MiniGameStages.Stage stage, Camera? stageCamera, Transform rides, ReadOnlySpan<Transform> still)
    {
        var spot = stage.Root.Transform.Parent!.TransformPoint(stage.PlayerSpot);
        var ahead = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(stage.PlayerYaw));
        var axis = Vector3.Transform(-Vector3.UnitZ, ahead);
        var bearing = StageSightlines.ViewBearing(StageLookYaw, StageLookPitch, FirstPersonRig.FieldOfView, WidestAspect);
        var eyes = new StageSightlines.Eye[8];
        for (int i = 0; i < 8; i++)
            eyes[i] = new(spot + new Vector3((i & 1) == 0 ? -0.15f : 0.15f, FirstPersonRig.EyeHeight + ((i & 2) == 0 ? -0.3f : 0.3f), (i & 4) == 0 ? -0.15f : 0.15f), axis, bearing);
        var fixedEye = new StageSightlines.Eye[1];
        if (stageCamera != null)
        {
            var f = stageCamera.Transform.Forward;
            var tilt = MathF.Asin(Math.Clamp(MathF.Abs(f.Y), 0f, 1f)) * 180f / MathF.PI;
            fixedEye[0] = new(stageCamera.Transform.Position, f, StageSightlines.ViewBearing(0f, tilt, stageCamera.FieldOfView, WidestAspect));
        }
        var at = stage.Root.Transform;
        bool Hidden(GameObject part, bool turns) =>
            StageSightlines.Hidden(at, stage.Walls, eyes, part, turns)
            && (stageCamera == null || StageSightlines.Hidden(at, stage.Walls, fixedEye, part, turns));
        int hidden = 0;
        foreach (var ride in rides.Children)
            if (Hidden(ride.GameObject, turns: true)) { ride.GameObject.SetActive(false); hidden++; }
        foreach (var group in still)
            foreach (var part in group.Children)
            {
                if (part.GameObject.GetComponent<Visitor>() != null) continue;
                if (Hidden(part.GameObject, turns: false)) { part.GameObject.SetActive(false); hidden++; }
            }
        Log.Info($"Stage '{stage.Root.Name}': {hidden} park parts out of its sight switched off");
    }

    /// <summary>How far the view turns at a counter: enough for every target in the stall, not for the park behind.</summary>
    public const float StageLookYaw = 22f, StageLookPitch = 22f;
    // The widest window the sight lines allow for (a 16:10 or 16:9 screen; a wider one may glimpse the park's edge).
    const float WidestAspect = 16f / 9f;

    static ParticleEmitter Effect(Transform parent, string name, Color a, Color b, int capacity, float speed, float life, float size)
    {
        var go = new GameObject(name, parent);
        var fx = go.AddComponent<ParticleEmitter>();
        fx.Color = a;
        fx.ColorB = b;
        fx.Capacity = capacity * 2;
        fx.Speed = speed;
        fx.Spread = 70f;
        fx.Lifetime = life;
        fx.Size = size;
        fx.Gravity = 4f;
        go.SetActive(false);
        return fx;
    }

    /// <summary>The best-score board by the gate: a painted board that shows the four games' bests.</summary>
    static ScoreBoardSign ScoreBoard(Transform parent)
    {
        var at = new Vector3(4.6f, 0, 21f);
        var root = PropParts.Root("ScoreBoard", at, Facing.Towards(at, PlayerSpawn), parent);
        var t = root.Transform;
        PropParts.Part(t, "PostL", MeshKind.Cylinder, new(-1.1f, 1.1f, 0.05f), new(0.12f, 1.1f, 0.12f), Palette.Iron);
        PropParts.Part(t, "PostR", MeshKind.Cylinder, new(1.1f, 1.1f, 0.05f), new(0.12f, 1.1f, 0.12f), Palette.Iron);
        PropParts.Part(t, "Frame", MeshKind.Cube, new(0, 2.1f, 0.06f), new(2.5f, 1.9f, 0.1f), Palette.Grape);
        root.AddComponent(new BoxCollider { Size = new(2.5f, 3f, 0.3f), Center = new(0, 1.5f, 0) });
        var lines = new MeshRenderer[5];
        for (int i = 0; i < lines.Length; i++)
        {
            var r = PropParts.Part(t, "Line" + i, MeshKind.Plane, new(0, 2.85f - i * 0.36f, 0), new(2.3f, 1f, 0.32f), Color.White, null, PropParts.TowardsFront);
            r.Unlit = true;
            lines[i] = r;
        }
        return root.AddComponent(new ScoreBoardSign { Lines = lines });
    }

}
