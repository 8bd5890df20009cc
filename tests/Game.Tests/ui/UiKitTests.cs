/*
 * Checks the UI built by UiFactory on a headless host, by laying controls out, sending pointer
 * input and reading back screen rectangles, values and callback counts. The tests share one
 * pattern: build the controls, call Host.Step() once, and only then measure or click. Callbacks
 * write to locals captured by the test, so the asserts see both whether an action ran and how
 * often. Clicks go either to a screen point, where whatever lies there competes for them, or to an
 * object path, where the returned bool tells whether the click was taken.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;

namespace Funfair.Game.Tests.Content.UI;

public sealed class UiKitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, each theory row included, so
    /// no case sees the canvases or alerts of another; Dispose then ends that case's world.
    /// </summary>
    readonly KitWorld world = new();
    HeadlessHost Host => world.Host;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The rectangle is read at the moment of the call, so call this after a Step, and again after
    /// anything that may move the component.
    /// </summary>
    static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void A_shown_window_takes_the_clicks_meant_for_the_menu_behind_it_and_hiding_it_gives_them_back()
    {
        int menuClicks = 0, okClicks = 0;
        var canvas = UiFactory.Canvas().Transform;
        var play = UiFactory.Button(canvas, "Play", "Play", Palette.ButtonPlay, () => menuClicks++)
            .Place(new Vector2(0.5f), Vector2.Zero, UiFactory.ButtonSize);
        var window = UiFactory.Window(canvas, "Panel", "Title", new Vector2(500, 300));
        window.AddButton("Ok", "Ok", Palette.ButtonPlay, () => okClicks++);
        Host.Step();

        // Aims at the point where Play sits rather than at Play itself, so the open window can
        // take the click; menuClicks must stay 0.
        Host.Click(CentreOf(play));
        Assert.True(Host.Click("Canvas/Panel/Window/Ok"));
        Assert.Equal((0, 1), (menuClicks, okClicks));

        window.Hide();
        Host.Step();
        Host.Click(CentreOf(play));
        Assert.False(Host.Click("Canvas/Panel/Window/Ok"));
        Assert.Equal((1, 1), (menuClicks, okClicks));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Window_buttons_sit_side_by_side_inside_the_window_centred_under_the_body(int count)
    {
        var canvas = UiFactory.Canvas().Transform;
        var window = UiFactory.Window(canvas, "Panel", "Title", new Vector2(960, 400));
        var body = window.Message("Some words");
        for (int i = 0; i < count; i++) window.AddButton("B" + i, "B" + i, Palette.ButtonNeutral);
        Host.Step();

        var frame = window.Frame.RectTransform.ScreenRect;
        // The loop below relies on Buttons running from left to right in the order they were
        // added.
        var rects = window.Buttons.Select(b => b.RectTransform.ScreenRect).ToList();
        var message = body.RectTransform.ScreenRect;
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].X >= frame.X && rects[i].XMax <= frame.XMax && rects[i].YMax <= frame.YMax, $"button {i} {rects[i]} outside {frame}");
            Assert.False(rects[i].Overlaps(message), $"button {i} {rects[i]} over the message {message}");
            if (i > 0) Assert.True(rects[i].X > rects[i - 1].XMax, $"button {i} overlaps its left neighbour");
        }
        // The row is measured as one block, from the left edge of the first button to the right
        // edge of the last: edges at 300 and 660 give a middle of 480, which must be within 1 of
        // the frame's centre.
        var middle = (rects[0].X + rects[^1].XMax) / 2;
        Assert.Equal(frame.Center.X, middle, 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_alert_runs_the_chosen_action_once_after_closing_and_sits_above_an_open_window(int chosen)
    {
        var canvas = UiFactory.Canvas("Windows", UiFactory.WindowOrder).Transform;
        UiFactory.Window(canvas, "Store", "Store", new Vector2(900, 600));
        var runs = new int[3];
        bool closedBeforeAction = false;
        string[] captions = ["Yes", "No", "Later"];
        UiFactory.Alert("Confirm your purchase", "Do you want to buy it?",
            captions.Select((c, i) => new AlertChoice(c, () =>
            {
                runs[i]++;
                // Evaluated while the action runs, so it records whether the alert had gone by
                // then; the flag also stays false if no action runs.
                closedBeforeAction = GameObject.Find("Alert") == null; // only shown objects are found
            })).ToArray());
        Host.Step();

        Assert.Equal("Do you want to buy it?", GameObject.Find("Alert/Dialog/Window/Message")!.GetComponent<Text>()!.Value);
        Assert.True(Host.Click("Alert/Dialog/Window/" + captions[chosen]));
        Host.Step();
        // Comparing all three counters catches a second run as well as a wrong choice: chosen = 1
        // expects 0, 1, 0.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == chosen ? 1 : 0), runs);
        Assert.True(closedBeforeAction);
        Assert.Null(GameObject.Find("Alert"));
    }

    [Fact]
    public void An_alert_without_choices_still_has_an_Ok_button_that_closes_it()
    {
        UiFactory.Alert("Share Successfull", "Thank you for sharing our game.");
        Host.Step();
        Assert.True(Host.Click("Alert/Dialog/Window/Ok"));
        Host.Step();
        Assert.Null(GameObject.Find("Alert"));
    }

    /// <summary>
    /// The rows cover a short last row (5 in 3 columns), full rows (6 in 3), a single row with
    /// fewer cells than columns (1 in 4) and a lone last cell (7 in 2).
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(1, 4)]
    [InlineData(7, 2)]
    public void Grid_cells_never_overlap_and_every_row_is_centred(int count, int columns)
    {
        var canvas = UiFactory.Canvas().Transform;
        var size = new Vector2(160, 120);
        var tiles = Enumerable.Range(0, count)
            .Select(i => UiFactory.Tile(canvas, "Level" + i, (i + 1).ToString(), "Locked", Palette.ButtonSettings)
                .PlaceInGrid(i, count, columns, size, new Vector2(24, 18), new Vector2(0.5f), Vector2.Zero))
            .ToList();
        Host.Step();

        var rects = tiles.Select(t => t.RectTransform.ScreenRect).ToList();
        for (int a = 0; a < rects.Count; a++)
            for (int b = a + 1; b < rects.Count; b++)
                Assert.False(rects[a].Overlaps(rects[b]), $"{a} {rects[a]} overlaps {b} {rects[b]}");
        // Integer division gives the row: with 3 columns, indexes 0 to 2 fall in row 0 and 3 to 4
        // in row 1. Each row is centred on its own extent, so a short last row may not simply line
        // up on the left.
        foreach (var row in rects.Select((r, i) => (r, i)).GroupBy(x => x.i / columns))
        {
            var left = row.Min(x => x.r.X);
            var right = row.Max(x => x.r.XMax);
            Assert.Equal(Screen.Width / 2f, (left + right) / 2, 1f);
        }
        var top = rects.Min(r => r.Y);
        var bottom = rects.Max(r => r.YMax);
        Assert.Equal(Screen.Height / 2f, (top + bottom) / 2, 1f);
    }

    [Fact]
    public void A_disabled_tile_ignores_clicks_and_an_enabled_one_answers()
    {
        // Neither callback writes -1, so it means that no tile has answered yet.
        int picked = -1;
        var canvas = UiFactory.Canvas().Transform;
        var open = UiFactory.Tile(canvas, "Open", "1", "Best 20", Palette.ButtonSettings, () => picked = 1)
            .PlaceInRow(0, 2, new Vector2(200, 150), 30, new Vector2(0.5f), Vector2.Zero);
        var locked = UiFactory.Tile(canvas, "Locked", "2", "Locked", Palette.ButtonSettings, () => picked = 2)
            .PlaceInRow(1, 2, new Vector2(200, 150), 30, new Vector2(0.5f), Vector2.Zero);
        locked.Interactable = false;
        Host.Step();

        // The locked tile goes first, while picked is still -1; its callback would set 2 if the
        // click got through.
        Host.Click(CentreOf(locked));
        Assert.Equal(-1, picked);
        Host.Click(CentreOf(open));
        Assert.Equal(1, picked);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.75f)]
    [InlineData(0.95f)]
    public void A_slider_takes_a_press_anywhere_on_its_track_even_over_its_fill_and_handle(float at)
    {
        var canvas = UiFactory.Canvas().Transform;
        var slider = UiFactory.Slider(canvas, "Volume", 0f, 1f, at).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 24));
        // Starts outside the slider's 0 to 1 range, so the last assert can pass only if the
        // listener was called.
        float heard = -1;
        slider.OnValueChanged.AddListener(v => heard = v);
        Host.Step();

        // Press right on the handle (over the fill), then drag to the other end and back to the press point.
        var track = slider.RectTransform.ScreenRect;
        var point = new Vector2(track.X + track.Width * at, track.Center.Y);
        Host.PointerDown(point);
        // The slider already stands at the press point, so this detour is what makes the value
        // change. For at = 0.25 it goes to 0.375 of the track, for 0.75 to 0.125 and for 0.95 to
        // 0.025.
        Host.Drag(new Vector2(track.X + track.Width * (1 - at) * 0.5f, track.Center.Y));
        Host.Drag(point);
        Host.PointerUp();
        // On a track 400 wide, 0.02 allows the value to be off by about 8 units of travel.
        Assert.Equal(at, slider.Value, 0.02f);
        Assert.Equal(at, heard, 0.02f);
    }

    [Fact]
    public void A_toggle_flips_from_a_click_on_its_caption_and_shows_its_checkmark_only_while_on()
    {
        var canvas = UiFactory.Canvas().Transform;
        var states = new List<bool>();
        var toggle = UiFactory.Toggle(canvas, "Consent", "I agree", true, states.Add)
            .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400, 40));
        var check = toggle.Checkmark!;
        Host.Step();
        Assert.True(check.Enabled);

        var caption = GameObject.Find("Canvas/Consent/Label")!.GetComponent<RectTransform>()!.ScreenRect;
        Host.Click(caption.Center);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        Host.Click(caption.Center);
        // Two entries for two clicks: the initial true is not reported, and each click reports the
        // new state once.
        Assert.Equal([false, true], states);
        Assert.True(check.Enabled);
    }
}
