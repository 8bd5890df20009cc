using System.Globalization;
using Funfair.Backend.Catalogue;

namespace Funfair.Backend.Http;

/// <summary>The fields of one request's form; each getter yields null when the field is missing or malformed.</summary>
internal sealed class Form(IFormCollection fields)
{
    /// <summary>A field sent exactly once; a repeated field is as ambiguous as a missing one.</summary>
    public string? Text(string name) =>
        fields.TryGetValue(name, out var values) && values.Count == 1 ? values[0] : null;

    public int? Number(string name) =>
        Text(name) is { } text && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : null;

    /// <summary>Where the field's value stands in <paramref name="names"/>; -1 when it is none of them (or missing).</summary>
    public int IndexOf(string name, string[] names) => Text(name) is { } text ? Array.IndexOf(names, text) : -1;
}
