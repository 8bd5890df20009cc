using NorvaneInteractive.Shared;
using AdfuseWrapper = NorvaneInteractive.Tollwick.Adfuse;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The one way the scenes ask for ads. Decides per placement whether an ad is shown and of which
/// kind (network, cross-promotion, or the two in turn by a counter kept in the save file), passes
/// banner, rewarded-video and cross-promotion requests and the analytics events on to the
/// mediation wrapper, and starts the wrapper whenever it finds it not ready yet.
/// </summary>
public static class AdsManager
{
    public const string NotAvailable = "Adfuse Instance Not Available !";
    public const string NotInitialized = "Adfuse Instance Not Initialized !";
    public const string ProjectAdsOff = "Ads are turned off for this Project !";
    public const string PlacementAdsOff = "Ads are turned off for this Placement !";

    /// <summary>The readiness guard, first half: the wrapper exists.</summary>
    public static bool IsAdfuseAvailable()
    {
        if (AdfuseWrapper.Instance != null) return true;
        SharedUtils.ShowWarning_Wendra(NotAvailable);
        return false;
    }

    /// <summary>The readiness guard, second half: the wrapper has initialised; if not, it is started now.</summary>
    public static bool IsAdfuseInitialized()
    {
        var wrapper = AdfuseWrapper.Instance!;
        if (wrapper.IsInitialized) return true;
        SharedUtils.ShowWarning_Wendra(NotInitialized);
        wrapper.Initialize();
        return false;
    }

    static bool Ready() => IsAdfuseAvailable() && IsAdfuseInitialized();

    static AdfuseWrapper Wrapper => AdfuseWrapper.Instance!;

    public static void ShowAds(AdPlacements placementData)
    {
        ArgumentNullException.ThrowIfNull(placementData);
        if (!WendraSettings.IsAdvertisementsEnabled())
        {
            SharedUtils.ShowWarning_Wendra(ProjectAdsOff);
            return;
        }
        if (!placementData.Use)
        {
            SharedUtils.ShowMessage_Wendra(PlacementAdsOff);
            return;
        }
        if (!AdPacing.MayShow(placementData.PlacementName, out var refused))
        {
            SharedUtils.ShowMessage_Wendra(refused + " Placement Name : " + placementData.PlacementName);
            return;
        }
        switch (placementData.PlacementType)
        {
            case PlacementTypes.Network:
                ShowAdvertisement(placementData.PlacementName);
                break;
            case PlacementTypes.CrossPromo:
                ShowHouseAdvertisement(placementData.PlacementName);
                break;
            case PlacementTypes.Both:
                ShowHouseAdvertisementConditional(placementData.PlacementName);
                break;
        }
    }

    public static void ShowAdvertisement(PlacementNames placementName)
    {
        if (!Ready()) return;
        SharedUtils.ShowMessage_Wendra("Show Advertisement Called ----------> Placement Name : " + placementName);
        if (Wrapper.ShowInterstitial()) AdPacing.NoteShown();
    }

    public static void ShowHouseAdvertisement(PlacementNames placementName)
    {
        if (!WendraSettings.IsCrossPromoEnabled()) return;
        if (!Ready()) return;
        if (!Wrapper.ShowCrosspromoInterstitial())
        {
            ShowAdvertisement(placementName);
            return;
        }
        AdPacing.NoteShown();
        HideBanner();
        SharedUtils.ShowMessage_Wendra("Show CrossPromo Called ----------> Placement Name : " + placementName);
    }

    /// <summary>
    /// One request in six goes to cross-promotion: the counter picks cross-promotion when it is a
    /// multiple of 5 and wraps to 1 after 6. It counts requests, not ads shown, and is saved each time.
    /// </summary>
    public static void ShowHouseAdvertisementConditional(PlacementNames placementName)
    {
        if (!WendraSettings.IsCrossPromoEnabled())
        {
            ShowAdvertisement(placementName);
            return;
        }
        if (!Ready()) return;
        var save = SaveData.Instance;
        if (save == null)
        {
            // Only a scene that skipped the game's initialisation gets here: decide as a new save file would, count nothing.
            SharedUtils.ShowWarning_Wendra("No save record for the ads counter; showing cross-promotion without counting.");
            ShowHouseAdvertisement(placementName);
            return;
        }
        var c = save.NorvaneAdsConditionalCounter;
        if (c % 5 == 0) ShowHouseAdvertisement(placementName);
        else ShowAdvertisement(placementName);
        save.NorvaneAdsConditionalCounter = c + 1;
        if (c > 5) save.NorvaneAdsConditionalCounter = 1;
        Wendra_SaveSystem.SaveProgress();
    }

