/*
 * Describes the gallery as one MiniGame record that MiniGames.All lists for lookup by booth or
 * level; MiniGameImpacts.Knock also reads its PointsPerHit for the "+5" popup.
 */
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>The shooting gallery: targets carried on a turning wheel, knocked off with the gun.</summary>
public static class ShootingGalleryGame
{
    /// <summary>
    /// Level 5 gives BestSlot 3, which must stay equal to this game's index in MiniGames.All. At 5
    /// points a hit, the stars need 30, 55 and 80 hits with no misses; MissCost works out at 10, so
    /// each miss cancels two hits.
    /// </summary>
    public static readonly MiniGame Game = new()
    {
        Booth = GameM.ShootTheTarget,
        Level = 5,
        Title = "Shooting Gallery",
        HudName = "Gallery",
        BoardName = "GALLERY",
        Task = "Knock the targets off the wheel",
        Instruction = "Knock the targets off the turning wheel",
        PointsPerHit = 5,
        StarScores = [150, 275, 400],
        Colour = Palette.Tangerine,
        Trim = Palette.Grape,
        StallAt = new(12f, 0, -11f),
        StallLooksAt = new(0, 0, 1f),
        DressStall = ParkProps.GalleryTargets,
        BuildStage = ShootingGalleryStage.Build,
        WeaponSlot = WeaponRig.GunSlot,
        Crosshair = true,
        FireIcon = 2,
        FireIconRings = [Color.White, Palette.CarnivalRed, Color.White, Palette.CarnivalRed],
        Score = game => game.shootingScore,
        BestText = game => game.ShootText,
    };
}
