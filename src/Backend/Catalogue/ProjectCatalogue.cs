namespace Funfair.Backend.Catalogue;

/// <summary>The validated, read-only catalogue a running host answers from.</summary>
internal sealed class ProjectCatalogue
{
    private readonly Dictionary<int, Project> byId;
    private readonly Dictionary<string, Creative> byFileLink;

    public ProjectCatalogue(IEnumerable<Project> projects, long version = 0)
    {
        Version = version;
        Projects = projects.OrderBy(p => p.Id).ToArray();
        byId = Projects.ToDictionary(p => p.Id);
        byFileLink = Projects.SelectMany(p => p.Creatives).ToDictionary(c => c.FileLink, StringComparer.Ordinal);
    }

    /// <summary>The store's number for this catalogue (a database counts its changes; a folder is 0).</summary>
    public long Version { get; }

    public int CreativeCount => byFileLink.Count;
    public IReadOnlyList<Project> Projects { get; }

    public Project? Find(int id) => byId.GetValueOrDefault(id);

    /// <summary>Only files the catalogue names are served, so a request path can never pick any other file.</summary>
    public Creative? FindCreative(string fileLink) => byFileLink.GetValueOrDefault(fileLink);
}
