/*
 * Checks which control gets a press, a click or a hover when UI objects overlap. Each test opens a
 * HeadlessHost, builds a Menu of two overlapping buttons on a panel, moves or presses the pointer
 * through the host, and reads the menu's click list, the button states or the static EventSystem.
 * Other tests cover the drawn colours of disabled and hovered buttons, clicking by object path,
 * and listeners that throw.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Engine.Tests.UI;

/// <summary>Clicks reach only the top-most control under the pointer.</summary>
public class PointerRoutingTests
{
    /// <summary>
    /// The listeners write to one shared list, so a test sees both which buttons were clicked and
    /// in what order.
    /// </summary>
    sealed class Menu
    {
        public readonly Canvas Canvas;
        public readonly Image Panel;
        public readonly Button Back;
        public readonly Button Front;
        public readonly List<string> Clicks = [];

        public Menu()
        {
            Canvas = TestUi.CreateCanvas();
            Panel = TestUi.CreatePanel(Canvas.Transform, "Panel", new(800, 600));
            // Two overlapping buttons at the centre; Front comes later in the hierarchy, so it is on top.
            Back = TestUi.CreateButton(Panel.Transform, "Back", "Back", new(300, 100));
            Front = TestUi.CreateButton(Panel.Transform, "Front", "Front", new(200, 60));
            Back.OnClick.AddListener(() => Clicks.Add("Back"));
            Front.OnClick.AddListener(() => Clicks.Add("Front"));
        }
    }

    static readonly Vector2 Centre = new(640, 360);
    /// <summary>
    /// Around x = 640, Back spans 490 to 790 and Front 540 to 740, so x = 510 lies on Back and 30
    /// px left of Front.
    /// </summary>
    static readonly Vector2 BackOnly = new(640 - 130, 360); // inside Back, outside Front

    public enum Cover { None, BlockingPanel, PassThroughGroup, FrontNotInteractable, GroupNotInteractable, HigherCanvasPanel, LowerCanvasPanel }

    /// <summary>
    /// An empty expected string means that no button was clicked, since joining an empty list gives
    /// "".
    /// </summary>
    [Theory]
    [InlineData(Cover.None, "Front")]
    [InlineData(Cover.BlockingPanel, "")]
    [InlineData(Cover.PassThroughGroup, "Front")]
    [InlineData(Cover.FrontNotInteractable, "")]
    [InlineData(Cover.GroupNotInteractable, "")]
    [InlineData(Cover.HigherCanvasPanel, "")]
    [InlineData(Cover.LowerCanvasPanel, "Front")]
    public void A_click_reaches_only_the_top_most_interactable_control(Cover cover, string expected)
    {
        using var host = new HeadlessHost();
        var menu = new Menu();
        switch (cover)
        {
            case Cover.BlockingPanel:
                // Added to the canvas after the menu's panel and as large as the window, so it
                // lies over both buttons and takes the click itself.
                TestUi.CreatePanel(menu.Canvas.Transform, "Overlay", new(1280, 720));
                break;
            case Cover.PassThroughGroup:
                var overlay = TestUi.CreatePanel(menu.Canvas.Transform, "Overlay", new(1280, 720));
                overlay.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Cover.FrontNotInteractable:
                // A button that is not interactable still catches the pointer: the click is lost
                // and does not fall through to Back.
                menu.Front.Interactable = false;
                break;
            case Cover.GroupNotInteractable:
                // The group sits on the panel, so it switches off both buttons below it.
                menu.Panel.GameObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Cover.HigherCanvasPanel:
            case Cover.LowerCanvasPanel:
                // Created after the menu: only the sorting order decides which canvas is on top.
                var other = TestUi.CreateCanvas("Dialog", cover == Cover.HigherCanvasPanel ? 10 : -10);
                // The menu's canvas has sorting order 0, so this blocker covers the menu at order
                // 10 and lies behind it at -10.
                TestUi.CreatePanel(other.Transform, "Blocker", new(1280, 720));
                break;
        }
        host.Step();

        host.Click(Centre);

        Assert.Equal(expected, string.Join(",", menu.Clicks));
        // Holds for each cover, because a control that refuses the click still counts as UI under
        // the pointer.
        Assert.True(EventSystem.IsPointerOverUI);
    }

    [Fact]
    public void The_control_below_is_reached_where_the_top_one_does_not_cover()
    {
        using var host = new HeadlessHost();
        var menu = new Menu();
        host.Click(BackOnly);
        // Switching Front off affects its own area alone, so the second click at the same point
        // reaches Back as the first did.
        menu.Front.Interactable = false;
        host.Click(BackOnly);
        Assert.Equal(["Back", "Back"], menu.Clicks);
    }

    [Fact]
    public void Press_on_one_control_and_release_on_another_clicks_neither()
    {
        using var host = new HeadlessHost();
        var menu = new Menu();

        host.PointerDown(Centre);
        Assert.True(menu.Front.IsPressed);
        Assert.Same(menu.Front.GameObject, EventSystem.CurrentPressed);
        // Still on Back but no longer on Front, so the release finds a different control from the
        // one pressed.
        host.Drag(BackOnly);
        host.PointerUp();
        Assert.Empty(menu.Clicks);
        Assert.False(menu.Front.IsPressed);

        // Leaving and coming back before the release still clicks.
        host.PointerDown(Centre);
        // Outside the panel too, which spans x 240 to 1040 and y 60 to 660.
        host.Drag(new Vector2(5, 5));
        host.Drag(Centre);
        host.PointerUp();
        Assert.Equal(["Front"], menu.Clicks);
    }

    [Fact]
    public void A_press_on_a_control_that_is_then_switched_off_or_hidden_does_not_click()
    {
        using var host = new HeadlessHost();
        var menu = new Menu();

        host.PointerDown(Centre);
        menu.Front.Interactable = false;
        host.PointerUp();

        menu.Front.Interactable = true;
        host.PointerDown(Centre);
        // Hidden for a frame and shown again before the release: the button is back under the
        // pointer, yet the press stays cancelled.
        menu.Front.GameObject.SetActive(false);
        host.Step();
        menu.Front.GameObject.SetActive(true);
        host.PointerUp();

        Assert.Empty(menu.Clicks);
        Assert.Null(EventSystem.CurrentPressed);
    }

    [Fact]
    public void Hover_follows_the_pointer_and_the_game_knows_when_it_is_over_the_ui()
    {
        using var host = new HeadlessHost();
        var menu = new Menu();
        var hud = TestUi.CreateText(menu.Canvas.Transform, "Hint", "text does not catch the pointer");
        // Anchored to the canvas's top-left corner, 300 by 50, so the point (20, 20) used below
        // lies on the text.
        hud.RectTransform.At(Vector2.Zero, Vector2.Zero, new(300, 50));

        host.MoveMouse(Centre);
        host.Step();
        Assert.True(menu.Front.IsHovered);
        Assert.False(menu.Back.IsHovered);
        Assert.Same(menu.Front.GameObject, EventSystem.Hovered);

        host.MoveMouse(new Vector2(20, 20)); // over the text only
        host.Step();
        Assert.False(menu.Front.IsHovered);
        Assert.False(EventSystem.IsPointerOverUI);
        Assert.Null(EventSystem.Hovered);

        // The panel starts at y = 60 and Back at y = 310, so y = 100 touches the panel alone.
        host.MoveMouse(new Vector2(640, 100)); // over the panel, not a control
        host.Step();
        Assert.True(EventSystem.IsPointerOverUI);
        Assert.Same(menu.Panel.GameObject, EventSystem.Hovered);
    }

    [Fact]
    public void A_disabled_button_is_drawn_dimmed_and_a_hovered_one_brighter()
    {
        using var host = new HeadlessHost();
        var menu = new Menu();
        menu.Back.Interactable = false;
        host.MoveMouse(Centre);
        host.Step(10);
        // Rebuilds the draw list so that the colours read below reflect the current button states.
        UiDrawList.Refresh();

        // Finds the colour a graphic is really drawn with, which can differ from its own Color. A
        // graphic missing from the list throws, so the test cannot pass on a default value.
        Color ColorOf(Graphic g)
        {
            foreach (var item in UiDrawList.Items) if (item.Graphic == g) return item.Color;
            throw new InvalidOperationException();
        }
        var normal = TestUi.ButtonColor;
        var back = ColorOf(menu.Back.TargetGraphic!);
        // The label is a separate child graphic, so its dimming is checked apart from the
        // background's.
        var backLabel = ColorOf(menu.Back.GetComponentInChildren<Text>()!);
        var front = ColorOf(menu.Front.TargetGraphic!);
        Assert.True(back.A < 0.6f && back.R < normal.R * 0.7f, $"disabled {back}");
        Assert.True(backLabel.A < 0.6f, $"disabled label {backLabel}");
        Assert.True(front.G > normal.G * 1.05f && front.A > 0.99f, $"hovered {front}");
    }

    [Fact]
    public void HeadlessHost_clicks_by_name_path_and_misses_hidden_objects()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var menu = new Menu();
        // Moves Front to the panel's bottom-right corner; at the centre it would cover the middle
        // of Back and take the click meant for it.
        menu.Front.RectTransform.At(new Vector2(1, 1), new(-10, -10), new(120, 40));

        Assert.True(host.Click("Canvas/Panel/Front"));
        Assert.True(host.Click("Canvas/Panel/Back"));
        menu.Panel.GameObject.SetActive(false);
        // The button itself is still active, but its inactive parent hides it. An unknown path
        // likewise gives false and does not throw.
        Assert.False(host.Click("Canvas/Panel/Front"));
        Assert.False(host.Click("Canvas/Nothing"));

        Assert.Equal(["Front", "Back"], menu.Clicks);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            var menu = new Menu();
            // Drops the listener that Menu added, leaving just the three added below.
            menu.Front.OnClick.RemoveAllListeners();
            var calls = 0;
            menu.Front.OnClick.AddListener(() => calls++);
            // Placed between two counting listeners, so a count of 2 proves that the one after the
            // exception ran as well.
            menu.Front.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            menu.Front.OnClick.AddListener(() => calls++);

            host.Click(Centre);

            Assert.Equal(2, calls);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("boom"));
        }
        finally
        {
            // The sinks are shared through the static Log, so this one must be removed even if an
            // assert fails, or it would go on collecting messages from later tests.
            Log.RemoveSink(log);
        }
    }
}
