/*
 * Drives GameTutorial through a PlayWorld, stepping time and pressing cards, and checks what is on
 * screen, in the level state and in the save. The first tests use the tutorial that level 1 brings
 * for a save at level 1. The later ones enter the park with a save at level 3, where no tutorial
 * comes up, and attach one built by ThreeCards, so its overlay, cards and targets can be inspected
 * directly. A card's turn comes about a second after the start or after the previous press, so the
 * waits of 0.8 s and 1.1 s fall on either side of it.
 */
using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>The park's tutorial for a first visit: one card at a time, and the park's objective at the end.</summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts from its own
    /// world with a save at level 1.
    /// </summary>
    readonly PlayWorld world = new(savedLevel: 1);
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The order matters: the walk-through expects the cards in this sequence and treats the final
    /// entry as the one whose press ends the level.
    /// </summary>
    static readonly string[] Steps = ["StepWalk", "StepBest", "StepBooths", "StepMenu"];

    [Fact]
    public void Each_card_follows_a_second_after_the_last_and_the_last_press_wins_the_park_once()
    {
        world.Enter(1);
        var tutorial = GameObject.FindFirstObjectByType<GameTutorial>()!;
        Assert.NotNull(tutorial);
        // Still short of the one-second wait, so neither the overlay nor the first card may be up
        // yet.
        world.Host.StepSeconds(0.8f);
        Assert.Null(GameObject.Find("Tutorial/Overlay"));
        Assert.Null(GameObject.Find("Tutorial/StepWalk"));

        foreach (var step in Steps)
        {
            Assert.True(world.Host.RunUntil(() => GameObject.Find("Tutorial/" + step) != null, 90), step + " did not show");
            Assert.NotNull(GameObject.Find("Tutorial/Overlay"));
            // One card at a time: while this step shows, the three others must not be found.
            foreach (var other in Steps)
                if (other != step) Assert.Null(GameObject.Find("Tutorial/" + other));
            Assert.False(world.Controller.LevelEnded);
            Assert.True(world.Host.Click($"Tutorial/{step}/Next"));
            Assert.Null(GameObject.Find("Tutorial/Overlay"));
            // A pressed card goes at once: the last one would otherwise cover the result window's buttons.
            Assert.Null(GameObject.Find("Tutorial/" + step));
            if (step != Steps[^1])
            {
                // The next card waits a second.
                world.Host.StepSeconds(0.5f);
                // Half a second after the press is inside the next card's wait, so a card that
                // followed at once would be caught here.
                Assert.Null(GameObject.Find("Tutorial/Overlay"));
            }
        }

        Assert.True(world.Controller.LevelEnded);
        // The save began at level 1, so completing the park moves it on by one.
        Assert.Equal(2, SaveData.Instance!.Level);
        Assert.Equal(0, SaveData.Instance.Coins); // the park pays nothing
        world.Host.StepSeconds(2f);
        Assert.NotNull(GameObject.Find("GameUI/LevelComplete"));

        // A further press reports one more completion; nothing is booked again.
        var saved = File.ReadAllText(world.Kit.SavePath);
        // The pressed card can no longer be found by its path, so it is reached through the
        // tutorial's own list, and its button with includeInactive.
        var lastCard = GameObject.FindFirstObjectByType<GameTutorial>()!.Instructions[^1].Instruction!;
        lastCard.GetComponentInChildren<Button>(includeInactive: true)!.SimulateClick();
        Assert.Equal(2, SaveData.Instance.Level);
        // Comparing the whole file catches a change to any saved value, not just to the level
        // checked above.
        Assert.Equal(saved, File.ReadAllText(world.Kit.SavePath));
    }

    [Theory]
    [InlineData(true, false)]  // the mouse looks around: a click cannot reach the card, Enter goes on
    [InlineData(false, true)]  // the mouse is free: Enter belongs to the menus' focus, the card waits for its click
    public void Enter_goes_on_from_a_card_only_while_the_mouse_is_captured(bool captured, bool cardStays)
    {
        world.Enter(1);
        Assert.True(world.Host.RunUntil(() => GameObject.Find("Tutorial/StepWalk") != null, 120), "the first card did not show");
        // Set once the card is up, right before the key, so that the press meets the cursor state
        // of this case whatever happened earlier.
        Input.CursorLocked = captured;
        world.Host.TapKey(Key.Enter);
        Assert.Equal(cardStays, GameObject.Find("Tutorial/StepWalk") != null);
    }

    [Fact]
    public void A_returning_player_gets_no_tutorial_and_the_mini_games_have_none()
    {
        // A second world with its own save, disposed when the method ends and so before the one
        // the class holds.
        using var returning = new PlayWorld(savedLevel: 3);
        returning.Enter(1);
        Assert.Null(GameObject.FindFirstObjectByType<GameTutorial>());
        returning.Enter(2);
        Assert.Null(GameObject.FindFirstObjectByType<GameTutorial>());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)] // a tutorial never completes a mini-game's one objective
    public void An_empty_tutorial_completes_only_its_own_level_at_once(int level, bool completes)
    {
        world.Enter(level);
        // Read before the empty tutorial is attached, as the mini-game case must find the same
        // count afterwards.
        var before = GameManager.Instance.Objectives;
        new GameObject("Tutorial").AddComponent<GameTutorial>();
        world.Host.Step(2);
        Assert.Equal(completes, world.Controller.LevelEnded);
        // In the park the objectives drop to 0 although no card was pressed; in level 2 the count
        // stays and a warning is logged instead.
        Assert.Equal(completes ? 0 : before, GameManager.Instance.Objectives);
        if (!completes) Assert.Contains(world.Kit.Warnings, w => w.Contains("does not complete level 2"));
    }
    /// <summary>A tutorial of three cards, each pointing at its own element of a HUD; card 3 is numbered out of turn when <paramref name="strayThird"/>.</summary>
    static (GameTutorial Tutorial, GameObject Overlay, GameObject[] Cards, Transform[] Targets, Transform Hud) ThreeCards(bool strayThird = false)
    {
        var hud = new GameObject("TestHud").Transform;
        var overlay = new GameObject("TestOverlay");
        var cards = new GameObject[3];
        var targets = new Transform[3];
        var tutorial = new GameTutorial { TutorialPanel = overlay, TimeScale = 0f };
        for (int i = 0; i < 3; i++)
        {
            cards[i] = new GameObject("Card" + (i + 1));
            new GameObject("Next", cards[i].Transform).AddComponent<Button>();
            targets[i] = new GameObject("Target" + (i + 1), hud).Transform;
            // Queue numbers count from 1, so the cards get 1, 2, 3, or 1, 2, 7 with the stray
            // third, which leaves turn 3 without a card.
            tutorial.Instructions.Add(new GameTutorial.Tutorial { QueueID = strayThird && i == 2 ? 7 : i + 1, Instruction = cards[i], TargetObject = targets[i] });
        }
        // Attached last, so the component finds its panel and full list of cards whenever it
        // starts up.
        new GameObject("TestTutorial").AddComponent(tutorial);
        return (tutorial, overlay, cards, targets, hud);
    }

    /// <summary>
    /// Looks for the button without includeInactive, so it is meant for a card that is showing, and
    /// fails the test if the click is not taken.
    /// </summary>
    static void Press(GameObject card) => Assert.True(card.GetComponentInChildren<Button>()!.SimulateClick());

    [Fact]
    public void A_card_lifts_its_element_over_the_overlay_and_stops_the_game_and_its_press_puts_both_back()
    {
        // A save at level 3 gets no tutorial from the park, so the one from ThreeCards is the only
        // one at work.
        using var returning = new PlayWorld(savedLevel: 3);
        returning.Enter(1);
        var (tutorial, overlay, cards, targets, hud) = ThreeCards();
        returning.Host.Step();
        Assert.False(overlay.ActiveSelf);
        Assert.All(cards, c => Assert.False(c.ActiveSelf));
        // The tutorial remembers each element's parent at the start, which is what lets a press
        // put the element back under the HUD.
        Assert.All(tutorial.Instructions, t => Assert.Same(hud, t.ParentCache));

        for (int k = 0; k < 3; k++)
        {
            returning.Seconds(0.8f);
            Assert.False(overlay.ActiveSelf, $"card {k + 1} came before its second");
            // 0.8 s and 0.3 s make 1.1 s since the start or the last press, just past the
            // one-second wait.
            returning.Seconds(0.3f);
            Assert.True(overlay.ActiveSelf);
            Assert.Equal(0f, Time.TimeScale); // the scene's own time scale while a card is up
            for (int j = 0; j < 3; j++) Assert.Equal(j == k, cards[j].ActiveSelf);
            // The element now hangs under the overlay instead of the HUD, while the card itself is
            // merely switched on.
            Assert.Same(overlay.Transform, targets[k].Parent);
            Assert.False(returning.Controller.LevelEnded);

            Press(cards[k]);
            Assert.Equal(WendraSettings.GetDefaultTimeScale(), Time.TimeScale);
            Assert.False(overlay.ActiveSelf);
            Assert.All(targets, t => Assert.Same(hud, t.Parent));
        }
        Assert.True(returning.Controller.LevelEnded); // the last press completes the park's objective
    }

    [Fact]
    public void A_card_numbered_out_of_turn_never_shows_and_its_turn_shows_only_the_overlay()
    {
        using var returning = new PlayWorld(savedLevel: 3);
        returning.Enter(1);
        var (_, overlay, cards, targets, hud) = ThreeCards(strayThird: true);
        returning.Host.Step();
        // Cards 1 and 2 run normally, which brings the queue to turn 3, where the third card
        // carries number 7.
        for (int k = 0; k < 2; k++)
        {
            returning.Seconds(1.1f);
            Press(cards[k]);
        }
        returning.Seconds(1.1f);
        Assert.True(overlay.ActiveSelf);
        Assert.All(cards, c => Assert.False(c.ActiveSelf));
        // With no card matched, its element is not lifted either, and without a last press the
        // level stays open.
        Assert.Same(hud, targets[2].Parent);
        Assert.False(returning.Controller.LevelEnded);
    }
}
