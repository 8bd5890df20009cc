using Funfair.Backend.Http;

namespace Funfair.Backend.Catalogue;

/// <summary>
/// The catalogue a host answers from now. A request reads <see cref="Current"/> once and answers from
/// that snapshot whole; a new catalogue replaces it in one reference assignment, never in parts.
/// </summary>
internal sealed class LiveCatalogue(CatalogueAnswers first)
{
    private volatile CatalogueAnswers current = first;

    public CatalogueAnswers Current => current;

    /// <summary>When the catalogue in use was loaded (UTC).</summary>
    public DateTimeOffset LoadedAt { get; private set; } = DateTimeOffset.UtcNow;

    public void Swap(CatalogueAnswers next)
    {
        LoadedAt = DateTimeOffset.UtcNow;
        current = next;
    }
}
