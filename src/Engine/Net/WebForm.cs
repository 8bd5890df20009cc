using System.Globalization;

namespace Funfair.Engine;

/// <summary>Fields of a URL-encoded form POST, sent in the order they were added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        fields.Add(new(name, value ?? ""));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
}
