/*
 * Drives MediationSdk in a headless world by stepping time past its load delay, then checks the
 * banner state, the events and the overlay objects. Loading takes simulated time, so a test steps
 * the host for LoadSeconds plus half a second before it expects an ad. The full-window test also
 * checks the global time scale and audio pause, which the ad takes over while it is open.
 */
using Funfair.Engine;
using Funfair.Kits.Mediation;

namespace Funfair.Game.Tests.Kits;

/// <summary>The stand-in ad network on its own: its banner's states, and what a full-window ad leaves behind.</summary>
public sealed class MediationNetworkTests : IDisposable
{
    readonly KitWorld world = new();
    HeadlessHost Host => world.Host;

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The pattern is false for a missing banner object as well as for an inactive one.
    /// </summary>
    static bool BannerOnScreen => GameObject.Find($"{MediationSdk.OverlayName}/Banner") is { ActiveInHierarchy: true };

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_app_key_starts_nothing(string key)
    {
        MediationSdk.Init(key);

        Assert.False(MediationSdk.IsInitialized);
        Assert.Contains(world.Warnings, w => w.StartsWith("MediationSdk: Init without an app key", StringComparison.Ordinal));
        MediationSdk.LoadBanner(MediationBannerSize.BANNER, MediationBannerPosition.BOTTOM);
        // Waits beyond the load time, so a banner that had started loading without a key would
        // have arrived by now.
        Host.StepSeconds(MediationSdk.Settings.LoadSeconds + 0.5f);
        Assert.Equal(BannerState.None, MediationSdk.Banner);
    }

    [Fact]
    public void A_banner_shows_only_once_loaded_and_one_destroyed_while_loading_never_arrives()
    {
        MediationSdk.Init("test-key");
        var loaded = 0;
        MediationSdk.BannerAdLoaded += () => loaded++;

        MediationSdk.DisplayBanner(); // nothing loaded: nothing to show
        Host.Step();
        Assert.Equal(BannerState.None, MediationSdk.Banner);
        Assert.False(BannerOnScreen);

        MediationSdk.LoadBanner(MediationBannerSize.BANNER, MediationBannerPosition.BOTTOM);
        MediationSdk.DestroyBanner();
        // Steps past the moment the destroyed banner would have arrived. The count of 0 below
        // shows that its loaded event is not raised either.
        Host.StepSeconds(MediationSdk.Settings.LoadSeconds + 0.5f);
        Assert.Equal((BannerState.None, 0), (MediationSdk.Banner, loaded));
        Assert.False(BannerOnScreen);

        MediationSdk.LoadBanner(MediationBannerSize.BANNER, MediationBannerPosition.BOTTOM);
        Host.StepSeconds(MediationSdk.Settings.LoadSeconds + 0.5f);
        // No DisplayBanner call follows this load: the banner is Shown as soon as it arrives. The
        // count of 1 belongs to this load alone.
        Assert.Equal((BannerState.Shown, 1), (MediationSdk.Banner, loaded));
        MediationSdk.HideBanner();
        Assert.Equal(BannerState.Hidden, MediationSdk.Banner);
        Assert.False(BannerOnScreen);
        MediationSdk.DisplayBanner();
        Assert.True(BannerOnScreen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_a_full_window_ad_gives_back_the_time_scale_and_the_audio_it_found(bool audioHeld)
    {
        MediationSdk.Init("test-key");
        MediationSdk.LoadInterstitial();
        Host.StepSeconds(MediationSdk.Settings.LoadSeconds + 0.5f);
        // Half speed instead of 1, so that closing the ad by simply setting 1 would fail. The held
        // audio case does the same for a plain unpause.
        Time.TimeScale = 0.5f;
        AudioListener.Pause = audioHeld;

        MediationSdk.ShowInterstitial();
        // No step lies between the call and this check, so the ad must stop time and audio at
        // once.
        Assert.Equal((0f, true), (Time.TimeScale, AudioListener.Pause));
        Assert.True(Host.Click(MediationSdk.OverlayName + "/Interstitial/Close"));

        Assert.Equal((0.5f, audioHeld), (Time.TimeScale, AudioListener.Pause));
        Assert.Equal(1, MediationSdk.InterstitialsShown);
    }
}
