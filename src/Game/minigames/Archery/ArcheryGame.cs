/*
 * Describes archery as one MiniGame object of settings and delegates: GameM finds it by Booth,
 * selects the bow from WeaponSlot and shows archeryScore through Score.
 */
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>Archery: arrows at three ring targets, scored by target and by distance from the centre (<see cref="ArcheryScoring"/>).</summary>
public static class ArcheryGame
{
    /// <summary>
    /// PointsPerHit is a ceiling here, not a fixed award: an arrow 0.35 from the centre of target
    /// "3" passes two bounds and scores 15 - 2 = 13. Reaching 400 therefore takes at least 27
    /// arrows.
    /// </summary>
    public static readonly MiniGame Game = new()
    {
        Booth = GameM.Archery,
        Level = 4,
        Title = "Archery",
        HudName = "Archery",
        BoardName = "ARCHERY",
        Task = "Shoot arrows at the rings",
        Instruction = "Shoot the rings: the middle scores most, arrows drop with distance",
        PointsPerHit = ArcheryScoring.MostPoints,
        StarScores = [400, 600, 800],
        PointsUpTo = true,
        PointsPer = "an arrow",
        Colour = Palette.Mint,
        Trim = Palette.Cream,
        StallAt = new(-12f, 0, -11f),
        StallLooksAt = new(0, 0, 1f),
        DressStall = ParkProps.ArcheryTargets,
        BuildStage = ArcheryStage.Build,
        WeaponSlot = WeaponRig.BowSlot,
        Crosshair = true,
        FireIcon = 1,
        FireIconRings = [Color.White, Palette.Sky, Palette.CarnivalRed, Palette.Sunflower],
        Score = game => game.archeryScore,
        BestText = game => game.ArcText,
    };
}
