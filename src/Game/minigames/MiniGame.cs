using System.Globalization;
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// One booth mini-game, told once: its booth and level, its names and texts, its clock and points,
/// its colours and stall, the stage it plays on and the steps it adds to <see cref="GameM"/>. The
/// booths, menus, boards, HUD, best-score slots and scene builder all read these. A new trait of every
/// game is a new member here, set in each game's own folder.
/// </summary>
public sealed record MiniGame
{
    /// <summary>The booth's fixed name, also the set-up name ("BalloonPop"); its stage is this name + "Stage".</summary>
    public required string Booth { get; init; }
    /// <summary>The level number (2 to 5); the best score sits at <see cref="BestSlot"/>.</summary>
    public required int Level { get; init; }
    /// <summary>The name on menus, the loading screen and the stall and stage signs.</summary>
    public required string Title { get; init; }
    /// <summary>The name on the HUD's best-score panel.</summary>
    public required string HudName { get; init; }
    /// <summary>The name on the park's best-score board.</summary>
    public required string BoardName { get; init; }
    /// <summary>What the player does, the start of <see cref="Blurb"/>.</summary>
    public required string Task { get; init; }
    /// <summary>The objective shown while the game runs.</summary>
    public required string Instruction { get; init; }
    public int Seconds { get; init; } = ParkGameData.MiniGameSeconds;

    /// <summary>Points a hit scores; with <see cref="PointsUpTo"/> the most one hit can score.</summary>
    public required int PointsPerHit { get; init; }
    public bool PointsUpTo { get; init; }
    /// <summary>What a hit is counted by in the blurb: "each", "an arrow".</summary>
    public string PointsPer { get; init; } = "each";

    /// <summary>
    /// The scores that win the first, second and third star of a round, ascending; each star pays a coin
    /// bonus. Misses count against them (<see cref="MissCost"/>).
    /// </summary>
    public required int[] StarScores { get; init; }
    /// <summary>
    /// What a shot or tap that scores nothing takes off the score the stars go by: two of the best
    /// hits, so firing or tapping blind, however fast, wins no star. The score itself keeps every point.
    /// </summary>
    public int MissCost => 2 * PointsPerHit;

    /// <summary>The stall's main colour, also the level's colour in the menus.</summary>
    public required Color Colour { get; init; }
    /// <summary>The stall's second colour (awning, counter, sign border).</summary>
    public required Color Trim { get; init; }
    /// <summary>Where the park's stall stands and the point it faces.</summary>
    public required Vector3 StallAt { get; init; }
    public required Vector3 StallLooksAt { get; init; }
    /// <summary>Adds the game's own dressing to its park stall.</summary>
    public required Action<GameObject> DressStall { get; init; }
    /// <summary>Builds the stage under the parent and gives the target field what it needs of it.</summary>
    public required Func<MiniGame, Transform, LevelManager, MiniGameStages.Stage> BuildStage { get; init; }

    /// <summary>The weapon slot the game selects, with or without the crosshair; null for none.</summary>
    public int? WeaponSlot { get; init; }
    public bool Crosshair { get; init; }
    /// <summary>The fire button's icon: its index in <see cref="GameM.sprites"/> and its rings; -1 for none.</summary>
    public int FireIcon { get; init; } = -1;
    public Color[] FireIconRings { get; init; } = [];
    /// <summary>The game's running score and best-score text on <see cref="GameM"/>.</summary>
    public required Func<GameM, int> Score { get; init; }
    public required Func<GameM, Text?> BestText { get; init; }
    /// <summary>The game's own start, after its score, weapon and icon are shown.</summary>
    public Action<GameM>? Enter { get; init; }

    /// <summary>Entry of <c>SaveData.ScoreSaved</c> that keeps this game's best.</summary>
    public int BestSlot => Level - 2;
    public float StallFacing => Facing.Towards(StallAt, StallLooksAt);
    public string StageName => Booth + "Stage";

    public string PointsText =>
        $"{(PointsUpTo ? "up to " : "")}{PointsPerHit.ToString(CultureInfo.InvariantCulture)} point{(PointsPerHit == 1 ? "" : "s")} {PointsPer}";
    /// <summary>The line the menus show: the task and its points.</summary>
    public string Blurb => $"{Task}: {PointsText}.";
}

/// <summary>The booth mini-games in level order; entry i keeps its best score in slot i.</summary>
public static class MiniGames
{
    public static readonly MiniGame[] All = [BalloonPopGame.Game, WhackAMoleGame.Game, ArcheryGame.Game, ShootingGalleryGame.Game];

    /// <summary>Survival play is this game on a longer clock.</summary>
    public static MiniGame Survival => BalloonPopGame.Game;

    /// <summary>The game of a booth name; null for a name that is no booth.</summary>
    public static MiniGame? ByBooth(string booth)
    {
        foreach (var game in All)
            if (game.Booth == booth) return game;
        return null;
    }

    /// <summary>The game of a level number; null for the park and numbers past the last.</summary>
    public static MiniGame? ByLevel(int level)
    {
        foreach (var game in All)
            if (game.Level == level) return game;
        return null;
    }
}
