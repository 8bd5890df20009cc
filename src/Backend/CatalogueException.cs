namespace Funfair.Backend;

/// <summary>The data folder holds a catalogue the backend refuses to serve.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message) { }
    public CatalogueException(string message, Exception inner) : base(message, inner) { }
}
