using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.Wendra;

/// <summary>Whack-a-beaver: a hammer against beavers popping out of nine holes, played by tapping the board or by keys or pad (<see cref="WhackCursor"/>).</summary>
public static class WhackAMoleGame
{
    public static readonly MiniGame Game = new()
    {
        Booth = GameM.WhackAMole,
        Level = 3,
        Title = "Whack-a-Beaver",
        HudName = "Whack-a-Beaver",
        BoardName = "BEAVERS",
        Task = "Click a beaver as it pops up",
        Instruction = "Click the beavers, or move the ring with the arrows or pad",
        PointsPerHit = 1,
        StarScores = [70, 95, 115],
        Colour = Palette.Sky,
        Trim = Palette.Cream,
        StallAt = new(6.5f, 0, 13f),
        StallLooksAt = new(0, 0, 19f),
        DressStall = ParkProps.BeaverBoard,
        BuildStage = WhackAMoleStage.Build,
        Score = game => game.whackScore,
        BestText = game => game.WackText,
        Enter = Enter,
    };

    // The board is watched from its own camera and tapped with a free pointer.
    static void Enter(GameM game)
    {
        var listener = game.fpsMain?.GetComponentInChildren<AudioListener>(includeInactive: true);
        if (listener != null) listener.Enabled = false;
        game.mainCam?.SetActive(true);
        game.canvas?.SetActive(false);
        var walker = game.fpsMain?.GetComponent<FirstPersonController>();
        if (walker != null) walker.InputEnabled = false;
        if (game.weaponManager != null) game.weaponManager.FireInputEnabled = false;
        Input.CursorLocked = false;
        GameM.Field()?.ReloadBeaverHelper();
    }
}
