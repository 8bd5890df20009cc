using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>Whack-a-beaver by keyboard or pad: a ring moved from hole to hole, the fire buttons whack under it; and the hammer keeps up with a resting pointer.</summary>
public sealed class WhackInputTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    WhackCursor Cursor => GameObject.FindFirstObjectByType<WhackCursor>()!;

    /// <summary>The board with its beaver rounds stopped, so each test raises the beavers it needs.</summary>
    void EnterQuietBoard()
    {
        world.Enter(3);
        world.Field.time = 0;
        world.Seconds(1.5f);
        foreach (var b in world.Field.beaver) Lower(b!);
    }

    void Raise(int hole)
    {
        var b = world.Field.beaver[hole - 1]!;
        b.Transform.LocalPosition = LevelManager.BeaverUp;
        b.GetComponent<BoxCollider>()!.Enabled = true;
    }

    static void Lower(GameObject b)
    {
        b.Transform.LocalPosition = LevelManager.BeaverDown;
        b.GetComponent<BoxCollider>()!.Enabled = false;
    }

    bool IsUp(int hole) => world.Field.beaver[hole - 1]!.GetComponent<BoxCollider>()!.Enabled;

    Vector2 OnScreen(Vector3 p)
    {
        var s = world.Field.MainCam!.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    Vector2 MarkerOnScreen => OnScreen(Cursor.Marker!.Transform.Position);

    public enum Way { Up, Down, Left, Right }

    public static TheoryData<string, Way> Moves => new()
    {
        { "Right", Way.Right }, { "Left", Way.Left }, { "Up", Way.Up }, { "Down", Way.Down },
        { "W", Way.Up }, { "S", Way.Down }, { "A", Way.Left }, { "D", Way.Right },
        { "pad DPadRight", Way.Right }, { "pad DPadUp", Way.Up }, { "pad DPadLeft", Way.Left }, { "pad DPadDown", Way.Down },
        { "stick right", Way.Right }, { "stick forward", Way.Up }, { "stick back", Way.Down },
    };

    static readonly Dictionary<string, string> Opposite = new()
    {
        ["Right"] = "Left", ["Left"] = "Right", ["Up"] = "Down", ["Down"] = "Up",
        ["W"] = "S", ["S"] = "W", ["A"] = "D", ["D"] = "A",
        ["pad DPadRight"] = "pad DPadLeft", ["pad DPadLeft"] = "pad DPadRight", ["pad DPadUp"] = "pad DPadDown", ["pad DPadDown"] = "pad DPadUp",
        ["stick right"] = "stick left", ["stick forward"] = "stick back", ["stick back"] = "stick forward",
    };

    void Press(string control)
    {
        if (control.StartsWith("stick ", StringComparison.Ordinal))
        {
            var lean = control switch { "stick right" => new Vector2(1, 0), "stick left" => new Vector2(-1, 0), "stick forward" => new Vector2(0, 1), _ => new Vector2(0, -1) };
            world.Host.SetSticks(lean);
            world.Host.Step();
            world.Host.SetSticks(Vector2.Zero);
            world.Host.Step();
        }
        else if (control.StartsWith("pad ", StringComparison.Ordinal)) world.Host.TapGamepadButton(Enum.Parse<GamepadButton>(control[4..]));
        else world.Host.TapKey(Enum.Parse<Key>(control));
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_way_of_moving_takes_the_ring_to_the_next_hole_that_way_on_screen(string control, Way way)
    {
        EnterQuietBoard();
        Assert.False(Cursor.Shown, "the ring waits for a key or pad press");
        var middle = OnScreen(world.Field.beaver[4]!.Transform.Parent!.Position);
        Press(control);
        Assert.True(Cursor.Shown);
        var d = MarkerOnScreen - middle;
        var (along, side) = way switch
        {
            Way.Right => (d.X, d.Y),
            Way.Left => (-d.X, d.Y),
            Way.Down => (d.Y, d.X),
            _ => (-d.Y, d.X),
        };
        Assert.True(along > 60f && MathF.Abs(side) < along / 2f, $"{control}: the ring moved by {d}");
        // And the other way straight back to the middle, not to a corner of the narrower far row.
        Press(Opposite[control]);
        Assert.Equal(5, Cursor.Selected);
        Press(control);
        // At the board's edge it stays on the board.
        Press(control);
        Press(control);
        Assert.InRange(Cursor.Selected, 1, 9);
        var under = OnScreen(world.Field.beaver[Cursor.Selected - 1]!.Transform.Parent!.Position);
        Assert.True(Vector2.Distance(MarkerOnScreen, under) < 20f, $"the ring is at {MarkerOnScreen}, its hole at {under}");
    }

    [Theory]
    [InlineData("Space", 1)]
    [InlineData("Enter", 1)]
    [InlineData("F", 1)]
    [InlineData("pad X", 1)]
    [InlineData("pad RightShoulder", 1)]
    [InlineData("pad B", 0)]
    [InlineData("pad A", 0)]
    [InlineData("E", 0)]
    public void The_fire_buttons_whack_the_beaver_under_the_ring(string control, int points)
    {
        EnterQuietBoard();
        Raise(5);
        Raise(6);
        Press(control);
        world.Seconds(0.5f);
        Assert.Equal(points, world.Game.whackScore);
        Assert.Equal(points == 0, IsUp(5));
        Assert.True(IsUp(6), "only the hole under the ring is whacked");
        Assert.Equal(0, RoundFeel.Current!.Misses);
        Assert.False(world.Controller.IsPaused);
    }

    [Fact]
    public void A_whack_at_an_empty_hole_is_a_miss_and_the_board_keeps_the_keys_from_the_hud()
    {
        EnterQuietBoard();
        Raise(1);
        world.Host.TapKey(Key.Down);
        world.Host.TapKey(Key.Enter);
        world.Seconds(0.5f);
        Assert.Equal(0, world.Game.whackScore);
        Assert.Equal(1, RoundFeel.Current!.Misses);
        // The arrows and Enter worked the board, not the HUD: nothing focused, the Pause button not pressed.
        Assert.Null(EventSystem.Focused);
        Assert.False(world.Controller.IsPaused);
        Assert.True(IsUp(1));
    }

    [Fact]
    public void While_paused_the_arrows_work_the_pause_window_and_the_ring_stays()
    {
        EnterQuietBoard();
        world.Host.TapKey(Key.Right);
        var selected = Cursor.Selected;
        world.Host.TapKey(Key.Escape);
        Assert.True(world.Controller.IsPaused);
        world.Host.TapKey(Key.Down);
        Assert.NotNull(EventSystem.Focused);
        Assert.Equal(selected, Cursor.Selected);
    }

    [Fact]
    public void A_mouse_tap_on_the_board_hides_the_ring()
    {
        EnterQuietBoard();
        world.Host.TapKey(Key.Left);
        Assert.True(Cursor.Shown);
        world.Host.Click(OnScreen(world.Field.beaver[8]!.Transform.Parent!.Position));
        Assert.False(Cursor.Shown);
    }

    [Fact]
    public void A_pointer_resting_over_a_full_board_keeps_the_hammer_whacking()
    {
        EnterQuietBoard();
        // The board stays full, as it does when beavers rise faster than they are whacked; the
        // pointer taps once and rests on the middle hole.
        for (int hole = 1; hole <= 9; hole++) Raise(hole);
        world.Host.Click(OnScreen(world.Field.beaver[4]!.Transform.Parent!.Position + new Vector3(0, 0.3f, 0)));
        for (int frame = 0; frame < 120; frame++)
        {
            for (int hole = 1; hole <= 9; hole++)
                if (!IsUp(hole)) Raise(hole);
            world.Host.Step();
        }
        // A swing takes a sixth of a second: two seconds of rest on beavers are a good many whacks.
        Assert.True(world.Game.whackScore >= 8, $"only {world.Game.whackScore} whacks in two seconds");
    }

    [Fact]
    public void Moving_the_ring_and_whacking_by_pad_allocate_nothing_once_warm()
    {
        EnterQuietBoard();
        var ways = new[] { GamepadButton.DPadRight, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadUp };
        // Each press moves the ring, then X whacks there: a beaver put up under it first, or an empty hole.
        long Play(int presses, bool hits)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < presses; i++)
            {
                world.Host.TapGamepadButton(ways[i % ways.Length]);
                if (hits) Raise(Cursor.Selected);
                world.Host.TapGamepadButton(GamepadButton.X);
                world.Host.Step(6);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Play(30, hits: true); // the first whacks, popups and routines warm up
        Play(30, hits: false);
        Play(2, hits: true);
        var score = world.Game.whackScore;
        Assert.Equal(0, Play(40, hits: true));
        Assert.Equal(score + 40, world.Game.whackScore);
        Play(2, hits: false);
        var misses = RoundFeel.Current!.Misses;
        Assert.Equal(0, Play(40, hits: false));
        Assert.Equal(misses + 40, RoundFeel.Current!.Misses);
    }
}
