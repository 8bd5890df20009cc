using System.Collections;
using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>The project request's answer; members missing from it keep these defaults.</summary>
[Serializable]
public class WendraVariables
{
    public bool TestAds;
    public bool ShowAds = true;
    public bool ShowCrossPromo;
    public bool EnableLog;
    public int CampaignType;
    public int CampaignOverride;
}

/// <summary>
/// Refreshes the kit settings from the backend at every start: the project record (switches and
/// campaign), then the ad placements, and after a good project record it starts the mediation
/// wrapper. Nothing is written back; a failed or odd answer leaves the shipped settings in force.
/// It keeps itself across the first scene change so that a slow backend still finishes, and goes
/// when its work is done.
/// </summary>
public class Wendra_Initializer : Component
{
    public const string ProjectPath = "/wendra/fetchproject.php";
    public const string PlacementsPath = "/wendra/fetchadplacements.php";
    public const string NoProjectMessage = "Project Id hasn't been assigned. Please sync this project !";

    /// <summary>True once the placements routine has ended, however it ended.</summary>
    public bool Finished { get; private set; }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        WendraSettings.OverrideSharedData();
        StartCoroutine(FetchProject());
    }

    static string Identity => "Project ID: " + WendraSettings.GetProjectID() + " - Platform: " + WendraSettings.GetPlatform();

    IEnumerator FetchProject()
    {
        if (ProjectForm(withVersion: true) is not { } form) yield break;
        var applied = false;
        yield return BackendRequest.Post(ProjectPath, form, RequestLogs.Wendra,
            body => SharedUtils.HasError_Wendra(body, false),
            _ => SharedUtils.ShowError_Wendra("Project record not synced to server for " + Identity),
            body =>
            {
                var v = JsonRecord.FromJson<WendraVariables>(body);
                WendraSettings.OverrideProjectSettings(v.TestAds, v.ShowAds, v.ShowCrossPromo, v.EnableLog,
                    Campaign(v.CampaignType, "CampaignType", CampaignType.LocalCampaign),
                    Campaign(v.CampaignOverride, "CampaignOverride", CampaignType.LocalCampaign));
                applied = true;
            });
        if (!applied)
        {
            Done();
            yield break;
        }
        SharedUtils.ShowMessage_Wendra("Project record fetched from server for " + Identity);
        WendraSettings.OverrideSharedData();
        StartCoroutine(FetchPlacements());
        var wrapper = Tollwick.Adfuse.Instance;
        if (wrapper != null) wrapper.Initialize();
        else SharedUtils.ShowWarning_Wendra("No mediation wrapper in this scene: the ads start when first asked for.");
    }

    /// <summary>
    /// The form both requests send: the project and its signature, the version (for the project
    /// record), the platform. Null when no project id is set: the error is logged and the sync is done.
    /// </summary>
    WebForm? ProjectForm(bool withVersion)
    {
        if (WendraSettings.GetProjectID() == -1)
        {
            SharedUtils.ShowError_Wendra(NoProjectMessage);
            Done();
            return null;
        }
        var form = new WebForm();
        form.AddField("ProjectId", WendraSettings.GetProjectID());
        form.AddField("Signature", WendraSettings.GetSignature());
        if (withVersion) form.AddField("Version", Application.Version);
        form.AddField("Platform", WendraSettings.GetPlatform().ToString());
        return form;
    }

    /// <summary>A campaign number the enumeration does not have keeps the default.</summary>
    static CampaignType Campaign(int value, string member, CampaignType fallback)
    {
        if (Enum.IsDefined(typeof(CampaignType), value)) return (CampaignType)value;
        SharedUtils.ShowWarning_Wendra($"\"{member}\" {value} is not a campaign type; {fallback} is kept.");
        return fallback;
    }

    IEnumerator FetchPlacements()
    {
        if (ProjectForm(withVersion: false) is not { } form) yield break;
        yield return BackendRequest.Post(PlacementsPath, form, RequestLogs.Wendra,
            body => SharedUtils.HasError_Wendra(body, true),
            _ => SharedUtils.ShowError_Wendra("Project ad placements were not synced to server for " + Identity),
            body =>
            {
                WendraSettings.OverridePlacements(ReadPlacements(body));
                SharedUtils.ShowMessage_Wendra("Project ad placements fetched from server for " + Identity);
            });
        Done();
    }

    /// <summary>
    /// The "Data" array as placements. Names must be exactly a member's name (no numbers, lists or
    /// padding); any fault throws, so the settings keep their list whole.
    /// </summary>
    internal static List<AdPlacements> ReadPlacements(string body)
    {
        var entries = JsonHelper.FromJson<AdPlacementsServer>(body) ?? throw new FormatException("the answer has no \"Data\" array");
        var list = new List<AdPlacements>(entries.Length);
        foreach (var entry in entries)
        {
            if (entry == null) throw new FormatException("an entry of \"Data\" is null");
            list.Add(new AdPlacements(entry.Use != 0, ExactMember<PlacementNames>(entry.Placement, "Placement"),
                ExactMember<PlacementTypes>(entry.PlacementType, "PlacementType")));
        }
        return list;
    }

    static T ExactMember<T>(string? name, string member) where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal)) return value;
        throw new FormatException($"\"{member}\" \"{name}\" is not a {typeof(T).Name} name");
    }

    void Done()
    {
        Finished = true;
        // Kept only for its requests.
        if (SceneManager.ActiveScene != GameObject.Scene) Destroy(GameObject);
    }
}
