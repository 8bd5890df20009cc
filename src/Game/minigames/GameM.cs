using System.Globalization;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using Funfair.Kits.Touch;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The mini-game component of the game-play scene: prepares the walker for the booth's game,
/// keeps the four scores, shows the running one and stores a new best score at the end.
/// </summary>
public class GameM : Component
{
    public const string GameManagerTag = "GameManager";
    public const string Archery = "Archery";
    public const string BalloonPop = "BalloonPop";
    public const string ShootTheTarget = "ShootTheTarget";
    public const string WhackAMole = "WhackAMole";
    public const int BestScoreCount = 4;

    public bool isPaused;
    public static GameM? Instance { get => GamePlayState.Current.Game; set => GamePlayState.Current.Game = value; }
    public int archeryScore;
    public int balloonScore;
    public int shootingScore;
    public int whackScore;
    public Text? GameScore;
    public Button? PlayLevel;
    public GameObject? ScoreBG;
    public WeaponManager? weaponManager;
    public GameObject? fpsMain;
    public GameObject? mainCam;
    public GameObject? canvas;
    public GameObject? fireBtn;
    public Texture2D?[] sprites = [];
    public GameObject? Body;
    public Text? BalloonText;
    public Text? WackText;
    public Text? ArcText;
    public Text? ShootText;
    public SpriteAnimator? FireSprite;

    /// <summary>The mini-game being played; empty in the park.</summary>
    public string PlayedGame { get; private set; } = "";

    protected override void Awake()
    {
        if (GameObject.FindGameObjectsWithTag(GameManagerTag).Length > 1)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        FireSprite ??= fireBtn?.GetComponentInChildren<SpriteAnimator>(includeInactive: true);
        MakeScoreTexts();
        SetScores();
    }

    protected override void Update()
    {
        // The interact key (E unless rebound) or a pad's X presses the booth's play prompt, as the click does:
        // a pad has no pointer to click it with, and A is the jump.
        if (PlayLevel != null && PlayLevel.GameObject.ActiveInHierarchy
            && (Input.GetKeyDown(PlayerControls.GetKey(ControlAction.Interact)) || Input.GetGamepadButtonDown(GamepadButton.X)))
            PlayLevel.SimulateClick();
    }

    /// <summary>The stored best scores, padded to one per mini-game when the save holds fewer.</summary>
    public static int[] BestScores()
    {
        var save = SaveData.Instance ??= new SaveData();
        if (save.ScoreSaved == null || save.ScoreSaved.Length < BestScoreCount)
        {
            var padded = new int[BestScoreCount];
            save.ScoreSaved?.AsSpan(0, Math.Min(save.ScoreSaved.Length, BestScoreCount)).CopyTo(padded);
            save.ScoreSaved = padded;
        }
        return save.ScoreSaved;
    }

    public void SetScores()
    {
        var best = BestScores();
        foreach (var game in MiniGames.All) Show(game.BestText(this), best[game.BestSlot]);
    }

    /// <summary>The best score of the level being played, as text; empty outside the mini-games.</summary>
    public string BestScoreText()
    {
        var game = MiniGames.ByLevel(GameManager.Instance.CurrentLevel);
        return game != null ? BestScores()[game.BestSlot].ToString(CultureInfo.InvariantCulture) : "";
    }

    public void SetLevel(string name)
    {
        PlayedGame = name;
        ResolvePlayer();
        ScoreBG?.SetActive(true);
        fireBtn?.SetActive(true);
        Body?.SetActive(false);
        var cameras = fpsMain?.GetComponent<CameraController>();
        if (cameras != null)
        {
            cameras.SetThirdPersonAllowed(false);
            cameras.SwitchToFirstPerson();
            cameras.SetFirstPersonAllowed(true);
        }
        // At the counter: the player aims, but does not walk off.
        var walker = fpsMain?.GetComponent<FirstPersonController>();
        if (walker != null)
        {
            walker.WalkSpeed = walker.RunSpeed = 0f;
            walker.CanJump = false;
        }
        var game = MiniGames.ByBooth(name);
        if (game == null) return;
        Show(GameScore, game.Score(this));
        if (game.WeaponSlot is { } slot) weaponManager?.SelectWeapon(slot, game.Crosshair);
        if (game.FireIcon >= 0) FireSprite?.SetSprite(Sprite(game.FireIcon));
        game.Enter?.Invoke(this);
    }

    // The characters are chosen at set-up: the weapon kit and camera are those of the one shown.
    void ResolvePlayer()
    {
        var player = GameManager.Instance.GC?.MainPlayer;
        if (player == null || player.IsDestroyed) return;
        fpsMain = player;
        weaponManager = player.GetComponent<WeaponManager>() ?? weaponManager;
        Body = player.Transform.Find(CameraController.BodyName)?.GameObject ?? Body;
    }

