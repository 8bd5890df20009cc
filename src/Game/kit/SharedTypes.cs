/*
 * Defines the kit's shared enums with every value written out, so adding or reordering members
 * leaves the numbers of the others as they were.
 */
namespace NorvaneInteractive.Shared;

// Member names travel as text on the wire and in log lines: never rename them.
public enum PlacementNames { MainMenu = 0, LevelSelection = 1, PlayerSelection = 2, LoadingScreen = 3, PauseScreen = 4, LevelComplete = 5, LevelFailed = 6 }

public enum PlacementTypes { Network = 0, CrossPromo = 1, Both = 2 }

public enum Platforms { Google = 0, Apple = 1, Amazon = 2, UDP = 3 }

public enum Brands { Embercrest = 0, Pinevault = 1, Duskvale = 2, Stormholt = 3 }

public enum ProjectCategory
{
    Action = 0, Adventure = 1, Arcade = 2, Board = 3, Card = 4, Casino = 5, Casual = 6, Education = 7, Music = 8,
    Puzzle = 9, Racing = 10, RolePlaying = 11, Simulation = 12, Sports = 13, Strategy = 14, Trivia = 15, Word = 16,
}

public enum Orientation { Landscape = 0, Portrait = 1 }

/// <summary>
/// Numbering starts at 1, so an unset field of this type holds 0, which matches no member.
/// </summary>
public enum AdTypes { ICON = 1, INTERSTITIAL = 2, NATIVE = 3, VIDEO = 4, BANNER = 5, REWARDED = 6 }
