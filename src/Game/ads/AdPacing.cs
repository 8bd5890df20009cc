using Funfair.Engine;
using Funfair.Kits.Mediation;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// How often the facade lets a full-screen ad through: never on pause or the level and player
/// selection, never over another one, never before the
/// player has reached the park, at most one per completed round and one per
/// <see cref="AdfuseSettings.FullScreenAdGap"/> real seconds. The limits are the wrapper's settings;
/// a request they refuse is dropped with a line in the log.
/// </summary>
public static class AdPacing
{
    public const string AlreadyShowing = "A full-screen ad is already on screen; this request is dropped.";
    public const string BeforePark = "No full-screen ad before the first visit to the park.";
    public const string NoRoundYet = "No full-screen ad until another round is played.";
    public const string TooSoon = "The last full-screen ad was too recent; this request is dropped.";
    public const string NotHere = "No full-screen ad on pause or on the level and player selection.";

    sealed class PacingState
    {
        internal bool ParkVisited;
        internal int RoundsSinceAd;
        internal double LastShownAt = double.NegativeInfinity;
        internal int Shown;
    }

    static PacingState State => World.Current.State<PacingState>();

    /// <summary>Full-screen ads the facade let through in this process.</summary>
    public static int Shown => State.Shown;

    public static bool ParkVisited => State.ParkVisited;

    /// <summary>The player stands in the park: full-screen ads may follow from now on.</summary>
    public static void NoteParkVisit() => State.ParkVisited = true;

    /// <summary>A round ended, won or lost.</summary>
    public static void NoteRoundCompleted() => State.RoundsSinceAd++;

    /// <summary>Whether a full-screen ad is up: the network's or a cross-promotion interstitial.</summary>
    public static bool IsFullScreenAdShowing() =>
        MediationSdk.IsShowingFullScreenAd || GameObject.FindFirstObjectByType<NorvaneAdsInterstitial>() != null;

    /// <summary>Placements that never get a full-screen ad, whatever the backend's placement data says.</summary>
    public static bool NeverFullScreen(PlacementNames placement) =>
        placement is PlacementNames.PauseScreen or PlacementNames.LevelSelection or PlacementNames.PlayerSelection;

    /// <summary>Whether a full-screen ad may show now for <paramref name="placement"/>; when not, <paramref name="reason"/> says why.</summary>
    public static bool MayShow(PlacementNames placement, out string reason)
    {
        var s = State;
        var settings = AdfuseSettings.Instance;
        reason = NeverFullScreen(placement) ? NotHere
            : IsFullScreenAdShowing() ? AlreadyShowing
            : settings.NoFullScreenAdBeforePark && !s.ParkVisited ? BeforePark
            : s.RoundsSinceAd < settings.RoundsPerFullScreenAd ? NoRoundYet
            : Time.RealtimeSinceStartupDouble - s.LastShownAt < settings.FullScreenAdGap ? TooSoon
            : "";
        return reason.Length == 0;
    }

    /// <summary>A full-screen ad went up: the counters start again.</summary>
    public static void NoteShown()
    {
        var s = State;
        s.Shown++;
        s.RoundsSinceAd = 0;
        s.LastShownAt = Time.RealtimeSinceStartupDouble;
    }
}