    Texture2D? Sprite(int index) => index >= 0 && index < sprites.Length ? sprites[index] : null;

    internal static LevelManager? Field()
    {
        var field = GameObject.FindFirstObjectByType<LevelManager>();
        if (field == null) Log.Error("No LevelManager in the scene: the mini-game has no targets !");
        return field;
    }

    /// <summary>False once the level has ended: the result shows the score as it stood at the end.</summary>
    public static bool Playing => GameManager.Instance.GC is not { LevelEnded: true };

    public void OnWeaponActive(int index, bool crosshair) => weaponManager?.SelectWeapon(index, crosshair);

    public void AddArcheryScore(int score)
    {
        if (!Playing) return;
        archeryScore += score;
        Show(GameScore, archeryScore);
    }

    public void AddBalloonPopScore(int index)
    {
        Field()?.DestroyBalloon(index);
        if (!Playing) return;
        balloonScore += BalloonPopGame.Game.PointsPerHit;
        Show(GameScore, balloonScore);
    }

    public void AddShootingScore()
    {
        if (!Playing) return;
        shootingScore += ShootingGalleryGame.Game.PointsPerHit;
        Show(GameScore, shootingScore);
    }

    public void AddWhackScore()
    {
        if (!Playing) return;
        whackScore += WhackAMoleGame.Game.PointsPerHit;
        Show(GameScore, whackScore);
    }

    public void SetHighScores()
    {
        if (GameScore == null) return;
        if (!int.TryParse(GameScore.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
        {
            Log.Error($"The score \"{GameScore.Value}\" is not a whole number; no best score is stored !");
            return;
        }
        var game = MiniGames.ByLevel(GameManager.Instance.CurrentLevel);
        var best = BestScores();
        if (game == null || best[game.BestSlot] >= s) return;
        best[game.BestSlot] = s;
        Wendra_SaveSystem.SaveProgress();
    }

    public void PauseGame()
    {
        isPaused = true;
        Time.TimeScale = 0f;
    }

    public void UnPauseGame()
    {
        isPaused = false;
        Time.TimeScale = 1f;
    }

    // Score texts are made once each, when the game starts, so a hit allocates nothing.
    static readonly string?[] scoreTexts = new string?[1000];

    static void MakeScoreTexts()
    {
        if (scoreTexts[^1] != null) return;
        for (int i = 0; i < scoreTexts.Length; i++) scoreTexts[i] ??= i.ToString(CultureInfo.InvariantCulture);
    }

    static void Show(Text? text, int value)
    {
        if (text == null) return;
        text.Value = (uint)value < (uint)scoreTexts.Length ? scoreTexts[value] ??= value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>On a mini-game's content: tells <see cref="GameM"/> which game this level is.</summary>
public class SetupScene : Component
{
    public string LevelName = "";

    protected override void Start()
    {
        if (GameM.Instance == null || GameM.Instance.IsDestroyed)
        {
            Log.Error($"SetupScene '{LevelName}': no GameM in the scene !");
            return;
        }
        GameM.Instance.SetLevel(LevelName);
    }
}

/// <summary>On a booth's trigger area: standing in it shows the play prompt and picks the booth's level.</summary>
public class OnPlayerCollision : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The booth this pad belongs to; its name picks the level.</summary>
    public GameObject? Booth;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag)) return;
        var game = GameM.Instance;
        if (game == null)
        {
            Log.Error("Booth pad: no GameM in the park !");
            return;
        }
        game.PlayLevel?.GameObject.SetActive(true);
        var booth = MiniGames.ByBooth(BoothName());
        if (booth == null) return;
        GameManager.Instance.CurrentLevel = booth.Level;
        NamePrompt(game.PlayLevel, booth);
    }

    /// <summary>The prompt says which booth it starts and the best to beat there.</summary>
    static void NamePrompt(Button? prompt, MiniGame booth)
    {
        if (prompt == null) return;
        var caption = prompt.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (caption != null) caption.Value = "Play " + booth.Title;
        var hint = prompt.Transform.Find("Hint")?.GameObject.GetComponent<Text>();
        var best = GameM.BestScores()[booth.BestSlot];
        if (hint != null) hint.Value = (best > 0 ? $"Best {best.ToString(CultureInfo.InvariantCulture)} · " : "No best yet · ") + "press E or click";
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.GameObject.CompareTag(PlayerTag)) return;
        GameM.Instance?.PlayLevel?.GameObject.SetActive(false);
    }

    string BoothName()
    {
        if (Booth != null) return Booth.Name;
        return LevelOf(Name) > 0 || Transform.Parent == null ? Name : Transform.Parent.GameObject.Name;
    }

    /// <summary>The level of a booth name; 0 for a name that is no booth.</summary>
    public static int LevelOf(string booth) => MiniGames.ByBooth(booth)?.Level ?? 0;
}
