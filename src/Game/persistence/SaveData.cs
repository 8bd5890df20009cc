using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The player's progress, one current record per process, stored as "SavedGame.json". Members
/// are written in declaration order; the order is part of the file format.
/// </summary>
[Serializable]
public class SaveData
{
    /// <summary>The current record; none until the game manager initialises the game.</summary>
    public static SaveData? Instance { get => SaveState.Current.Record; set => SaveState.Current.Record = value; }

    public float MusicVolume = 1;
    public float SFXVolume = 1;
    public int Level = 1;
    public int Coins;
    public int[] ScoreSaved = new int[4];
    public List<PlayerData> PlayersData = [];
    public int NorvaneAdsCounter;
    public int NorvaneAdsConditionalCounter;
    public string? hashOfSaveData;

    public SaveData() { }

    /// <summary>A volume as it can be applied: 0 to 1, and full volume for a value that is not a number.</summary>
    public static float ClampVolume(float volume) => float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);

    /// <summary>The hash projection: defaults with the six hashed members taken over (shared, not copied).</summary>
    public SaveData(int level, int coins, List<PlayerData> playersData, int norvaneAdsCounter, int norvaneAdsConditionalCounter, int[] scoreSaved)
        : this()
    {
        Level = level;
        Coins = coins;
        PlayersData = playersData;
        NorvaneAdsCounter = norvaneAdsCounter;
        NorvaneAdsConditionalCounter = norvaneAdsConditionalCounter;
        ScoreSaved = scoreSaved;
    }

    /// <summary>The record the tamper hash is computed over: volumes and the hash itself are left at their defaults.</summary>
    public SaveData SaveObjectCreator() =>
        new(Level, Coins, PlayersData, NorvaneAdsCounter, NorvaneAdsConditionalCounter, ScoreSaved);
}

[Serializable]
public class PlayerData
{
    public bool isUnlocked;

    public PlayerData() { }

    public PlayerData(bool isUnlocked) => this.isUnlocked = isUnlocked;
}
