using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.Content;

/// <summary>How a player character becomes available.</summary>
public enum CharacterUnlock { Free, AtLevel, ForCoins }

/// <summary>A player character: its name, its colours, and how it is unlocked.</summary>
/// <param name="UnlockLevel">For <see cref="CharacterUnlock.AtLevel"/>: the highest unlocked level that frees it.</param>
/// <param name="Price">For <see cref="CharacterUnlock.ForCoins"/>: its price in coins.</param>
public sealed record ParkCharacter(string Name, string Blurb, Color Shirt, Color Cap, CharacterUnlock Unlock, int UnlockLevel = 0, int Price = 0);

/// <summary>One level of the game-play scene as the menus show it.</summary>
/// <param name="Number">The 1-based level number (<c>GameManager.CurrentLevel</c>).</param>
/// <param name="Booth">The booth's fixed name, empty for the park.</param>
public sealed record ParkLevel(int Number, string Booth, string Title, string Blurb, int Seconds, Color Colour);

/// <summary>
/// The characters and levels of the game, in number order: player n is <c>Characters[n - 1]</c>,
/// level n is <c>Levels[n - 1]</c>. The game-play scene is built from these, and the menus list them.
/// </summary>
public static class ParkGameData
{
    public static readonly ParkCharacter[] Characters =
    [
        new("Sunny", "Always first in the queue.", Palette.CarnivalRed, Palette.Sunflower, CharacterUnlock.Free),
        new("Skye", "Reach level 3 to play as Skye.", Palette.Sky, Palette.Cream, CharacterUnlock.AtLevel, UnlockLevel: 3),
        new("Clover", "A sharp eye, for 250 coins.", Palette.Mint, Palette.Grape, CharacterUnlock.ForCoins, Price: 250),
    ];

    public const int MiniGameSeconds = 60;
    public const int SurvivalSeconds = 120;

    /// <summary>The park, then one level per mini-game in level order.</summary>
    public static readonly ParkLevel[] Levels =
    [
        new(1, "", "Funfair Park", "Walk the park and step up to a booth.", 0, Palette.Sunflower),
        .. MiniGames.All.Select(game => new ParkLevel(game.Level, game.Booth, game.Title, game.Blurb, game.Seconds, game.Colour)),
    ];
}
