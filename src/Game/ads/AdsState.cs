using Funfair.Engine;
using NorvaneInteractive.Tollwick;

namespace NorvaneInteractive.Shared;

/// <summary>The revenue side's process-wide state; it hangs off the engine's world, so a new world starts it from nothing.</summary>
internal sealed class AdsState
{
    internal static AdsState Current => World.Current.State<AdsState>();

    internal Tollwick.Adfuse? Wrapper;
    internal OnBannerAdLoad? BannerLoaded;
    internal OnRewardedVideoComplete? RewardedCompleted;
    internal AdfuseSettings? Settings;
    internal Func<DateTime> UtcNow = () => DateTime.UtcNow;
    internal string? RegionUrl;
    internal bool AnalyticsTemplateShipped = true;
}
