/*
 * Builds a plain-text report of the process's memory and threads for a caller to print. Describe
 * runs from top to bottom, pulling resident sizes from /proc/self/smaps, allocator counters from
 * the C library, collector figures from the runtime and upload totals from the GpuResources it is
 * given. The order matters: everything above the call to MemoryTrim.Release shows the process as
 * it was found, and the heap and resident figures after it show what remained. Where /proc or the
 * native call is missing, the report gets shorter instead of failing.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Funfair.Desktop.Rendering;

namespace Funfair.Desktop;

/// <summary>
/// Where the process's resident memory sits, for the start-up bench (FUNFAIR_MEMORY_REPORT=1 with
/// --frames): the mappings grouped by what owns them, the C heap as glibc counts it, the managed heap
/// before and after a full collection, the uploads the window holds, and the threads by name.
/// </summary>
internal static partial class MemoryReport
{
    public static bool Wanted => Environment.GetEnvironmentVariable("FUNFAIR_MEMORY_REPORT") == "1";

    /// <summary>
    /// Not a passive read: it forces a blocking, compacting collection and trims the C heap, so the
    /// calling thread stalls and the process is left smaller than it was.
    /// </summary>
    public static string Describe(GpuResources uploads)
    {
        var text = new StringBuilder();
        // Taking a FormattableString delays the formatting, so numbers get a decimal point
        // whatever the machine's culture.
        void Line(FormattableString s) => text.Append("  ").AppendLine(s.ToString(CultureInfo.InvariantCulture));
        text.AppendLine("Memory report:");
        foreach (var (group, kb) in Mappings())
            Line($"{group,-28} {kb / 1024.0,7:0.0} MB");
        if (OperatingSystem.IsLinux() && TryMallinfo(out var m))
            Line($"C heap: in use {m.uordblks / 1048576.0:0.0} MB, free held {m.fordblks / 1048576.0:0.0} MB, brk arena {m.arena / 1048576.0:0.0} MB, mmapped blocks {m.hblks} = {m.hblkhd / 1048576.0:0.0} MB");
        var gc = GC.GetGCMemoryInfo();
        Line($"managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB");
        var (meshes, vertices, indices, textures, texels, managedPixels) = uploads.Totals();
        // Buffer size is reckoned at 36 bytes a vertex and 2 an index: 1,000,000 vertices with
        // 1,500,000 indices give 39,000,000 bytes, shown as 37.2 MB. Texels count 4 bytes each.
        Line($"uploads: {meshes} meshes, {vertices} vertices, {indices} indices ({(vertices * 36.0 + indices * 2.0) / 1048576:0.0} MB as buffers); {textures} textures, {texels * 4 / 1048576.0:0.0} MB of level-0 pixels, {managedPixels / 1048576.0:0.0} MB kept in managed arrays");
        // The inner strings are finished before Line sees them, so they need the invariant culture
        // themselves.
        Line($"largest textures: {string.Join(", ", uploads.LargestTextures(8).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Width}×{t.Height}{(t.Dynamic ? " (changing)" : "")}")))}");
        var before = MemoryTrim.ResidentMegabytes();
        MemoryTrim.Release();
        // GetGCMemoryInfo describes a past collection, so it is asked again after the release;
        // index 3 is the large object heap.
        var live = GC.GetGCMemoryInfo();
        Line($"after one more collection and C heap trim: RSS {before:0.0} -> {MemoryTrim.ResidentMegabytes():0.0} MB; managed heap {live.HeapSizeBytes / 1048576.0:0.0} MB (gen2 {live.GenerationInfo[2].SizeAfterBytes / 1048576.0:0.0}, large {live.GenerationInfo[3].SizeAfterBytes / 1048576.0:0.0}), committed {live.TotalCommittedBytes / 1048576.0:0.0} MB");
        if (OperatingSystem.IsLinux() && TryMallinfo(out var t))
            Line($"C heap: in use {t.uordblks / 1048576.0:0.0} MB, free held {t.fordblks / 1048576.0:0.0} MB");
        var threads = Threads();
        Line($"threads {threads.Sum(t => t.Count)}: {string.Join(", ", threads.Select(t => $"{t.Name} {t.Count}"))}");
        return text.ToString();
    }

    /// <summary>Resident kilobytes by owner: the C heap, anonymous memory, JIT code, and the files mapped in.</summary>
    static List<(string Group, long Kb)> Mappings()
    {
        var groups = new Dictionary<string, long>();
        string? current = null;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                var header = Header().Match(line);
                if (header.Success)
                {
                    var name = header.Groups[1].Value.Trim();
                    // The first matching arm wins, so "[heap]" must stand before the general '['
                    // arm, which takes names such as "[stack]". A few large native libraries keep
                    // their own file name as the group; other files share one.
                    current = name switch
                    {
                        "" => "anonymous",
                        "[heap]" => "C heap (brk)",
                        _ when name.Contains("doublemapper", StringComparison.Ordinal) => "JIT code (double-mapped)",
                        _ when name.EndsWith(".dll", StringComparison.Ordinal) => "managed assemblies",
                        _ when name.StartsWith('[') => "other",
                        _ => Path.GetFileName(name) is var file && (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.StartsWith("swrast", StringComparison.Ordinal) || file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal)) ? file : "other files",
                    };
                    continue;
                }
                if (current != null && line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    // "Rss:   1234 kB" loses its first four characters, then the unit and the
                    // spaces, leaving 1234.
                    var kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                    groups[current] = groups.GetValueOrDefault(current) + kb;
                }
            }
        }
        catch (IOException) { }
        var list = groups.Select(g => (g.Key, g.Value)).OrderByDescending(g => g.Value).ToList();
        // The sum is taken before the insert, so the total doesn't count itself; with no mappings
        // read it is the only row, at 0.
        list.Insert(0, ("total", list.Sum(g => g.Value)));
        return list;
    }

    static List<(string Name, int Count)> Threads()
    {
        var names = new Dictionary<string, int>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                // Numbered threads fall into one group: "worker-12" and "worker:3" both count as
                // "worker".
                name = TrailingNumber().Replace(name, "");
                names[name] = names.GetValueOrDefault(name) + 1;
            }
        }
        catch (IOException) { }
        return [.. names.Select(n => (n.Key, n.Value)).OrderByDescending(n => n.Value)];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Mallinfo2
    {
        /// <summary>
        /// Filled by native code: the order and the pointer-sized width must match glibc's struct,
        /// or the figures land in the wrong fields.
        /// </summary>
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial Mallinfo2 NativeMallinfo2();

    /// <summary>
    /// False when the C library or its mallinfo2 export is missing, and the caller then leaves the
    /// line out.
    /// </summary>
    static bool TryMallinfo(out Mallinfo2 info)
    {
        try
        {
            info = NativeMallinfo2();
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            info = default;
            return false;
        }
    }

    /// <summary>
    /// Matches a mapping's opening line (address range, four more fields, then an optional name),
    /// which tells it from the "Rss:" style lines below it; group 1 is empty for anonymous memory.
    /// </summary>
    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex Header();

    [GeneratedRegex(@"[-:]?\d+$")]
    private static partial Regex TrailingNumber();
}
