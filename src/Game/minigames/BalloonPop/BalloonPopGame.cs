/*
 * Describes balloon pop as one MiniGame object, whose PointsPerHit is also what GameM adds to
 * balloonScore for a pop while the level runs.
 */
using System.Numerics;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>Balloon pop: darts at a wall of balloons that refills.</summary>
public static class BalloonPopGame
{
    /// <summary>
    /// At 5 points a pop, the star scores take 12, 22 and 30 balloons. SetLevel invokes Enter last,
    /// after the dart is selected; without a LevelManager, Field logs an error and the reload is
    /// skipped.
    /// </summary>
    public static readonly MiniGame Game = new()
    {
        Booth = GameM.BalloonPop,
        Level = 2,
        Title = "Balloon Pop",
        HudName = "Balloon Pop",
        BoardName = "BALLOON POP",
        Task = "Throw darts and pop the balloons",
        Instruction = "Pop the balloons: click to throw a dart",
        PointsPerHit = 5,
        StarScores = [60, 110, 150],
        Colour = Palette.CarnivalRed,
        Trim = Palette.Sunflower,
        StallAt = new(-6.5f, 0, 13f),
        StallLooksAt = new(0, 0, 19f),
        DressStall = ParkProps.BalloonWall,
        BuildStage = BalloonPopStage.Build,
        WeaponSlot = WeaponRig.DartSlot,
        Crosshair = false,
        FireIcon = 0,
        FireIconRings = [Palette.Bubblegum, Palette.CarnivalRed, Palette.Bubblegum],
        Score = game => game.balloonScore,
        BestText = game => game.BalloonText,
        Enter = _ => GameM.Field()?.ReloadHelper(),
    };
}
