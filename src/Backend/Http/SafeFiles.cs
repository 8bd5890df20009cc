namespace Funfair.Backend.Http;

/// <summary>Resolves symbolic links along a path, so that a creative linked to a place outside its folder is refused.</summary>
internal static class SafeFiles
{
    private const int MaxLinks = 40;

    /// <summary>The real location of <paramref name="path"/>, with every link on the way followed; null when it cannot be resolved.</summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(Split(full, root.Length).Reverse());
        var current = root;
        var links = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? root; continue; }
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks) return null;
                // Walk the target's own steps from where the link sits, as the system does: its folders
                // may be links too, and its ".." steps apply to the real folder.
                if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
                foreach (var p in Split(target, Path.GetPathRoot(target)?.Length ?? 0).Reverse())
                    pending.Push(p);
                continue;
            }
            current = next;
        }
        return current;
    }

    private static string[] Split(string path, int skip) =>
        path[skip..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);

    public static bool IsInside(string path, string folder)
    {
        var withSlash = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSlash, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    public static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };
}
