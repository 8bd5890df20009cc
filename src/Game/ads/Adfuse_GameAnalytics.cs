using Funfair.Engine;
using Funfair.Kits.Analytics;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Tollwick;

public interface IAnalyticsBase
{
    void InitializeAnalytics();
}

public interface ISceneEvents
{
    void SceneLoadEvent(string LevelName);
    void SceneLoadEvent(string LevelName, int LevelIndex);
}

public interface ILevelEvents
{
    void LevelStartEvent(string LevelIndex);
    void LevelWinEvent(string LevelIndex);
    void LevelFailedEvent(string LevelIndex);
}

public interface ICrossPromoEvents
{
    void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName);
    void CrossPromoAdClicked(AdTypes adType, string ApplicationName);
}

/// <summary>
/// Turns scene, level and cross-promotion events into events of the analytics service. Added by
/// the mediation wrapper at the end of its start-up; created from the service's template, which
/// carries the service's own configuration.
/// </summary>
public class Adfuse_GameAnalytics : Component, IAnalyticsBase, ISceneEvents, ILevelEvents, ICrossPromoEvents
{
    public const string ServiceName = "Analytics";
    public const string DisplayedPrefix = "NorvaneAds:Displayed:";
    public const string ClickedPrefix = "NorvaneAds:Clicked:";

    ObjectTemplate? analyticsTemplate;

    /// <summary>False when the service's template was missing and the service could not start.</summary>
    public bool IsStarted { get; private set; }

    public virtual void InitializeAnalytics()
    {
        SharedUtils.ShowMessage_Adfuse("Setting up " + ServiceName + " service.");
        AnalyticsTemplates.EnsureRegistered();
        analyticsTemplate = Resources.Load<ObjectTemplate>(AnalyticsTemplates.Path);
        if (analyticsTemplate == null)
        {
            SharedUtils.ShowError_Adfuse($"{ServiceName}: the service's template \"{AnalyticsTemplates.Path}\" is missing; no analytics events this run.");
            return;
        }
        analyticsTemplate.Instantiate(Transform);
        AnalyticsSdk.Initialize();
        IsStarted = true;
    }

    public virtual void SceneLoadEvent(string LevelName)
    {
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, LevelName);
        Say("Scene Started -> Scene Name : " + LevelName);
    }

    public virtual void SceneLoadEvent(string LevelName, int LevelIndex)
    {
        var level = LevelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, LevelName, level);
        Say("Scene Started -> Scene Name : " + LevelName + " | Level : " + level);
    }

    public virtual void LevelStartEvent(string LevelIndex)
    {
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Start, LevelIndex);
        Say("Level Start -> Level : " + LevelIndex);
    }

    public virtual void LevelWinEvent(string LevelIndex)
    {
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Complete, LevelIndex);
        Say("Level Win -> Level : " + LevelIndex);
    }

    public virtual void LevelFailedEvent(string LevelIndex)
    {
        AnalyticsSdk.AddProgressionEvent(ProgressionStatus.Fail, LevelIndex);
        Say("Level Fail -> Level : " + LevelIndex);
    }

    public virtual void CrossPromoAdDisplayed(AdTypes adType, string ApplicationName)
    {
        AnalyticsSdk.AddDesignEvent(DesignEventId(DisplayedPrefix, adType, ApplicationName));
        Say("NorvaneAds [" + adType + "] : Displayed -> Application Name : " + ApplicationName + " Platform: " + SharedUtils.Platform);
    }

    public virtual void CrossPromoAdClicked(AdTypes adType, string ApplicationName)
    {
        AnalyticsSdk.AddDesignEvent(DesignEventId(ClickedPrefix, adType, ApplicationName));
        Say("NorvaneAds [" + adType + "] : Clicked -> Application Name : " + ApplicationName + " Platform: " + SharedUtils.Platform);
    }

    /// <summary>Prefix, the shared platform, the kind and the application's name, joined by colons as they are.</summary>
    public static string DesignEventId(string prefix, AdTypes adType, string applicationName) =>
        prefix + SharedUtils.Platform + ":" + adType + ":" + applicationName;

    static void Say(string text) => SharedUtils.ShowMessage_Adfuse(ServiceName + ": " + text);
}

/// <summary>The analytics service's template: an object carrying its configuration .</summary>
public static class AnalyticsTemplates
{
    public const string Path = "NorvaneInteractive/Adfuse/Analytics/AnalyticsSdk";
    /// <summary>The backend's event endpoint, after the backend address.</summary>
    public const string CollectorPath = "/analytics/events";

    /// <summary>False stands for a build shipped without the template.</summary>
    internal static bool Shipped
    {
        get => AdsState.Current.AnalyticsTemplateShipped;
        set => AdsState.Current.AnalyticsTemplateShipped = value;
    }

    public static void EnsureRegistered()
    {
        if (!Shipped || Resources.Load<ObjectTemplate>(Path) != null) return;
        Resources.Register(Path, new ObjectTemplate("AnalyticsSdk", parent =>
        {
            var go = new GameObject("AnalyticsSdk", parent);
            var settings = go.AddComponent<AnalyticsSdkSettings>();
            // The service's own set-up; the ids the mediation answer delivers are not handed over.
            settings.Build = Application.Version;
            settings.CollectorUrl = SharedUtils.BackendBaseURL + CollectorPath;
            return go;
        }));
    }
}
