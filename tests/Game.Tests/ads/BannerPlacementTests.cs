/*
 * Loads a banner from the test network in a KitWorld, steps the host until the SDK reports it
 * shown, and measures the Banner object under the SDK's overlay. One theory compares that
 * rectangle with the edge and width given in Cases; the other builds the main menu and checks that
 * its version text does not touch the banner. Both depend on the order Init, LoadBanner, wait,
 * measure.
 */
using Funfair.Engine;
using Funfair.Game.Tests.Kit;
using Funfair.Kits.Mediation;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.Ads;

/// <summary>Where the test network's banner sits in the 1280×720 window: flush against the edge it was asked for.</summary>
public sealed class BannerPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so no banner carries
    /// over from one row to the next.
    /// </summary>
    readonly KitWorld kit = new();
    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Y grows downwards: at the bottom the smart banner spans 660 to 720, so it is 60 high, and
    /// the plain one spans 670 to 720, so it is 50 high.
    /// </summary>
    public static TheoryData<string, MediationBannerPosition, float, float, float> Cases => new()
    {
        // size, position, top, bottom, width
        { "SMART", MediationBannerPosition.BOTTOM, 660, 720, 1280 },
        { "SMART", MediationBannerPosition.TOP, 0, 60, 1280 },
        { "BANNER", MediationBannerPosition.BOTTOM, 670, 720, 320 },
        { "BANNER", MediationBannerPosition.TOP, 0, 50, 320 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shown_banner_touches_its_edge_of_the_window(string size, MediationBannerPosition position, float top, float bottom, float width)
    {
        MediationSdk.Init("test-key");
        // Text other than "SMART" selects the plain banner, so a row with a new size name needs a
        // branch here.
        var banner = size == "SMART" ? MediationBannerSize.SMART : MediationBannerSize.BANNER;
        MediationSdk.LoadBanner(banner, position);
        Assert.True(kit.Host.RunUntil(() => MediationSdk.Banner == BannerState.Shown, 600));
        MediationSdk.DisplayBanner();
        kit.Host.Step();

        var rect = GameObject.Find($"{MediationSdk.OverlayName}/Banner")!.GetComponent<RectTransform>()!.ScreenRect;
        // The last argument is a tolerance: half a pixel either way still passes.
        Assert.Equal(top, rect.Y, 0.5f);
        Assert.Equal(bottom, rect.Y + rect.Height, 0.5f);
        Assert.Equal(width, rect.Width, 0.5f);
    }

    [Theory]
    [InlineData(MediationBannerPosition.BOTTOM)]
    [InlineData(MediationBannerPosition.TOP)]
    public void The_menus_version_line_stays_clear_of_a_full_width_banner_at_either_edge(MediationBannerPosition position)
    {
        GameScenes.RegisterAll();
        MediationSdk.Init("test-key");
        MediationSdk.LoadBanner(MediationBannerSize.SMART, position);
        Assert.True(kit.Host.RunUntil(() => MediationSdk.Banner == BannerState.Shown, 600));
        kit.Host.LoadScene(GameScenes.MainMenu, 3);

        var banner = GameObject.Find($"{MediationSdk.OverlayName}/Banner")!.GetComponent<RectTransform>()!.ScreenRect;
        var version = GameObject.Find("Canvas/Version")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(version.Height < 60, "the version line is one line, not the whole window");
        Assert.False(version.Overlaps(banner), $"version {version} under banner {banner}");
    }
}
