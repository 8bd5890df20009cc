using Funfair.Engine;
using Funfair.Game.Tests.MiniGames;
using NorvaneInteractive.Tollwick;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Flow;

/// <summary>
/// What analytics hears of a round and when its clock runs: one start as the clock begins, once the
/// scene's fade-in has lifted, and the end under the round's own name (survival is no numbered level).
/// </summary>
public sealed class RoundAnalyticsTests : IDisposable
{
    readonly PlayWorld world = new();
    readonly LevelEvents events;

    public RoundAnalyticsTests()
    {
        KitWorld.UnpacedAds();
        events = new GameObject("Adfuse").AddComponent<LevelEvents>();
        events.IsInitialized = true;
    }

    public void Dispose() => world.Dispose();

    /// <summary>A wrapper that records the level events it is given, by number or by name alike.</summary>
    sealed class LevelEvents : Adfuse
    {
        public readonly List<string> Calls = [];
        public override bool ShowInterstitial() => false;
        public override bool ShowCrosspromoInterstitial() => false;
        public override void ShowBanner() { }
        public override void HideBanner() { }
        public override void LevelStartEvent(int LevelIndex) => Calls.Add("Start " + LevelIndex);
        public override void LevelWinEvent(int LevelIndex) => Calls.Add("Win " + LevelIndex);
        public override void LevelFailedEvent(int LevelIndex) => Calls.Add("Fail " + LevelIndex);
        public override void LevelStartEvent(string LevelName) => Calls.Add("Start " + LevelName);
        public override void LevelWinEvent(string LevelName) => Calls.Add("Win " + LevelName);
        public override void LevelFailedEvent(string LevelName) => Calls.Add("Fail " + LevelName);
    }

    [Theory]
    // mode, level the game manager holds (stale for survival), lost: the name the round is reported by
    [InlineData(GameMode.LevelMode, 2, false, "2")]
    [InlineData(GameMode.LevelMode, 4, true, "4")]
    [InlineData(GameMode.SurvivalMode, 5, false, "Survival")]
    [InlineData(GameMode.SurvivalMode, 3, true, "Survival")]
    public void A_round_reports_one_start_and_its_end_under_its_own_name(GameMode mode, int level, bool lost, string name)
    {
        GameManager.Instance.SessionStartScene = Scenes.MainMenu;
        GameManager.Instance.CurrentGameMode = mode;
        world.Enter(level);
        Assert.Equal(["Start " + name], events.Calls);
        world.Seconds(20f);
        Assert.Equal(["Start " + name], events.Calls);

        if (lost) GameManager.Instance.GameLoose(0);
        else world.Seconds(mode == GameMode.SurvivalMode ? 100f : 40f);
        world.Seconds(3f);
        Assert.True(world.Controller.LevelEnded);
        Assert.Equal(["Start " + name, (lost ? "Fail " : "Win ") + name], events.Calls);
    }

    [Fact]
    public void The_park_is_no_round_and_reports_no_start()
    {
        world.Enter(1);
        world.Seconds(5f);
        Assert.DoesNotContain(events.Calls, c => c.StartsWith("Start", StringComparison.Ordinal));
    }

    // A round of level 2 played out, then Replay: the new round's scene is in, still under the fader.
    FadeSystem ReplayUnderFade()
    {
        world.Enter(2);
        world.Seconds(64f);
        Assert.Equal(["Start 2", "Win 2"], events.Calls);
        Assert.True(world.Host.Click("GameUI/LevelComplete/Window/Replay"));
        Assert.True(world.RunUntilScene("LoadingScreen"));
        Assert.True(world.RunUntilScene("GamePlay"));
        var fader = FadeSystem.Instance!;
        Assert.True(fader.IsCovering, "the new round should come in under the fader");
        return fader;
    }

    [Fact]
    public void A_replay_starts_its_clock_and_its_report_only_once_the_fade_in_has_lifted()
    {
        var fader = ReplayUnderFade();
        var timer = world.Controller.Interface.TimerText!;
        // Under the fade the clock shows the whole minute and the round has not begun.
        for (int frames = 0; fader.IsCovering; frames++)
        {
            Assert.True(frames < 600, "the fade-in never lifted");
            Assert.Equal("01:00", timer.Value);
            Assert.Equal(["Start 2", "Win 2"], events.Calls);
            world.Host.Step();
        }
        world.Host.Step();
        Assert.Equal("00:59", timer.Value);
        Assert.Equal(["Start 2", "Win 2", "Start 2"], events.Calls);

        // The whole round follows the fade: sixty ticks, the first at once.
        world.Seconds(58.5f);
        Assert.False(world.Controller.LevelEnded);
        world.Seconds(1f);
        Assert.True(world.Controller.LevelEnded);
    }

    [Fact]
    public void A_round_that_ends_under_the_fade_never_starts_its_clock()
    {
        var fader = ReplayUnderFade();
        GameManager.Instance.GameLoose(0);
        Assert.True(world.Host.RunUntil(() => !fader.IsCovering, 600), "the fade-in never lifted");
        world.Seconds(5f);
        Assert.Equal("01:00", world.Controller.Interface.TimerText!.Value);
        Assert.Equal(["Start 2", "Win 2", "Fail 2"], events.Calls);
    }
}
