/*
 * Drives one long simulated session through the real scenes and checks that it keeps moving,
 * unlocks the levels and spaces its full-screen ads. InitializeAsync builds the world, starts a
 * local backend, points the game at it and registers the scenes; the test then loops, and on each
 * pass makes at most a small move for what is on screen before stepping the host. An open ad is
 * handled first, then a native alert, then the active scene. Along the way it records ad openings,
 * ended rounds and scene changes, which the assertions after the loop compare.
 */
using Funfair.Backend;
using Funfair.Engine;
using Funfair.Kits.Mediation;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;
using Xunit.Abstractions;

namespace Funfair.Game.Tests.Flow;

/// <summary>
/// A new player's session, scripted through the real scenes against the demo backend: splash, menu,
/// the park tour, the four booths, survival, the menu again, round after round for fifteen minutes.
/// It must never get stuck, levels must unlock as they are won, and the full-screen ads must keep
/// to their pacing.
/// </summary>
public sealed class PlaySessionTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Fifteen minutes, 900 seconds, measured on the engine's real-time clock, which goes on while
    /// the time scale is zero.
    /// </summary>
    const float SessionSeconds = 15 * 60;
    /// <summary>
    /// Longest stretch without progress. It has to exceed the longest round, survival's 120
    /// seconds, plus the ads and loading around it.
    /// </summary>
    const float StuckSeconds = 200;

    /// <summary>
    /// A fresh GUID gives each run its own directory, so no data from another run can be picked up.
    /// </summary>
    readonly string backendData = Path.Combine(Path.GetTempPath(), "funfair-session-backend-" + Guid.NewGuid().ToString("N"));
    KitWorld? kit;
    BackendHost? backend;

    public async Task InitializeAsync()
    {
        kit = new KitWorld(logs: false);
        // The backend must be running before its BaseAddress can be handed to the game on the next
        // line.
        backend = await BackendHost.StartAsync(new BackendOptions { DataDirectory = backendData, Region = RegionAnswer.NotEea, Log = _ => { } });
        SharedUtils.BackendBaseURL = backend.BaseAddress;
        GameScenes.RegisterAll();
    }

    public async Task DisposeAsync()
    {
        // Either field is still null if set-up failed before reaching it. The backend goes first,
        // so that its data directory is released before the delete.
        if (backend != null) await backend.DisposeAsync();
        kit?.Dispose();
        // A directory that is missing or still in use raises an IOException, which is ignored so
        // that clean-up cannot fail a test that passed.
        try { Directory.Delete(backendData, recursive: true); } catch (IOException) { }
    }

    HeadlessHost Host => kit!.Host;
    static string Scene => SceneManager.ActiveScene.Name;
    static bool Shown(string path) => GameObject.Find(path) != null;
    /// <summary>
    /// Looks for the object first and returns false when it is absent, so the loop can try buttons
    /// that may not be there yet.
    /// </summary>
    bool Click(string path) => Shown(path) && Host.Click(path);

    [Fact]
    public void Fifteen_minutes_from_the_menu_through_every_booth_and_survival_never_stick_and_keep_the_ads_paced()
    {
        Host.FrameSeconds = 1f / 30f;
        Host.LoadScene(GameScenes.SplashScreen);
        var shownAt = new List<double>();
        var rounds = new List<(double At, string What)>();
        var levelsAfterWins = new List<int>();
        double? firstPark = null;
        var wasShowing = false;
        double adOpenedAt = 0, lastProgress = 0;
        var survivalNext = false;
        GameObject? autoplay = null;
        var lastRoundEnded = false;
        var lastScene = "";
        var trail = new List<string>();

        while (Time.RealtimeSinceStartupDouble < SessionSeconds)
        {
            var now = Time.RealtimeSinceStartupDouble;
            if (Scene != lastScene)
            {
                lastScene = Scene;
                lastProgress = now;
                trail.Add($"{Scene}@{now:0}");
            }
            var showing = AdPacing.IsFullScreenAdShowing();
            // Counts only the frame on which an ad appears. An ad that stays up for 5 seconds
            // spans many passes but adds one entry.
            if (showing && !wasShowing) { shownAt.Add(now); adOpenedAt = now; }
            wasShowing = showing;
            // Progress means a new scene, an ended round or one of the clicks that set
            // lastProgress; an ad on screen does not count, so one that cannot be closed ends up
            // here too. The message gathers the state needed to see where the session hung.
            Assert.True(now - lastProgress < StuckSeconds, $"stuck for {StuckSeconds} s in {Scene} (ads up: {showing}, alert: {NativeDialogs.Current?.Title}, time scale {Time.TimeScale}, play {GameObject.Find("Canvas/Play")?.GetComponent<Button>()?.IsEffectivelyInteractable}); scenes: {string.Join(", ", trail)}");

            if (showing)
            {
                // A player reads an ad for a few seconds, then closes it.
                if (now - adOpenedAt > 4 && !Click("MediationSdk/Interstitial/Close")) Click("InterstitialAd (Landscape)(Clone)/CloseBtn");
            }
            else if (NativeDialogs.Current is { } alert)
            {
                // Takes the cancel button, so that an alert is dismissed without accepting what it
                // offers.
                NativeDialogs.Press(alert.Buttons[alert.Cancel]);
            }
            else switch (Scene)
                {
                    case GameScenes.MainMenu:
                        if (Click(survivalNext ? "Canvas/Menu/Survival" : "Canvas/Menu/Play")) lastProgress = now;
                        break;
                    case GameScenes.LevelSelection:
                    {
                        // The highest unlocked level, or the first booth once every level is open.
                        var open = Math.Min(SaveData.Instance!.Level, WendraSettings.Instance.PlayableLevels);
                        // One press a frame: a click steps frames, and the next scene has a "Next" of its own.
                        if (GameManager.Instance.CurrentLevel != open) Click($"Canvas/Levels/{open}");
                        else Click("Canvas/Next");
                        break;
                    }
                    case GameScenes.PlayerSelection:
                        // When Play cannot be pressed for the character shown, Previous moves on
                        // until one is reached that can be played.
                        if (GameObject.Find("Canvas/Play")?.GetComponent<Button>() is { IsEffectivelyInteractable: true }) Click("Canvas/Play");
                        else Click("Canvas/Previous");
                        break;
                    case GameScenes.GamePlay:
                        var gc = GameManager.Instance.GC;
                        // Between scenes there may be no controller, or one already on its way
                        // out; clicking then would act on a finished round.
                        if (gc == null || gc.StartLoadNextScene) break;
                        // Keeps the first time the park was seen; later visits do not move it.
                        if (gc.currentLevel == 1 && !gc.IsSurvivalMode()) firstPark ??= now;
                        // LevelEnded stays true while the result window is up, so the flag records
                        // the round once and is cleared when a running round is seen.
                        if (gc.LevelEnded && !lastRoundEnded)
                        {
                            lastRoundEnded = true;
                            rounds.Add((now, gc.IsSurvivalMode() ? "survival" : gc.currentLevel.ToString()));
                            levelsAfterWins.Add(SaveData.Instance!.Level);
                            lastProgress = now;
                        }
                        if (!gc.LevelEnded) lastRoundEnded = false;
                        if (gc.IsSurvivalMode())
                        {
                            // A scene change can destroy the object, so it is recreated when gone
                            // and given its player component again.
                            if (autoplay == null || autoplay.IsDestroyed) autoplay = new GameObject("Autoplay");
                            if (autoplay.GetComponent<AutoPlayer>() == null) autoplay.AddComponent<AutoPlayer>();
                            // The flag drops only when the click lands, so the next visit to the
                            // menu chooses Play instead of Survival.
                            if (Click("GameUI/GameComplete/Window/Menu")) survivalNext = false;
                        }
                        else if (gc.currentLevel == 1)
                        {
                            // Stops at the first card that takes the click, so no more than one
                            // card is turned per pass.
                            foreach (var step in (string[])["StepWalk", "StepBest", "StepBooths", "StepMenu"])
                                if (Click($"Tutorial/{step}/Next")) break;
                            if (Click("GameUI/LevelComplete/Window/Next")) lastProgress = now;
                        }
                        else
                        {
                            if (autoplay == null || autoplay.IsDestroyed) autoplay = new GameObject("Autoplay");
                            if (autoplay.GetComponent<AutoPlayer>() == null) autoplay.AddComponent<AutoPlayer>();
                            // After the last booth, Next leads back to the menu: survival comes next.
                            if (gc.LevelEnded && Shown("GameUI/LevelComplete/Window/Next"))
                            {
                                if (gc.currentLevel >= WendraSettings.Instance.PlayableLevels) survivalNext = true;
                                Click("GameUI/LevelComplete/Window/Next");
                            }
                        }
                        break;
                }
            // Steps on every pass, even when nothing was clicked; without it the clock could stand
            // still and the loop would not end.
            Host.Step();
        }

        // Pairs each opening with the next: openings at 100, 250 and 460 give gaps of 150 and 210.
        // With fewer than two ads the list is empty and the gap check passes.
        var gaps = shownAt.Zip(shownAt.Skip(1), (a, b) => b - a).ToList();
        output.WriteLine($"{shownAt.Count} full-screen ads in {SessionSeconds / 60:0} minutes, at {string.Join(", ", shownAt.Select(t => t.ToString("0")))} s");
        output.WriteLine($"{rounds.Count} rounds: {string.Join(", ", rounds.Select(r => $"{r.What}@{r.At:0}"))}");
        output.WriteLine($"saved level after each round: {string.Join(", ", levelsAfterWins)}");

        Assert.True(rounds.Count >= 8, $"only {rounds.Count} rounds in {SessionSeconds / 60:0} minutes");
        Assert.Contains(rounds, r => r.What == "survival");
        Assert.Equal(WendraSettings.Instance.PlayableLevels, SaveData.Instance!.Level);
        Assert.NotNull(firstPark);
        // firstPark is nullable and a comparison with null is false, hence the check for a value
        // just before.
        Assert.All(shownAt, t => Assert.True(t >= firstPark, $"a full-screen ad at {t:0} s, before the park at {firstPark:0} s"));
        Assert.All(gaps, g => Assert.True(g >= AdfuseSettings.Instance.FullScreenAdGap, $"two full-screen ads {g:0} s apart"));
        Assert.True(shownAt.Count <= rounds.Count, $"{shownAt.Count} full-screen ads for {rounds.Count} rounds");
        // The extra one is for the ad that opens the first interval: a gap of 150 seconds would
        // allow 900 / 150 + 1 = 7.
        Assert.True(shownAt.Count <= SessionSeconds / AdfuseSettings.Instance.FullScreenAdGap + 1);
    }
}
