using Funfair.Engine;
using Funfair.Kits.NativeServices;

namespace NorvaneInteractive.Shared;

/// <summary>
/// The one way the game opens a link: only web pages and the stores' own schemes get through,
/// and they go to the engine's opener, which hands them over as an argument, never to a shell.
/// Links come from the backend too, so a "file:", "javascript:" or command-like text must not pass.
/// </summary>
public static class SafeLinks
{
    static readonly string[] allowedSchemes = ["http", "https", "market", "itms-apps", "itms-appss", "itms", "amzn"];

    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (var c in url)
            if (char.IsControl(c) || c == ' ' || c == '"' || c == '\'' || c == '`') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        var scheme = uri.Scheme.ToLowerInvariant();
        if (Array.IndexOf(allowedSchemes, scheme) < 0) return false;
        // Web links need a host; a bare "https:" is not a page.
        return (scheme != "http" && scheme != "https") || uri.Host.Length > 0;
    }

    public const string CopiedTitle = "Link copied";

    /// <summary>
    /// Opens <paramref name="url"/> when it is allowed; returns false (with a warning) otherwise. When
    /// nothing on this machine can open it, the link goes to the clipboard and a toast says so (true:
    /// the player has the link).
    /// </summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url))
        {
            Log.Warning($"Link not opened: only http, https and store links are allowed (\"{url}\").");
            return false;
        }
        if (Application.OpenURL(url!)) return true;
        var copied = NativeClipboard.Port.SetText(url!);
        NativeToast.Show(copied ? CopiedTitle : "Link not opened",
            copied ? "No browser could be opened here. The link is on the clipboard: paste it into a browser." : "No browser could be opened here: " + url);
        return true;
    }
}
