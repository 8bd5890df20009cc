/*
 * Checks the alerts, share sheet and toasts of the native services kit by sending clicks, keys and
 * pad buttons to a headless host. Alerts go through the static NativeDialogs: one is current,
 * others wait in a queue, and closing one passes the pressed button's text to its completion. The
 * share sheet is itself shown as an alert and hands its text to the clipboard port, reporting by
 * result and toast. Each test class owns a KitWorld that it disposes after the test. Most tests
 * step the host once after showing something, before they send input or look for its objects.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.NativeServices;

namespace Funfair.Game.Tests.NativeServices;

/// <summary>
/// Covers how an alert is answered, queued and kept apart from the game beneath it; the world is
/// disposed after each test.
/// </summary>
public sealed class NativeDialogTests : IDisposable
{
    readonly KitWorld world = new();
    HeadlessHost Host => world.Host;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Path prefix of an alert's buttons: each is an object named by its own text, so adding "Ok"
    /// gives the path to click.
    /// </summary>
    const string Buttons = NativeDialogs.LayerName + "/Alert/Window/";

    /// <summary>
    /// The compound ways first move the focus and then confirm, so they test the focus order as
    /// well as the confirming key.
    /// </summary>
    public enum How { Click, Enter, Escape, TabEnter, RightEnter, LeftEnter, PadA, PadB, PadRightA }

    /// <summary>
    /// Each case gives the buttons, the way of answering and the text that must come back. With
    /// Yes, Maybe, No the focus starts on Yes, so Right then Enter gives Maybe, while Left wraps
    /// round to No.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Ok" }, How.Click, "Ok")]
    [InlineData(new[] { "Ok" }, How.Enter, "Ok")]
    [InlineData(new[] { "Ok" }, How.Escape, "Ok")]
    [InlineData(new[] { "Purchase", "Cancel" }, How.Enter, "Purchase")]    // the focus starts on the first
    [InlineData(new[] { "Purchase", "Cancel" }, How.Escape, "Cancel")]     // Esc is the last, the way out
    [InlineData(new[] { "Purchase", "Cancel" }, How.TabEnter, "Cancel")]
    [InlineData(new[] { "Yes", "Maybe", "No" }, How.RightEnter, "Maybe")]
    [InlineData(new[] { "Yes", "Maybe", "No" }, How.LeftEnter, "No")]     // the focus wraps round
    [InlineData(new[] { "Purchase", "Cancel" }, How.PadA, "Purchase")]
    [InlineData(new[] { "Purchase", "Cancel" }, How.PadB, "Cancel")]
    [InlineData(new[] { "Yes", "Maybe", "No" }, How.PadRightA, "Maybe")]
    public void An_alert_reports_the_text_of_the_button_that_closed_it(string[] buttons, How how, string expected)
    {
        var answers = new List<string>();
        NativeDialogs.ShowDialog("Title", "Message", buttons, answers.Add);
        // The alert gets a frame of its own before any input, because a key pressed in the frame
        // that opens it is not taken as an answer.
        Host.Step();

        switch (how)
        {
            case How.Click: Assert.True(Host.Click(Buttons + expected)); break;
            case How.Enter: Host.TapKey(Key.Enter); break;
            case How.Escape: Host.TapKey(Key.Escape); break;
            case How.TabEnter: Host.TapKey(Key.Tab); Host.TapKey(Key.Enter); break;
            case How.RightEnter: Host.TapKey(Key.Right); Host.TapKey(Key.Enter); break;
            case How.LeftEnter: Host.TapKey(Key.Left); Host.TapKey(Key.Enter); break;
            case How.PadA: Host.TapGamepadButton(GamepadButton.A); break;
            case How.PadB: Host.TapGamepadButton(GamepadButton.B); break;
            case How.PadRightA: Host.TapGamepadButton(GamepadButton.DPadRight); Host.TapGamepadButton(GamepadButton.A); break;
        }
        Host.Step();

        // Comparing the whole list also shows that the completion ran exactly once.
        Assert.Equal([expected], answers);
        Assert.False(NativeDialogs.IsOpen);
        Assert.Null(GameObject.Find(NativeDialogs.LayerName + "/Alert"));
    }

    // A destructive button is never what Enter or Esc press: the keyboard starts elsewhere, Esc skips it.
    [Theory]
    [InlineData(new[] { "Cancel", "Reset" }, 1, How.Enter, "Cancel")]
    [InlineData(new[] { "Cancel", "Reset" }, 1, How.Escape, "Cancel")]
    [InlineData(new[] { "Cancel", "Reset" }, 1, How.PadB, "Cancel")]
    [InlineData(new[] { "Cancel", "Reset" }, 1, How.TabEnter, "Reset")]
    [InlineData(new[] { "Erase", "Keep" }, 0, How.Enter, "Keep")]
    [InlineData(new[] { "Erase", "Keep" }, 0, How.Escape, "Keep")]
    [InlineData(new[] { "Ok" }, 0, How.Enter, "Ok")]                   // a lone button is nothing to guard
    public void A_destructive_button_is_red_and_never_the_default(string[] buttons, int destructive, How how, string expected)
    {
        // The game's own look, which the game sets for the process at start-up.
        NativeDialogs.Presenter = new NorvaneInteractive.Content.HouseAlertPresenter();
        var answers = new List<string>();
        // The last argument is the destructive button's index in the array, here 0 or 1.
        var alert = NativeDialogs.ShowDialog("Title", "Message", buttons, answers.Add, destructive);
        Host.Step();
        // A lone button has to hold the focus even when marked destructive, so the colour and
        // focus checks apply to real choices.
        if (buttons.Length > 1)
        {
            var face = GameObject.Find(Buttons + buttons[destructive])!.GetComponent<Image>()!;
            // Tests for clearly red by thresholds, so the exact shade can change without breaking
            // the test.
            Assert.True(face.Color.R > 0.7f && face.Color.G < 0.4f, $"the destructive button is {face.Color}");
            // The starting focus moves off the marked button: with Erase, Keep and index 0 it has
            // to be on Keep.
            Assert.NotEqual(destructive, alert.Focused);
        }
        switch (how)
        {
            case How.Enter: Host.TapKey(Key.Enter); break;
            case How.Escape: Host.TapKey(Key.Escape); break;
            case How.PadB: Host.TapGamepadButton(GamepadButton.B); break;
            // The destructive button can still be chosen on purpose: from Cancel, Tab moves to
            // Reset and Enter presses it.
            case How.TabEnter: Host.TapKey(Key.Tab); Host.TapKey(Key.Enter); break;
        }
        Host.Step();
        Assert.Equal([expected], answers);
    }

    [Fact]
    public void While_an_alert_is_open_nothing_below_takes_a_click()
    {
        var canvas = TestUi.CreateCanvas();
        var clicks = 0;
        var below = TestUi.CreateButton(canvas.Transform, "Below", "Below", new Vector2(300, 200));
        below.OnClick.AddListener(() => clicks++);
        Host.Step();
        // Taken before the alert opens, so the same point can be clicked with the alert over it
        // and again once it has gone.
        var centre = below.RectTransform.ScreenRect.Center;

        NativeDialogs.ShowAlert("Notice", "Read me", "Ok");
        Host.Step();
        Host.Click(new Vector2(20, 20));   // on the shade, outside the window
        Host.Click(centre);                // on the window, right over the button below
        Assert.Equal(0, clicks);
        Assert.True(NativeDialogs.IsOpen);

        // Answers by the button's text instead of a pointer, so closing the alert adds no click to
        // the count.
        NativeDialogs.Press("Ok");
        Host.Step();
        Host.Click(centre);
        // The same click now lands, which proves that the alert had held it back and that the
        // button works.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Alerts_wait_their_turn_and_one_opened_by_a_completion_comes_next()
    {
        var order = new List<string>();
        // The completion opens a further alert while Second is already waiting, so the new one
        // joins the queue behind it.
        NativeDialogs.ShowAlert("First", "", "Ok", _ =>
        {
            order.Add("first");
            NativeDialogs.ShowAlert("From the first", "", "Ok", _ => order.Add("from the first"));
        });
        NativeDialogs.ShowAlert("Second", "", "Ok", _ => order.Add("second"));
        Host.Step();

        Assert.Equal("First", NativeDialogs.Current!.Title);
        // Waiting leaves out the alert on screen: of the two shown so far it holds just Second.
        Assert.Single(NativeDialogs.Waiting);
        // Runs until the queue is empty, including the alert that is added during the first pass;
        // the step gives each following alert a frame before its click.
        while (NativeDialogs.IsOpen)
        {
            Assert.True(Host.Click(Buttons + "Ok"));
            Host.Step();
        }

        Assert.Equal(["first", "second", "from the first"], order);
        Assert.Equal(["First", "Second", "From the first"], NativeDialogs.History.Select(a => a.Title));
    }

    [Fact]
    public void The_key_press_that_opens_an_alert_does_not_also_answer_it()
    {
        // The opener runs before the dialog layer in a frame, as a menu button's press does.
        var answers = new List<string>();
        var opener = new GameObject("Opener").AddComponent<OpenOnEnter>();
        opener.Answers = answers;
        Host.Step();
        // An alert is shown and answered after the opener exists, so dialogs have already been in
        // use when the Enter under test arrives.
        NativeDialogs.ShowAlert("Earlier", "", "Ok");
        Host.Step();
        NativeDialogs.Press("Ok");
        Host.Step();

        Host.TapKey(Key.Enter);  // opens it, in the same frame the dialog reads its keys
        Assert.True(NativeDialogs.IsOpen);
        // One tap reached both the opener and the dialog, yet it must count for the opening alone.
        Assert.Empty(answers);

        // A separate press does answer, with the first button, where the focus starts.
        Host.TapKey(Key.Enter);
        Assert.Equal(["Sure"], answers);
    }

    /// <summary>
    /// Stands in for a menu button: it opens a dialog from its own Update in the frame Enter goes
    /// down.
    /// </summary>
    sealed class OpenOnEnter : Component
    {
        /// <summary>
        /// The test puts its own list here, so the component and the assertions see the same
        /// answers.
        /// </summary>
        public List<string> Answers = [];

        protected internal override void Update()
        {
            // IsOpen keeps the second Enter from opening another dialog over the first, and the
            // count keeps one from opening once the answer is in.
            if (Input.GetKeyDown(Key.Enter) && !NativeDialogs.IsOpen && Answers.Count == 0)
                NativeDialogs.ShowDialog("Sure?", "", ["Sure", "No"], Answers.Add);
        }
    }

    [Fact]
    public void An_alert_frees_a_captured_cursor_and_outlives_a_scene_change()
    {
        SceneManager.Register("Next", () => new GameObject("NextThing"));
        Input.CursorLocked = true;
        NativeDialogs.ShowAlert("Notice", "Still here", "Ok");
        // Checked without a step in between: the cursor is free as soon as ShowAlert returns, so
        // the pointer can reach the button.
        Assert.False(Input.CursorLocked);

        Host.LoadScene("Next", frames: 2);
        Assert.NotNull(GameObject.Find("NextThing"));
        // The new scene is in place, and the alert opened in the old one still takes its click.
        Assert.True(Host.Click(Buttons + "Ok"));
        Assert.False(NativeDialogs.IsOpen);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_the_next_alert_still_shows()
    {
        // This completion fails while its alert is closing, with a second alert already waiting
        // behind it.
        NativeDialogs.ShowAlert("Broken", "", "Ok", _ => throw new InvalidOperationException("boom"));
        NativeDialogs.ShowAlert("Next", "", "Ok");
        Host.Step();

        Assert.True(NativeDialogs.Press("Ok"));
        // The logged error has to carry both the alert's title and the exception's message, so the
        // failing completion can be traced.
        Assert.Contains(world.Errors, e => e.Contains("Broken", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal("Next", NativeDialogs.Current?.Title);
        // Press reports whether the open alert has such a button; an unknown text gives false.
        Assert.False(NativeDialogs.Press("Nope"));  // no such button
    }
}

/// <summary>
/// Covers the share sheet's outcomes and the stacking, timing and click-through of toasts, with its
/// own world for each test.
/// </summary>
public sealed class ShareAndToastTests : IDisposable
{
    readonly KitWorld world = new();
    HeadlessHost Host => world.Host;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// A clipboard that fails in one of two ways: by throwing an IOException or by returning false.
    /// </summary>
    sealed class BrokenClipboard(bool throws) : IClipboard
    {
        public bool SetText(string text) => throws ? throw new IOException("no display") : false;
    }

    public enum Clip { Works, Refuses, Throws }

    /// <summary>
    /// A refusal and an exception must look the same to the player: result Failed and the same
    /// toast. Closing the sheet gives a result but no toast.
    /// </summary>
    [Theory]
    [InlineData(ShareSheet.CopyButton, Clip.Works, ShareResult.Shared, ShareSheet.CopiedTitle)]
    [InlineData(ShareSheet.CloseButton, Clip.Works, ShareResult.Closed, null)]
    [InlineData(ShareSheet.CopyButton, Clip.Refuses, ShareResult.Failed, "Nothing shared")]
    [InlineData(ShareSheet.CopyButton, Clip.Throws, ShareResult.Failed, "Nothing shared")]
    public void The_share_sheet_copies_text_and_link_and_reports_what_happened(string button, Clip clip, ShareResult expected, string? toast)
    {
        var memory = new MemoryClipboard();
        // The memory clipboard is plugged in for the working case alone, so in the failing ones
        // its text must stay null.
        NativeClipboard.Port = clip switch { Clip.Works => memory, Clip.Refuses => new BrokenClipboard(false), _ => new BrokenClipboard(true) };
        var results = new List<ShareResult>();

        new ShareSheet("Funfair Park - Google Store \nCome play", "https://example.com/app").Show(results.Add);
        Host.Step();
        // The link goes on a line of its own after the text, and the space and line break inside
        // the text are kept.
        Assert.Equal("Funfair Park - Google Store \nCome play\nhttps://example.com/app", NativeDialogs.Current!.Message);
        Assert.True(Host.Click(NativeDialogs.LayerName + "/Alert/Window/" + button));

        Assert.Equal([expected], results);
        // The working clipboard must also stay empty when the sheet is closed instead of copied.
        Assert.Equal(clip == Clip.Works && expected == ShareResult.Shared ? "Funfair Park - Google Store \nCome play\nhttps://example.com/app" : null, memory.Text);
        // The null case passes when the history is empty, so it checks that no toast was shown.
        Assert.Equal(toast, NativeToast.History.LastOrDefault()?.Title);
    }

    [Fact]
    public void At_most_three_toasts_stack_down_from_the_top_a_fourth_takes_the_oldests_place()
    {
        // Three lasts 1 s and the others 4 s, so the middle card of the remaining stack is the
        // first to run out.
        foreach (var title in (string[])["One", "Two", "Three", "Four"])
            NativeToast.Show(title, "text", seconds: title == "Three" ? 1f : 4f);
        Host.Step();

        (string Title, float Top, float Bottom)[] Cards() => [.. GameObject.Find(NativeToast.LayerName)!.Transform.Children
            .Where(c => !c.GameObject.IsDestroyed)
            .Select(c => (c.Find("Title")!.GameObject.GetComponent<Text>()!.Value, c.GameObject.GetComponent<RectTransform>()!.ScreenRect))
            .Select(x => (x.Item1, x.ScreenRect.Y, x.ScreenRect.Y + x.ScreenRect.Height))
            .OrderBy(x => x.Item2)];

        // Sorted from the top down; One, the oldest, has made way for Four.
        var cards = Cards();
        Assert.Equal(["Two", "Three", "Four"], cards.Select(c => c.Title));
        // Screen Y grows downwards, so each card has to start at or below the bottom edge of the
        // one above it.
        for (int i = 1; i < cards.Length; i++) Assert.True(cards[i].Top >= cards[i - 1].Bottom, "two toasts overlap");

        // The one in the middle goes first: the newest moves up into its place.
        Host.StepSeconds(1.1f);
        // After 1.1 s Three's single second is over, while Two and Four still have nearly 3 s
        // left.
        var after = Cards();
        Assert.Equal(["Two", "Four"], after.Select(c => c.Title));
        // Four now stands where Three stood, to within half a unit.
        Assert.Equal(cards[1].Top, after[1].Top, 0.5f);
    }

    [Fact]
    public void Toasts_take_no_clicks_and_go_after_their_time_even_while_the_game_is_paused()
    {
        var canvas = TestUi.CreateCanvas();
        var clicks = 0;
        // Made 1280 by 720 so that it lies under the toast, wherever on the screen the card
        // appears.
        var below = TestUi.CreateButton(canvas.Transform, "Below", "Below", new Vector2(1280, 720));
        below.OnClick.AddListener(() => clicks++);
        // With the game's time stopped, the toast has to count its seconds on a clock that ignores
        // the time scale, or it would stay up.
        Time.TimeScale = 0f;

        NativeToast.Show("Hello", "there", seconds: 2f);
        Host.Step();
        var card = GameObject.Find(NativeToast.LayerName + "/Toast");
        Assert.NotNull(card);
        Host.Click(card.GetComponent<RectTransform>()!.ScreenRect.Center);
        // The click at the centre of the card went through to the button beneath it.
        Assert.Equal(1, clicks);

        // Just past the toast's 2 s, with the time scale still at 0.
        Host.StepSeconds(2.1f);
        Assert.Null(GameObject.Find(NativeToast.LayerName + "/Toast"));
    }
}
