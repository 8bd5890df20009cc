using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Wendra;


/// <summary>One level of the game-play scene: its content, its characters and spawn points, objectives, timer and rewards.</summary>
[Serializable]
public class LevelData
{
    public string LevelName = "";
    public GameObject? LevelObject;
    public string LevelBrief = "";
    public PlayerSpawn PrimaryPlayer = new();
    public bool EnableSecondaryPlayers;
    public PlayerSpawn[] SecondaryPlayers = [];
    public ItemSpawner[] Items = [];
    public ObjectivesInfo[] Objectives = [];
    public bool EnableTimer;
    public int Minutes;
    public int Seconds;
    public bool EnableRewards;
    public RewardData[] LevelRewards = [];

    public string GetLevelName() => LevelName;
    public bool IsSecondaryPlayersEnabled() => EnableSecondaryPlayers;
    public bool IsTimerEnabled() => EnableTimer;
    public bool IsRewardsEnabled() => EnableRewards;
}

[Serializable]
public class PlayerSpawn
{
    /// <summary>0-based index into the controller's players.</summary>
    public int PlayerIndex;
    public Transform? SpawnPoint;
}

[Serializable]
public class ItemSpawner
{
    public GameObject? Item;
    public Transform? SpawnPoint;
}

[Serializable]
public class ObjectivesInfo
{
    public string Instruction = "";
    public GameObject? ObjectiveMarker;
    public UiEvent OnObjectiveComplete = new();

    public bool ShowMarkerInfo() => ObjectiveMarker == null;
}

[Serializable]
public class PlayerAttributes
{
    public const string NoPlayer = "No Player Assigned !";

    public GameObject? PlayerObject;
    public CanvasGroup? PlayerControls;

    public string GetPlayerName() => PlayerObject != null ? PlayerObject.Name : NoPlayer;
}

/// <summary>The panels and texts of the game-play interface.</summary>
[Serializable]
public class GamePlayUI
{
    public GameObject? PauseScreen;
    public GameObject? LevelBrief;
    public GameObject? SettingsScreen;
    public GameObject? LevelComplete;
    public GameObject? LevelFailed;
    public GameObject? GameComplete;
    public GameObject? RewardsPanel;
    public Text?[] RewardsText = [];
    public GameObject? ReasonPanel;
    public Image? ReasonIcon;
    public Text? ReasonText;
    public Text? Score;
    /// <summary>The best score of the played game, beside the score on the result screen.</summary>
    public Text? BestScore;
    public GameObject? GameTimer;
    public Text? TimerText;
    public Text? BriefingText;
    public Text? ObjectiveText;
    /// <summary>The pause button; it no longer works once the level has ended.</summary>
    public Button? PauseButton;
}

[Serializable]
public class RewardData
{
    public CurrencyTypes RewardType;
    public RewardInfo[] RewardConditions = [];
}

[Serializable]
public class RewardInfo
{
    /// <summary>Lowest and highest whole percentage of the level time left, both inclusive.</summary>
    public Vector2 MinMaxTime;
    public int RewardAmount;
}

[Serializable]
public class GameOverReason
{
    public Texture2D? Icon;
    public string Reason = "";
}
