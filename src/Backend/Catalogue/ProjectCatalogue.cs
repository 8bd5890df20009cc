namespace Funfair.Backend.Catalogue;

/// <summary>The validated, read-only catalogue a running host answers from.</summary>
internal sealed class ProjectCatalogue
{
    private readonly Dictionary<int, Project> byId;
    private readonly Dictionary<string, Creative> byFileLink;

    public ProjectCatalogue(string root, IEnumerable<Project> projects)
    {
        Root = root;
        AdsRoot = Path.Combine(root, CatalogueLoader.AdsFolder);
        Projects = projects.OrderBy(p => p.Id).ToArray();
        byId = Projects.ToDictionary(p => p.Id);
        byFileLink = Projects.SelectMany(p => p.Creatives).ToDictionary(c => c.FileLink, StringComparer.Ordinal);
    }

    public string Root { get; }
    public string AdsRoot { get; }
    public IReadOnlyList<Project> Projects { get; }

    public Project? Find(int id) => byId.GetValueOrDefault(id);

    /// <summary>Only files the catalogue names are served, so a request path can never pick any other file.</summary>
    public Creative? FindCreative(string fileLink) => byFileLink.GetValueOrDefault(fileLink);

    /// <summary>
    /// The games promoted inside <paramref name="requester"/>: chosen by its effective campaign, among the
    /// other games that have creatives and a store link for the platform. Brand and category come from the
    /// request, as the client sends what it was built with.
    /// </summary>
    public IReadOnlyList<Project> Promoted(Project requester, string platform, string brand, string category)
    {
        IEnumerable<Project> chosen = requester.Switches.Effective switch
        {
            CampaignType.LocalCampaign => requester.LocalPromotions.Select(id => byId[id]),
            CampaignType.BrandCampaign => Projects.Where(p => p.Brand == brand),
            CampaignType.CategoryCampaign => Projects.Where(p => p.Category == category),
            _ => Projects,
        };
        return chosen.Where(p => p.Id != requester.Id && p.IsPromotableOn(platform)).ToArray();
    }
}
