/*
 * Builds the game-play interface in code and connects it to the level controller. Build creates
 * the canvases top to bottom, and its helpers write what the controller needs into one shared
 * GamePlayUI while handing buttons and texts back to be stored on the GamePlayHud. Nothing reacts
 * to the controller until Bind is called, which can only happen once the controller exists, and
 * the controller itself is given the finished GamePlayUI. Bind finds most buttons by their place
 * in an array, so the order in which a window adds its buttons is part of the contract. ScorePulse
 * is a small component that the score badge carries to animate itself.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.Touch;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The game-play interface. "Hud": score top left, timer top centre, objective below it, Pause (or, in
/// the park, Menu) top right, the booth prompt ("Hud/PlayPrompt") and the park's best scores.
/// "Controls": the fire button bottom right. "GameUI": the pause, settings, result and failure windows.
/// Buttons are bound once the level controller exists (<see cref="Bind"/>).
/// Paths: "GameUI/PauseScreen/Window/{Resume,Settings,Park}", "GameUI/LevelComplete/Window/{Replay,Next,Park}",
/// "GameUI/GameComplete/Window/{Menu,Replay}" (survival's end).
/// </summary>
public sealed class GamePlayHud
{
    /// <summary>
    /// The helpers fill this object while Build runs, and the scene passes the same instance to the
    /// controller, so a field left unset here reaches the controller as null.
    /// </summary>
    public required GamePlayUI Interface;
    public required Text GameScore;
    public required GameObject ScoreBG;
    public required Button PlayPrompt;
    public required Button MenuButton;
    public required GameObject ControlsCanvas;
    public required GameObject FireButton;
    public required SpriteAnimator FireSprite;
    public required Texture2D[] FireIcons;
    /// <summary>
    /// Indexed by a game's BestSlot, not by its position in MiniGames.All; the scene picks each
    /// game's text out by that slot.
    /// </summary>
    public required Text[] BestTexts;
    public required GameObject BestPanel;
    /// <summary>
    /// In this and the next three arrays the index decides what a press does: Bind attaches its
    /// handlers by position. Reordering, inserting or removing a button in a window helper needs
    /// the same change in Bind.
    /// </summary>
    public required Button[] PauseButtons;
    public required Button[] ResultButtons;
    public required Button[] FailedButtons;
    public required Button[] CompleteButtons;
    public required Button[] SettingsButtons;
    public required GameObject TutorialOverlay;
    public required List<GameTutorial.Tutorial> TutorialSteps;

    /// <summary>The tutorial's cards in the park, in order: name, text, and what each points at.</summary>
    enum CardTarget { Objective, None, Prompt, Menu }

    /// <summary>
    /// Array order is the order of the tour, since Tutorial numbers the cards as it walks this
    /// list. Name only becomes part of the card's object name, as in "StepWalk", while Target is
    /// turned into a transform by the function Build passes in.
    /// </summary>
    static readonly (string Name, string Text, CardTarget Target)[] TutorialCards =
    [
        ("Walk", "Welcome to Funfair Park! Walk with W A S D and look around with the mouse. Enter goes on; Esc frees the mouse to click.", CardTarget.Objective),
        ("Best", "The board by the gate keeps your best score at every booth.", CardTarget.None),
        ("Booths", "Step onto a booth's glowing pad, then press E or click Play to start its game.", CardTarget.Prompt),
        ("Menu", "Esc frees the mouse; Menu takes you back to the main menu.", CardTarget.Menu),
    ];

    const string ControlsHint = "WASD walk   Shift run   Space jump   Mouse look   V view   Esc frees the mouse for the Menu button   H this hint";

    /// <summary>
    /// The order of calls matters: TopBar must set ui.ObjectiveText, and the prompt and menu must
    /// exist, before Tutorial asks for its targets. The park flag chooses between the Pause and
    /// Menu buttons, adds the walking help and tutorial cards, and changes the result window's
    /// wording.
    /// </summary>
    public static GamePlayHud Build(bool park)
    {
        var hud = UiFactory.Canvas("Hud").Transform;
        var ui = new GamePlayUI();
        var (score, scoreBg, menu) = TopBar(hud, ui, park);
        var prompt = PlayPromptButton(hud);
        var (best, bestTexts) = BestScores(hud);
        if (park) ParkHelp(hud);
        var (controls, fire, sprite, icons) = FireControls();
        var windows = UiFactory.Canvas("GameUI", UiFactory.WindowOrder).Transform;
        var pauseButtons = PauseWindow(windows, ui);
        BriefWindow(windows, ui);
        var resultButtons = ResultWindow(windows, ui, park);
        var failedButtons = FailedWindow(windows, ui);
        var completeButtons = CompleteWindow(windows, ui);
        var settings = GameSettingsPanel.Build(windows);
        ui.SettingsScreen = settings.GameObject;
        // The function is called while the cards are being built, not later, so it needs the
        // finished top bar. The objective card points at the panel around the text, hence the
        // Parent; a card with no target gets null.
        var (overlay, steps) = Tutorial(park, card => card switch
        {
            CardTarget.Objective => ui.ObjectiveText!.Transform.Parent!,
            CardTarget.Prompt => prompt.Transform,
            CardTarget.Menu => menu.Transform,
            _ => null,
        });

        // The settings buttons are gathered by searching the panel, inactive objects included, so
        // they are found even when the panel is hidden. Bind then tells them apart by name rather
        // than by index.
        return new GamePlayHud
        {
            Interface = ui,
            GameScore = score,
            ScoreBG = scoreBg,
            PlayPrompt = prompt,
            MenuButton = menu,
            ControlsCanvas = controls,
            FireButton = fire,
            FireSprite = sprite,
            FireIcons = icons,
            BestTexts = bestTexts,
            BestPanel = best,
            PauseButtons = pauseButtons,
            ResultButtons = resultButtons,
            FailedButtons = failedButtons,
            CompleteButtons = completeButtons,
            SettingsButtons = settings.GameObject.GetComponentsInChildren<Button>(includeInactive: true).ToArray(),
            TutorialOverlay = overlay,
            TutorialSteps = steps,
        };
    }

    // Score top left, timer top centre, the objective below it, Pause (or, in the park, Menu) top right.
    static (Text Score, GameObject ScoreBg, Button Menu) TopBar(Transform hud, GamePlayUI ui, bool park)
    {
        // Badge returns the inner text, and the panel behind it is its parent. The text's area
        // starts 22 down from the badge's top, which leaves room for the small caption added
        // below.
        var score = UiFactory.Badge(hud, "Score", "0", new(0f, 0f), new(124, 54), new(200, 84));
        score.FontSize = UiFactory.HeadingSize;
        score.RectTransform.Stretch(new Vector2(0, 22), Vector2.Zero);
        var scoreBg = score.Transform.Parent!.GameObject;
        UiFactory.Label(scoreBg.Transform, "Caption", "SCORE", UiFactory.SmallSize, Palette.Accent, TextAlign.UpperCenter, bold: true)
            .RectTransform.Band(0, 8, 22);
        // The pulse sits on the background and watches the text, so the caption, figure and panel
        // grow together rather than the number alone.
        scoreBg.AddComponent<ScorePulse>().Watched = score;
        scoreBg.SetActive(false);

        var timer = UiFactory.Badge(hud, "Timer", "01:00", new(0.5f, 0f), new(0, 54), new(200, 84));
        timer.FontSize = UiFactory.HeadingSize;
        ui.GameTimer = timer.Transform.Parent!.GameObject;
        ui.TimerText = timer;

        var objective = UiFactory.Panel(hud, "Objective", Palette.Hud, 18f).Place(new(0.5f, 0f), new(0, 126), new(680, 44));
        objective.RaycastTarget = false;
        ui.ObjectiveText = UiFactory.Label(objective.Transform, "Text", "", UiFactory.BodySize, Palette.Text);

        // Both corner buttons are built in every case and just one is left active, because Bind
        // adds a listener to each of them without checking for the park.
        var pause = UiFactory.Button(hud, "Pause", "Pause", Palette.ButtonNeutral).Place(new(1f, 0f), new(-96, 54), new(160, 64));
        ui.PauseButton = pause;
        pause.GameObject.SetActive(!park);
        var menu = UiFactory.Button(hud, "Menu", "Menu", Palette.ButtonExit).Place(new(1f, 0f), new(-96, 44), new(160, 60));
        menu.GameObject.SetActive(park);
        return (score, scoreBg, menu);
    }

    static Button PlayPromptButton(Transform hud)
    {
        var prompt = UiFactory.Button(hud, "PlayPrompt", "Play", Palette.ButtonPlay).Place(new(0.5f, 1f), new(0, -150), new(400, 76));
        UiFactory.Label(prompt.Transform, "Hint", "Press E or click Play", UiFactory.BodySize, Palette.Text, bold: true)
            .RectTransform.At(new(0.5f, 0f), new(0, -28), new(520, 36), new(0.5f));
        prompt.GameObject.SetActive(false);
        return prompt;
    }

    // The board by the gate shows these; the texts keep the values it paints.
    static (GameObject Panel, Text[] Values) BestScores(Transform hud)
    {
        var best = UiFactory.Panel(hud, "BestScores", Palette.Hud, 18f).Place(new(0f, 0.5f), new(130, 0), new(230, 230));
        best.RaycastTarget = false;
        UiFactory.Label(best.Transform, "Title", "Best scores", UiFactory.BodySize, Palette.Accent, bold: true).RectTransform.Band(0, 12, 34);
        // One entry per game, filled by BestSlot, so the slots must be distinct and run from 0 to
        // Length - 1. A slot outside that range throws, and a repeated one leaves another entry
        // null.
        var bestTexts = new Text[MiniGames.All.Length];
        foreach (var game in MiniGames.All)
        {
            var i = game.BestSlot;
            // The slot also sets the row's height on the panel: slot 0 starts at 56 and slot 3 at
            // 176, ending at 210 of the panel's 230. A slot 4 would run from 216 to 250, so a
            // fifth game needs a taller panel.
            var row = UiFactory.Group(best.Transform, "Row" + i).Band(0, 56 + i * 40, 34, 14);
            UiFactory.Label(row.Transform, "Name", game.HudName, UiFactory.SmallSize, Palette.Text, TextAlign.MiddleLeft);
            bestTexts[i] = UiFactory.Label(row.Transform, "Value", "0", UiFactory.BodySize, Palette.Coin, TextAlign.MiddleRight, bold: true);
        }
        best.GameObject.SetActive(false);
        return (best.GameObject, bestTexts);
    }

    // The park's controls hint, the aiming dot and the "Click to resume" card.
    static void ParkHelp(Transform hud)
    {
        var hint = UiFactory.Panel(hud, "ControlsHint", new Color(0.1f, 0.06f, 0.16f, 0.65f), 16f)
            .Place(new(0.5f, 1f), new(0, -48), new(1180, 48));
        hint.RaycastTarget = false;
        UiFactory.Label(hint.Transform, "Text", ControlsHint, UiFactory.BodySize, Color.White);
        // The timed hide acts on the same object that ParkHudFeel receives as Hint below, so both
        // have a hold on whether it shows.
        AfterSeconds.Hide(hint.GameObject, 12f);

        // A dot to aim the walk by, with a dark rim so it reads on sky and canvas alike.
        var reticle = UiFactory.Panel(hud, "Reticle", new Color(0.05f, 0.03f, 0.1f, 0.55f), 6f).Place(new(0.5f, 0.5f), Vector2.Zero, new(12, 12));
        reticle.RaycastTarget = false;
        UiFactory.Panel(reticle.Transform, "Dot", Color.White, 3f).Place(new(0.5f, 0.5f), Vector2.Zero, new(6, 6)).RaycastTarget = false;
        // Centred 90 below the middle and 56 high, it covers 62 to 118 below the centre and so
        // stays clear of the aiming dot.
        var resume = UiFactory.Panel(hud, "ClickToResume", new Color(0.1f, 0.06f, 0.16f, 0.72f), 18f).Place(new(0.5f, 0.5f), new(0, 90), new(360, 56));
        resume.RaycastTarget = false;
        UiFactory.Label(resume.Transform, "Text", "Click to resume", UiFactory.BodySize, Color.White, bold: true);
        resume.GameObject.SetActive(false);
        hud.GameObject.AddComponent(new ParkHudFeel { Reticle = reticle.GameObject, Resume = resume.GameObject, Hint = hint.GameObject });
    }

    // The first-person controls: the fire button and its icon, one per mini-game that fires.
    static (GameObject Canvas, GameObject Fire, SpriteAnimator Sprite, Texture2D[] Icons) FireControls()
    {
        var controls = UiFactory.Canvas("Controls", 1);
        var fire = UiFactory.Button(controls.Transform, "Fire", "", Palette.CarnivalRed).Place(new(1f, 1f), new(-100, -100), new(130, 130));
        // Half of the button's 130, which turns the square into a disc.
        fire.GetComponent<Image>()!.CornerRadius = 65f;
        var icon = UiFactory.Picture(fire.Transform, "Icon", null);
        // Round and clear of the caption: the ring textures fill their square corners with the outer ring.
        icon.RectTransform.Stretch(28f);
        // The inset of 28 on each side leaves 130 - 56 = 74, and 37 is half of that, so the icon
        // is round as well. Change the button's size, the inset and both radii together.
        icon.CornerRadius = 37f;
        var sprite = fire.GameObject.AddComponent(new SpriteAnimator { Target = icon });
        // FireButton here is a component type; the property of the same name on this class holds
        // the button's GameObject.
        fire.GameObject.AddComponent<FireButton>();
        UiFactory.Label(fire.Transform, "Caption", "FIRE", UiFactory.SmallSize, Palette.Text, TextAlign.LowerCenter, bold: true)
            .RectTransform.Stretch(new Vector2(0, 0), new Vector2(0, -8));
        fire.GameObject.SetActive(false);
        // Sized by the highest FireIcon, so a game's number indexes the array directly. A negative
        // number means the game has no icon. With numbers -1, 0 and 2 the array would have three
        // entries and entry 1 would stay null; with only -1 it would be empty.
        var icons = new Texture2D[MiniGames.All.Max(game => game.FireIcon) + 1];
        foreach (var game in MiniGames.All)
            if (game.FireIcon >= 0) icons[game.FireIcon] = ProceduralTextures.Rings(game.FireIconRings);
        return (controls, fire.GameObject, sprite, icons);
    }

    static Button[] PauseWindow(Transform windows, GamePlayUI ui)
    {
        var pauseWindow = UiFactory.Window(windows, "PauseScreen", "Paused", new Vector2(720, 300));
        pauseWindow.Message("The timer, the rides and the targets wait for you.");
        // Bind expects Resume at 0, Settings at 1 and Park at 2.
        var buttons = new[]
        {
            pauseWindow.AddButton("Resume", "Resume", Palette.ButtonPlay),
            pauseWindow.AddButton("Settings", "Settings", Palette.ButtonSettings),
            pauseWindow.AddButton("Park", "Park", Palette.ButtonExit),
        };
        ui.PauseScreen = pauseWindow.Root;
        pauseWindow.Hide();
        return buttons;
    }

    static void BriefWindow(Transform windows, GamePlayUI ui)
    {
        var brief = UiFactory.Window(windows, "LevelBrief", "How to play", new Vector2(720, 320));
        // Message returns its text object, kept here so that the briefing can be written in later;
        // it starts empty.
        ui.BriefingText = brief.Message("");
        // This button is not returned: Bind takes the first Button it finds under the window's
        // root. Another button placed ahead of it would receive the handler instead.
        brief.AddButton("Go", "Go!", Palette.ButtonPlay);
        ui.LevelBrief = brief.Root;
        brief.Hide();
    }

    static Button[] ResultWindow(Transform windows, GamePlayUI ui, bool park)
    {
        // The tour has no score: its window says what comes next instead of showing "Score 0 / Best 0".
        var result = UiFactory.Window(windows, "LevelComplete", park ? "Park tour done!" : "Time's up!", park ? new Vector2(760, 380) : ResultWindowSize);
        // The figures are built for the park too, because the GamePlayUI fields below need real
        // texts to point at. The park branch then switches off their groups and puts a message in
        // the freed space.
        var figures = ResultFigures(result);
        ui.Score = figures.Score;
        ui.BestScore = figures.Best;
        // Coins sits directly in its "Rewards" box, so the parent is the whole column with its
        // caption, and hiding that hides both.
        ui.RewardsPanel = figures.Coins!.Transform.Parent!.GameObject;
        ui.RewardsText = [figures.Coins];
        if (park)
        {
            // Both names must match the groups made in ResultFigures. The null-forgiving mark
            // checks nothing, so a renamed group would fail here when the park is built.
            result.Frame.Transform.Find("Figures")!.GameObject.SetActive(false);
            result.Frame.Transform.Find("Round")!.GameObject.SetActive(false);
            result.Message("You know your way around the park now. Next: the booths! Step onto a glowing pad, or press Next to play the first one.");
        }
        var buttons = new[]
        {
            result.AddButton("Replay", "Replay", Palette.ButtonSettings),
            result.AddButton("Next", "Next", Palette.ButtonPlay),
            result.AddButton("Park", "Park", Palette.ButtonStore),
        };
        ui.LevelComplete = result.Root;
        result.Root.AddComponent<ConfettiOnShow>();
        result.Hide();
        return buttons;
    }

    static Button[] FailedWindow(Transform windows, GamePlayUI ui)
    {
        var failed = UiFactory.Window(windows, "LevelFailed", "Level failed", new Vector2(720, 380));
        var reason = UiFactory.Group(failed.Frame.Transform, "Reason").Band(0, UiWindow.BodyTop, 150, 40);
        ui.ReasonIcon = UiFactory.Picture(reason.Transform, "Icon", null);
        // The icon is centred at 70 and 120 wide, so it ends at 130; the text beside it starts at
        // 150.
        ui.ReasonIcon.RectTransform.At(new(0f, 0.5f), new(70, 0), new(120, 120), new(0.5f));
        ui.ReasonText = UiFactory.Label(reason.Transform, "Text", "", UiFactory.BodySize, Palette.Text, TextAlign.MiddleLeft);
        ui.ReasonText.RectTransform.Stretch(new Vector2(150, 0), Vector2.Zero);
        ui.ReasonPanel = reason.GameObject;
        // Two buttons only, so Park is index 1 here, not 2 as in the pause and result windows.
        var buttons = new[]
        {
            failed.AddButton("Replay", "Replay", Palette.ButtonSettings),
            failed.AddButton("Park", "Park", Palette.ButtonStore),
        };
        ui.LevelFailed = failed.Root;
        failed.Hide();
        return buttons;
    }

    // Survival's end.
    static Button[] CompleteWindow(Transform windows, GamePlayUI ui)
    {
        var complete = UiFactory.Window(windows, "GameComplete", "Well played!", ResultWindowSize);
        // The returned panel is not kept, and the GamePlayUI fields go on pointing at the level
        // result window. This window's figures are reached through the ResultPanel component on
        // its root.
        ResultFigures(complete);
        // Menu comes first here and Replay second, the reverse of what the other end windows might
        // suggest.
        var buttons = new[]
        {
            complete.AddButton("Menu", "Menu", Palette.ButtonExit),
            complete.AddButton("Replay", "Replay", Palette.ButtonPlay),
        };
        ui.GameComplete = complete.Root;
        complete.Root.AddComponent<ConfettiOnShow>();
        complete.Hide();
        return buttons;
    }

    // The tutorial's overlay and its instruction cards, above everything in the scene's UI.
    static (GameObject Overlay, List<GameTutorial.Tutorial> Steps) Tutorial(bool park, Func<CardTarget, Transform?> targetOf)
    {
        var tutorialCanvas = UiFactory.Canvas("Tutorial", UiFactory.WindowOrder + 1).Transform;
        // It dims but does not block: the park stays playable while a card is up.
        var overlay = UiFactory.Panel(tutorialCanvas, "Overlay", new Color(0.03f, 0.02f, 0.08f, 0.3f));
        overlay.RaycastTarget = false;
        overlay.GameObject.SetActive(false);
        var steps = new List<GameTutorial.Tutorial>();
        // Outside the park the list is empty but not null, and the overlay still exists, so the
        // required properties are met; the scene starts a tutorial only when there are steps.
        if (!park) return (overlay.GameObject, steps);
        foreach (var (name, text, target) in TutorialCards)
        {
            var card = UiFactory.Panel(tutorialCanvas, "Step" + name, Palette.Window, UiFactory.WindowCorner, shadow: true)
                .Place(new(0.5f, 0.5f), new(0, 150), new(640, 200));
            // The bottom inset of 84 reserves a strip for the button, leaving the text 200 - 16 -
            // 84 = 100 in height.
            UiFactory.Paragraph(card.Transform, "Text", text, TextAlign.MiddleCenter).RectTransform.Stretch(new Vector2(30, 16), new Vector2(-30, -84));
            // The card goes with its press; the tutorial only shows the next one, so the last would stay over the result window.
            var shown = card.GameObject;
            var next = UiFactory.Button(card.Transform, "Next", "Got it", Palette.ButtonPlay, () => shown.SetActive(false));
            next.Place(new(0.5f, 1f), new(0, -46), new(200, 60));
            card.GameObject.AddComponent<TutorialCardKey>().Target = next;
            card.GameObject.SetActive(false);
            // Count is read before the card is added, so the numbers start at 1: "Walk" gets 1 and
            // "Menu" gets 4.
            steps.Add(new GameTutorial.Tutorial { QueueID = steps.Count + 1, Instruction = card.GameObject, TargetObject = targetOf(target) });
        }
        return (overlay.GameObject, steps);
    }

    static readonly Vector2 ResultWindowSize = new(820, 600);
    /// <summary>Reward rows the result window lists; more lines than these are summed into the last.</summary>
    public const int RewardRows = 4;

    /// <summary>
    /// A result window's figures: "Figures" (Score, Best with "New best!" under it, Coins) and "Round"
    /// (three stars with what the next needs, then one row per reward line: "Lines/Row{i}/{Label,Coins}").
    /// </summary>
    static ResultPanel ResultFigures(UiWindow window)
    {
        var frame = window.Frame.Transform;
        var panel = window.Root.AddComponent<ResultPanel>();
        var rows = UiFactory.Group(frame, "Figures").Band(0, UiWindow.BodyTop - 8, 150, 60);
        panel.Score = Figure(rows.Transform, "Score", "Score", 0, Palette.Text);
        panel.Best = Figure(rows.Transform, "Best", "Best", 1, Palette.Text);
        panel.Coins = Figure(rows.Transform, "Rewards", "Coins", 2, Palette.Coin);
        // Figure names each value "Value"; this one is renamed afterwards, so its path ends in
        // "Rewards/Amount" while the other two keep "Value".
        panel.Coins.GameObject.Name = "Amount";
        panel.NewBest = UiFactory.Label(rows.Transform.Find("Best")!, "NewBest", "", UiFactory.BodySize, Palette.Accent, TextAlign.MiddleCenter, bold: true);
        // Centred 4 below the bottom of the 150-high box, the label covers 138 to 170. That clears
        // the figure, which ends at 128, and stops 8 short of the "Round" group below.
        panel.NewBest.RectTransform.At(new(0.5f, 1f), new(0, 4), new(300, 32), new(0.5f));
        panel.NewBest.GameObject.SetActive(false);

        var round = UiFactory.Group(frame, "Round").Band(0, UiWindow.BodyTop + 170, 250, 70);
        var stars = UiFactory.Group(round.Transform, "Stars").Band(0, 0, 52);
        panel.Stars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            var star = UiFactory.Picture(stars.Transform, "Star" + (i + 1), ProceduralTextures.Star());
            // The centres fall at 26, 84 and 142, so the last star ends at 168 and the label that
            // follows can start at 190.
            star.RectTransform.At(new(0f, 0.5f), new(26 + i * 58, 0), new(52, 52), new(0.5f));
            star.Color = ResultPanel.StarOff;
            star.RaycastTarget = false;
            panel.Stars[i] = star;
        }
        panel.NextStar = UiFactory.Label(stars.Transform, "NextStar", "", UiFactory.BodySize, Palette.TextMuted, TextAlign.MiddleLeft);
        panel.NextStar.RectTransform.Stretch(new Vector2(190, 0), Vector2.Zero);

        // Four rows of 34 take 136, from 66 to 202 inside the 250-high group. Five would still
        // fit, but six would end at 270, so raising RewardRows that far means enlarging the group
        // and the window.
        var lines = UiFactory.Group(round.Transform, "Lines").Band(0, 66, RewardRows * 34);
        panel.LineLabels = new Text?[RewardRows];
        panel.LineCoins = new Text?[RewardRows];
        for (int i = 0; i < RewardRows; i++)
        {
            var row = UiFactory.Group(lines.Transform, "Row" + i).Band(0, i * 34, 32);
            panel.LineLabels[i] = UiFactory.Label(row.Transform, "Label", "", UiFactory.BodySize, Palette.Text, TextAlign.MiddleLeft);
            panel.LineCoins[i] = UiFactory.Label(row.Transform, "Coins", "", UiFactory.BodySize, Palette.Coin, TextAlign.MiddleRight, bold: true);
            // Only the two texts are hidden, not the row that holds them, so showing a line means
            // activating both its label and its coins.
            panel.LineLabels[i]!.GameObject.SetActive(false);
            panel.LineCoins[i]!.GameObject.SetActive(false);
        }
        panel.Finale = UiFactory.Label(frame, "Finale", "Grand finale: every booth has your score on it!", UiFactory.BodySize, Palette.Accent, TextAlign.MiddleCenter, bold: true);
        // Above the buttons, below the last reward row: between the title and the figures it covered both.
        panel.Finale.RectTransform.Band(1, -(UiWindow.BodyBottom - 16), 30, 24);
        panel.Finale.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes one captioned column and returns just its value text. Columns 0, 1 and 2 are centred
    /// at -233, 0 and 233; at 220 wide they leave gaps of 13 and span 686.
    /// </summary>
    static Text Figure(Transform parent, string name, string caption, int column, Color colour)
    {
        var box = UiFactory.Group(parent, name);
        box.At(new(0.5f, 0.5f), new(-233 + column * 233, 0), new(220, 150), new(0.5f));
        UiFactory.Label(box.Transform, "Caption", caption, UiFactory.BodySize, Palette.TextMuted, TextAlign.UpperCenter).RectTransform.Band(0, 0, 36);
        var value = UiFactory.Label(box.Transform, "Value", "0", UiFactory.TitleSize * 0.7f, colour, TextAlign.MiddleCenter, bold: true);
        value.RectTransform.Band(0, 38, 90);
        return value;
    }

    /// <summary>Binds every button to the level controller's operations.</summary>
    public void Bind(Wendra_GameController controller, Action backToMenu)
    {
        Interface.PauseButton!.OnClick.AddListener(controller.PauseGame);
        MenuButton.OnClick.AddListener(backToMenu);
        PlayPrompt.OnClick.AddListener(controller.PlaySelectedLevel);
        PauseButtons[0].OnClick.AddListener(controller.ResumeGame);
        PauseButtons[1].OnClick.AddListener(controller.OpenSettings);
        PauseButtons[2].OnClick.AddListener(controller.LoadOpenWorld);
        // The briefing window is already hidden by now, and without includeInactive the search
        // would pass over its button.
        Interface.LevelBrief!.GetComponentInChildren<Button>(includeInactive: true)!.OnClick.AddListener(controller.HideLevelBrief);
        ResultButtons[0].OnClick.AddListener(controller.LoadCurrentLevel);
        ResultButtons[1].OnClick.AddListener(controller.LoadNextLevel);
        ResultButtons[2].OnClick.AddListener(controller.LoadOpenWorld);
        FailedButtons[0].OnClick.AddListener(controller.LoadCurrentLevel);
        FailedButtons[1].OnClick.AddListener(controller.LoadOpenWorld);
        // This Menu button calls the controller directly instead of backToMenu. The scene passes
        // that same method as backToMenu, so the two agree, but a different argument would change
        // the park's Menu button alone.
        CompleteButtons[0].OnClick.AddListener(controller.LoadPreviousLevel);
        CompleteButtons[1].OnClick.AddListener(controller.LoadCurrentLevel);
        // Just the two buttons that end the dialog get a handler here. The match is on object
        // names, so renaming either one in the settings panel would silently leave it without this
        // listener.
        foreach (var b in SettingsButtons)
            if (b.Name is "Save" or "Discard") b.OnClick.AddListener(controller.CloseSettings);
    }
}

/// <summary>Makes a HUD read-out jump a little each time its text changes, so a point scored is seen.</summary>
public sealed class ScorePulse : Component
{
    public Text? Watched;
    public float Grow = 0.22f;
    public float Seconds = 0.25f;
    /// <summary>
    /// Marks that no version has been seen yet, so the first Update records the text's version
    /// without a pulse.
    /// </summary>
    int version = -1;
    float left;

    /// <summary>
    /// Compares version numbers, so the text itself is never read. A change during a pulse restarts
    /// it at full length. Unscaled time keeps the pulse running when game time is slowed or
    /// stopped.
    /// </summary>
    protected override void Update()
    {
        if (Watched == null) return;
        if (version != Watched.Version)
        {
            if (version >= 0) left = Seconds;
            version = Watched.Version;
        }
        if (left <= 0f) return;
        left = MathF.Max(0f, left - Time.UnscaledDeltaTime);
        // Half a sine wave: with the defaults the scale rises from about 1 to 1.22 when 0.125
        // seconds are left, then falls back. Clamping left at 0 makes the last step land on a
        // scale of 1. If Seconds is 0 the method has already returned, so there is no division by
        // zero.
        var k = 1f + Grow * MathF.Sin(left / Seconds * MathF.PI);
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