    public static void ShowBanner(PlacementNames placementName)
    {
        if (!Ready()) return;
        SharedUtils.ShowMessage_Wendra("Show Banner Called ----------> Placement Name : " + placementName);
        Wrapper.ShowBanner();
    }

    public static void HideBanner()
    {
        if (!Ready()) return;
        SharedUtils.ShowMessage_Wendra("Hide Banner Called ---------->");
        Wrapper.HideBanner();
    }

    /// <summary>Whether a rewarded video can be shown; false while there is no wrapper.</summary>
    public static bool IsRewardVideoAvailable() => AdfuseWrapper.Instance?.IsRewardedVideoAvailable() ?? false;

    public static void ShowRewardedVideo()
    {
        if (!Ready()) return;
        SharedUtils.ShowMessage_Wendra("Rewarded Video Called ----------> Generic");
        Wrapper.ShowRewardedVideo();
    }

    // Icon and video run the guard first; the native ad asks the cross-promotion switch first.

    public static void ShowCrosspromoIcon()
    {
        if (!Ready() || !WendraSettings.IsCrossPromoEnabled()) return;
        SharedUtils.ShowMessage_Wendra("Show Crosspromo Icon Called ---------->");
        Wrapper.ShowCrosspromoIcon();
    }

    public static void HideCrosspromoIcon()
    {
        if (!Ready() || !WendraSettings.IsCrossPromoEnabled()) return;
        SharedUtils.ShowMessage_Wendra("Hide Crosspromo Icon Called ---------->");
        Wrapper.HideCrosspromoIcon();
    }

    public static void ShowCrosspromoVideo()
    {
        if (!Ready() || !WendraSettings.IsCrossPromoEnabled()) return;
        SharedUtils.ShowMessage_Wendra("Show Crosspromo Video Called ---------->");
        Wrapper.ShowCrosspromoVideo();
    }

    public static void HideCrosspromoVideo()
    {
        if (!Ready() || !WendraSettings.IsCrossPromoEnabled()) return;
        SharedUtils.ShowMessage_Wendra("Hide Crosspromo Video Called ---------->");
        Wrapper.HideCrosspromoVideo();
    }

    public static void ShowCrosspromoNativeAd()
    {
        if (!WendraSettings.IsCrossPromoEnabled() || !Ready()) return;
        SharedUtils.ShowMessage_Wendra("Show Crosspromo NativeAd Called ---------->");
        Wrapper.ShowCrosspromoNativeAd();
    }

    public static void HideCrosspromoNativeAd()
    {
        if (!WendraSettings.IsCrossPromoEnabled() || !Ready()) return;
        SharedUtils.ShowMessage_Wendra("Hide Crosspromo NativeAd Called ---------->");
        Wrapper.HideCrosspromoNativeAd();
    }

    // Events before the wrapper is ready are lost: the guard only starts it.

    public static void SceneLoadEvent(string CurrentScene)
    {
        if (Ready()) Wrapper.SceneLoadEvent(CurrentScene);
    }

    public static void SceneLoadEvent(string CurrentScene, int LevelIndex)
    {
        if (Ready()) Wrapper.SceneLoadEvent(CurrentScene, LevelIndex);
    }

    /// <summary>The progression name of a survival round, which is none of the numbered levels.</summary>
    public const string SurvivalProgression = "Survival";

    public static void LevelStartEvent(string levelName)
    {
        if (Ready()) Wrapper.LevelStartEvent(levelName);
    }

    public static void LevelCompletedEvent(string levelName)
    {
        if (Ready()) Wrapper.LevelWinEvent(levelName);
    }

    public static void LevelFailedEvent(string levelName)
    {
        if (Ready()) Wrapper.LevelFailedEvent(levelName);
    }

    public static void LevelStartEvent(int levelIndex)
    {
        if (Ready()) Wrapper.LevelStartEvent(levelIndex);
    }

    public static void LevelCompletedEvent(int levelIndex)
    {
        if (Ready()) Wrapper.LevelWinEvent(levelIndex);
    }

    public static void LevelFailedEvent(int levelIndex)
    {
        if (Ready()) Wrapper.LevelFailedEvent(levelIndex);
    }
}
