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
}
