/*
 * Tests how the level selection decides which levels are open, which one is chosen, and where Next
 * and Back lead. Open builds a small canvas of buttons, fills in a Wendra_LevelSelection and
 * activates it, with the save and the settings already in place. Tests then click buttons or call
 * the component, and read the result from GameManager, the buttons and the highlight. FlowRecorder
 * replaces the real scenes with empty ones, so a scene change shows up only as a name in its list.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

public sealed class LevelSelectionTests : IDisposable
{
    readonly KitWorld world = new();
    /// <summary>
    /// Declared after the world, so its empty scenes are registered once the world exists. Dispose
    /// goes the other way round and puts the real scenes back before the world is gone.
    /// </summary>
    readonly FlowRecorder flow = new();
    HeadlessHost Host => world.Host;

    public void Dispose()
    {
        flow.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Builds the screen for one case. A withContent of 0 sets no limit by content, and a null info
    /// switches the level texts off, while an array switches them on even if it is too short.
    /// </summary>
    Wendra_LevelSelection Open(int savedLevel, int buttons = 5, int playable = 5, bool lockLevels = true, bool labels = true,
        int withContent = 0, string[]? info = null)
    {
        // Services, save and settings come first, because the component works out its locks and
        // its first choice from them when it is activated.
        AudioRig.Create();
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = savedLevel;
        WendraSettings.Instance.PlayableLevels = playable;
        WendraSettings.Instance.LockLevels = lockLevels;
        // Without an animator there is no fade to wait for, so the tests can expect the next scene
        // after two steps.
        FadeSystem.Instance!.fadeAnim = null;

        var canvas = TestUi.CreateCanvas();
        var panel = TestUi.CreateRect(canvas.Transform, "Levels");
        panel.Stretch();
        for (int i = 0; i < buttons; i++)
        {
            // Each button starts with the same name and a question mark. The names 1 to 5 that the
            // tests look up must come from the component.
            var b = TestUi.CreateButton(panel.Transform, "Level", "?", new Vector2(100, 100));
            // The centres are 120 apart and the buttons 100 wide, from -500 to -20 for five of
            // them, so they do not overlap and each can be clicked.
            b.RectTransform.At(new Vector2(0.5f), new Vector2(-500 + 120 * i, 0), new Vector2(100, 100));
        }
        var highlight = TestUi.CreateImage(canvas.Transform, "Highlight", Color.Clear);
        var infoPanel = TestUi.CreatePanel(canvas.Transform, "Info", new Vector2(400, 80));

        var go = new GameObject("LevelSelection");
        // Kept inactive until the fields are filled, so that the start-up code of the component
        // does not run with empty references.
        go.SetActive(false);
        var selection = go.AddComponent<Wendra_LevelSelection>();
        selection.LevelsPanel = panel.GameObject;
        selection.HighlightState = highlight.GameObject;
        selection.HighlightOffset = 6;
        selection.InfoPanel = infoPanel.GameObject;
        selection.InfoText = TestUi.CreateText(infoPanel.Transform, "Text", "");
        selection.EnableDynamicLabels = labels;
        selection.EnableLevelInfo = info != null;
        selection.LevelInfo = info ?? [];
        selection.LevelsWithContent = withContent;
        selection.EnableLoadingScreen = false;
        go.SetActive(true);
        Host.Step();
        return selection;
    }

    /// <summary>
    /// Gives null for a hidden label, which keeps a button without a number apart from one that
    /// shows an empty text.
    /// </summary>
    static string?[] Labels(Wendra_LevelSelection s) =>
        s.LevelButtons.Select(b => b.Transform.Find("Label")!.GameObject.ActiveSelf ? b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value : null).ToArray();

    static bool[] Open(Wendra_LevelSelection s) => s.LevelButtons.Select(b => b.Interactable).ToArray();

    [Theory]
    // A new save: only level 1, chosen and highlighted; the others show no number.
    [InlineData(1, 5, true, 0, new[] { true, false, false, false, false }, 1)]
    [InlineData(3, 5, true, 0, new[] { true, true, true, false, false }, 3)]
    // Every level won: the last playable one is chosen, and buttons past the count stay locked.
    [InlineData(9, 4, true, 0, new[] { true, true, true, true, false }, 4)]
    // Levels not locked: everything up to the playable count, level 1 chosen.
    [InlineData(1, 4, false, 0, new[] { true, true, true, true, false }, 1)]
    // No playable level at all: level 1 is still the choice, never 0.
    [InlineData(3, 0, true, 0, new[] { false, false, false, false, false }, 1)]
    // The settings promise more levels than the game has: those have no content and stay locked.
    [InlineData(8, 10, true, 3, new[] { true, true, true, false, false }, 3)]
    public void Locks_come_from_the_save_and_the_playable_levels(int saved, int playable, bool locks, int withContent, bool[] open, int chosen)
    {
        // The smallest limit decides. A save at 8 with 10 playable levels but content for 3 opens
        // three buttons and chooses level 3. With 0 playable levels none opens, yet the choice is
        // raised to 1.
        var selection = Open(saved, playable: playable, lockLevels: locks, withContent: withContent);

        Assert.Equal(open, Open(selection));
        Assert.Equal(open.Select((o, i) => o ? (i + 1).ToString() : null), Labels(selection));
        Assert.Equal(chosen, GameManager.Instance.CurrentLevel);
        Assert.Equal(["1", "2", "3", "4", "5"], selection.LevelButtons.Select(b => b.Name));
        var highlight = selection.HighlightState!;
        Assert.Equal(open[chosen - 1], highlight.ActiveSelf); // a locked level is never highlighted
        // With no playable level the highlight is off, so there is no frame to measure.
        if (!highlight.ActiveSelf) return;
        Assert.Same(selection.LevelButtons[chosen - 1].Transform, highlight.Transform.Parent);
        var frame = highlight.GetComponent<RectTransform>()!.ScreenRect;
        var button = selection.LevelButtons[chosen - 1].RectTransform.ScreenRect;
        // The highlight offset of 6 applies on both sides, which makes the frame 12 wider than the
        // button.
        Assert.Equal(button.Width + 12, frame.Width, 2);
    }

    [Fact]
    public void Choosing_a_level_then_next_hands_it_on_and_next_then_back_changes_the_scene_once()
    {
        var selection = Open(4);
        Assert.True(Host.Click("Canvas/Levels/2"));
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.True(selection.LevelButtons[3].Interactable);

        selection.NextButton();
        // The first Next has already started a change, so Back and the second Next must be
        // ignored. Only PlayerSelection may appear in the list.
        selection.BackButton();
        selection.NextButton();
        Host.Step(2);
        Assert.Equal(Scenes.LevelSelection, GameManager.Instance.SessionStartScene);
        Assert.Equal(["PlayerSelection"], flow.Opened);
    }

    [Fact]
    public void With_the_loading_screen_on_next_goes_through_it()
    {
        var selection = Open(1);
        // Set after the screen is active, which works because the flag is read when Next is
        // pressed.
        selection.EnableLoadingScreen = true;
        selection.NextButton();
        Host.Step(2);
        // The real target waits in NextSceneToLoad while only the loading screen is opened.
        Assert.Equal(Scenes.PlayerSelection, GameManager.Instance.NextSceneToLoad);
        Assert.Equal(["LoadingScreen"], flow.Opened);
    }

    [Fact]
    public void A_locked_level_cannot_be_chosen_from_code_either()
    {
        var selection = Open(2);
        // Level 5 is locked, 0 lies below the first level and 99 is past the last button. Each
        // call must leave the choice at 2 and must not throw.
        selection.SelectLevel(5);
        selection.SelectLevel(0);
        selection.SelectLevel(99);
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void Without_dynamic_labels_no_button_shows_a_number()
    {
        var selection = Open(3, labels: false);
        Assert.All(Labels(selection), Assert.Null);
    }

    [Theory]
    [InlineData(new[] { "Park", "Balloons", "Beavers", "Archery", "Gallery" }, 3, "Beavers", false)]
    [InlineData(new[] { "Park", "Balloons" }, 2, "", true)]
    public void Level_texts_follow_the_choice_and_too_few_warn(string[] info, int choose, string shown, bool warns)
    {
        var selection = Open(5, info: info);
        NorvaneInteractive.Shared.SharedUtils.EnableLogs = true;
        // Cleared so that the text checked below can only come from SelectLevel and not from
        // opening the screen. With two texts for five buttons it must stay empty, even though
        // level 2 has a text.
        selection.InfoText!.Value = "";
        selection.SelectLevel(choose);
        Assert.True(selection.InfoPanel!.ActiveSelf);
        Assert.Equal(shown, selection.InfoText.Value);
        Assert.Equal(warns, world.Count("LevelInfo text string must be equal to the number of levels defined.") > 0);
    }
}
