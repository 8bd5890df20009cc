/*
 * Plays rounds in the headless scene and reads the results from RoundFeel.Current: streak, misses,
 * popups, warning, fanfare and bonus coins. Some tests go through real input, by throwing darts or
 * tapping holes, while others call RoundFeel.Hit and Miss directly to reach a given streak without
 * aiming. A level has to be entered before Feel is read, and time moves only when the host is
 * stepped.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using Funfair.Kits.Touch;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>What a round tells the player: +N where hits land, misses that cost the streak, the streak's bonus, the last seconds.</summary>
public sealed class RoundFeelTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    RoundFeel Feel => RoundFeel.Current!;

    /// <summary>
    /// Takes a snapshot in an array, so a balloon picked from it can still be followed after it has
    /// lost its tag.
    /// </summary>
    GameObject[] Balloons() => world.Field.Transform.Children.Where(c => c.GameObject.CompareTag(LevelManager.BalloonTag)).Select(c => c.GameObject).ToArray();

    /// <summary>
    /// Checks that the popup is active as well as its text, since popups are reused and a hidden
    /// one can still hold old words.
    /// </summary>
    Text? ShownPopup(string text) => Feel.Popups.FirstOrDefault(p => p.GameObject.ActiveSelf && p.Value == text);

    [Fact]
    public void A_hit_rises_as_plus_its_points_and_a_throw_into_the_board_is_a_miss_that_ends_the_streak()
    {
        world.Enter(2);
        var balloon = Balloons()[0];
        world.LookAt(balloon.Transform.Position + new Vector3(0, 0.05f, 0));
        world.ClickToFire();
        // The result is not asserted here; a dart that missed would show in the streak check
        // below.
        world.Host.RunUntil(() => PlayWorld.OutOfPlay(balloon), 60);
        world.Host.Step();
        Assert.Equal(1, Feel.Streak);
        Assert.NotNull(ShownPopup("+5"));

        // Past every balloon, low on the board.
        var board = GameObject.Find("Stages/BalloonPopStage/Pegboard")!.Transform;
        world.Seconds(0.5f);
        world.LookAt(board.Position + new Vector3(0, -0.85f, 0));
        world.ClickToFire();
        Assert.True(world.Host.RunUntil(() => Feel.Misses == 1, 60), "a throw into the board was not a miss");
        Assert.Equal(0, Feel.Streak);
        Assert.NotNull(ShownPopup(RoundFeel.MissText));
        Assert.Equal(5, world.Game.balloonScore); // a miss costs the streak, never points

        // Waits slightly longer than a popup's life, so that all of them must have been put away.
        world.Seconds(RoundFeel.PopupSeconds + 0.1f);
        Assert.All(Feel.Popups, p => Assert.False(p.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Each hit pays its multiplier minus one. With 12 hits, hits 1 to 4 pay nothing, 5 to 9 pay 1
    /// each and 10 to 12 pay 2 each: 5 + 6 = 11.
    /// </summary>
    [Theory]
    // hits in a row: best streak, bonus coins (×2 from 5, ×3 from 10, ×4 from 20 in a row)
    [InlineData(4, 4, 0)]
    [InlineData(9, 9, 5)]
    [InlineData(12, 12, 11)]
    [InlineData(19, 19, 5 + 2 * 10)]
    [InlineData(21, 21, RoundFeel.MaxBonusCoins)] // 5 + 2 × 10 + 3 × 2 = 31, capped
    public void The_streak_pays_bonus_coins_by_its_multiplier_not_points(int hits, int best, int coins)
    {
        world.Enter(5);
        // Calls RoundFeel directly and bypasses GameM's scoring, so the shooting score must still
        // be 0 afterwards.
        for (int i = 0; i < hits; i++) RoundFeel.Hit(Vector3.Zero, 5);
        Assert.Equal(best, Feel.BestStreak);
        Assert.Equal(coins, Feel.BonusCoins);
        Assert.Equal(0, world.Game.shootingScore);
        Assert.True(Feel.StreakBadge!.ActiveSelf);
        Assert.Contains("Streak " + hits, Feel.StreakText!.Value);
    }

    // The far row of holes lies just under the instruction strip: its popups rise that way, and stop under
    // the strip rather than covering its words. A near hole's popup starts where the hit landed.
    [Fact]
    public void Popups_rise_no_higher_than_under_the_instruction_strip()
    {
        world.Enter(3);
        var field = world.Field;
        world.Host.Step();
        var strip = world.Controller.Interface.ObjectiveText!.Transform.Parent!.GameObject;
        Assert.True(strip.ActiveInHierarchy, "the instruction strip is not shown");
        // Screen Y grows downwards, so YMax is the strip's lower edge and a rising popup has a
        // falling Y.
        var under = strip.GetComponent<RectTransform>()!.ScreenRect.YMax;
        var camera = field.MainCam!;
        // Starts at the largest float so that the first popup position replaces it; the smallest Y
        // seen is the highest point reached.
        var highest = float.MaxValue;
        foreach (var hole in field.hammerPos)
        {
            var at = hole!.Position;
            RoundFeel.Hit(at, 1);
            var popup = ShownPopup("+1")!;
            var landed = camera.WorldToScreenPoint(at + new Vector3(0, 0.15f, 0));
            // Only holes more than 80 pixels below the strip are held to the landing point, as a
            // popup nearer to it may be stopped early. The precision of 0 compares whole pixels.
            if (landed.Y > under + 80f) Assert.Equal(landed.Y, popup.RectTransform.ScreenRect.Center.Y, 0);
            for (int frame = 0; frame < 60 && popup.GameObject.ActiveSelf; frame++)
            {
                highest = MathF.Min(highest, popup.RectTransform.ScreenRect.Y);
                world.Host.Step();
            }
            // Lets this popup run out before the next hit, or ShownPopup could return the old "+1"
            // instead of the new one.
            world.Seconds(RoundFeel.PopupSeconds);
        }
        Assert.True(highest >= under - 0.5f, $"a popup rose to {highest:0} px, over the strip that ends at {under:0} px");
    }

    [Fact]
    public void Tapping_an_empty_hole_is_a_miss_and_tapping_a_raised_beaver_is_not()
    {
        world.Enter(3);
        var field = world.Field;
        // A fixed seed makes the same beavers rise on each run.
        field.Random = new Random(11);
        var touch = TouchControls.Instance!;
        world.Seconds(1.5f);
        // An enabled collider marks a beaver as raised. First throws if none is up, so the wait
        // above must be long enough for one to rise.
        var up = field.beaver.First(b => b!.GetComponent<BoxCollider>()!.Enabled)!;
        // A hole in the front row, so no raised beaver stands between it and the camera.
        var down = field.beaver.Skip(6).First(b => !b!.GetComponent<BoxCollider>()!.Enabled)!;

        // Aims at the beaver's parent, not at the beaver, whose own position need not match the
        // hole's.
        var hole = field.MainCam!.WorldToScreenPoint(down.Transform.Parent!.Position + new Vector3(0, 0.02f, 0));
        touch.Press(new Vector2(hole.X, hole.Y));
        world.Host.Step();
        Assert.Equal(1, Feel.Misses);
        // The hammer comes down on the empty hole all the same.
        Assert.True(Vector3.Distance(field.hammer!.Transform.Position, field.hammerPos[Array.IndexOf(field.beaver, down)]!.Position) < 0.01f);

        var beaver = field.MainCam.WorldToScreenPoint(up.Transform.Position + new Vector3(0, 0.25f, 0));
        touch.Press(new Vector2(beaver.X, beaver.Y));
        world.Host.Step(20);
        // Still 1 from the empty hole, which shows that the second tap added no miss.
        Assert.Equal(1, Feel.Misses);
        Assert.True(world.Game.whackScore >= 1);
        Assert.True(Feel.Streak >= 1);
    }

    [Fact]
    public void The_last_ten_seconds_are_announced_and_the_end_plays_the_fanfare()
    {
        world.Enter(4);
        // The checks at 45 and 50 seconds bracket the moment of the warning, and the 12 seconds
        // after them carry the round past its end.
        world.Seconds(45f);
        Assert.False(Feel.WarningGiven);
        world.Seconds(5f);
        Assert.True(Feel.WarningGiven);
        Assert.True(Feel.Warning!.ActiveSelf);
        Assert.False(Feel.FanfarePlayed);
        world.Seconds(12f);
        Assert.True(world.Controller.LevelEnded);
        Assert.True(Feel.FanfarePlayed);
        Assert.False(Feel.Warning.ActiveSelf);
    }

    [Fact]
    public void The_streak_bonus_is_a_line_of_the_rounds_rewards_and_is_paid()
    {
        world.Enter(5);
        var before = SaveData.Instance!.Coins;
        for (int i = 0; i < 12; i++) RoundFeel.Hit(Vector3.Zero, 5);
        // The miss ends the streak before the round does, so the reward line must come from what
        // was already earned: the 12-hit best streak and its 11 coins.
        RoundFeel.Miss(Vector3.Zero);
        world.Seconds(63f);
        Assert.True(world.Controller.LevelEnded);
        // Assert.Single fails on no match as well as on two, and hands back the one line it found.
        var line = Assert.Single(world.Controller.Round.Lines, l => l.Label.StartsWith("Streak bonus", StringComparison.Ordinal));
        Assert.Equal(11, line.Coins);
        Assert.Contains("12", line.Label);
        // Compares the saved coins with the round's whole total, because the bonus need not be its
        // only reward.
        Assert.Equal(before + world.Controller.Round.Coins, SaveData.Instance.Coins);
        Assert.Equal(0, world.Game.shootingScore);
    }
}
