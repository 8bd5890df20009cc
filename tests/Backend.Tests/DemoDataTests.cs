/*
 * Starts a backend on a folder that holds nothing, so that the demo set is generated there, and
 * then checks what a game's client would receive. xUnit makes a new instance of the class for each
 * test, so InitializeAsync and DisposeAsync give each test its own folder and its own running
 * backend. The tests post the forms a client posts, hand the raw answers to Judges, and compare
 * the parsed values with DemoCatalogue and with the files on disk. CheckPng reads pictures down to
 * their pixels with the help of Crc32, and OnPath tells whether a video is to be expected.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Funfair.Backend.Demo;

namespace Funfair.Backend.Tests;

/// <summary>The demo set generated into an empty folder: this game's identity, the games it promotes, and real creative files.</summary>
public sealed class DemoDataTests : IAsyncLifetime
{
    /// <summary>
    /// The random part of the name keeps runs at the same time from sharing a folder, which would
    /// break the premise that it starts empty.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "backend-demo-" + Guid.NewGuid().ToString("N"));
    private RunningBackend backend = null!;

    public async Task InitializeAsync()
    {
        // An existing empty folder counts as empty.
        Directory.CreateDirectory(root);
        backend = await RunningBackend.StartAsync(root);
    }

    public async Task DisposeAsync()
    {
        // The backend ends before its folder is deleted, so it is not working on the files while
        // they go.
        await backend.DisposeAsync();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task The_games_packaged_identity_is_accepted_and_all_placements_are_defined()
    {
        var project = await backend.PostAsync("/wendra/fetchproject.php",
            ("ProjectId", DemoCatalogue.ProjectId.ToString()), ("Signature", DemoCatalogue.Signature),
            ("Version", "1.0"), ("Platform", DemoCatalogue.Platform));
        var placements = await backend.PostAsync("/wendra/fetchadplacements.php",
            ("ProjectId", DemoCatalogue.ProjectId.ToString()), ("Signature", DemoCatalogue.Signature), ("Platform", DemoCatalogue.Platform));
        var ids = await backend.PostAsync("/adfuse/fetchServerAdIds.php",
            ("Signature", DemoCatalogue.Signature), ("ProjectId", DemoCatalogue.ProjectId.ToString()), ("Platform", DemoCatalogue.Platform));

        // The judges must say false; the raw answer is passed as the message, so a failed check
        // shows what the server sent.
        Assert.False(Judges.Kit(project, ignoreFailed: false), project);
        Assert.True(JsonDocument.Parse(project).RootElement.GetProperty("ShowCrossPromo").GetBoolean());
        Assert.False(Judges.Kit(placements, ignoreFailed: true), placements);
        var names = JsonDocument.Parse(placements).RootElement.GetProperty("Data").EnumerateArray()
            .Select(e => e.GetProperty("Placement").GetString()).Order();
        // The names are sorted first, so the server's order does not matter, but a missing, extra
        // or doubled placement fails the comparison.
        Assert.Equal(new[] { "LevelComplete", "LevelFailed", "LevelSelection", "LoadingScreen", "MainMenu", "PauseScreen", "PlayerSelection" }, names);
        Assert.False(Judges.Mediation(ids), ids);
        // The JSON is on the second line of this answer, hence index 1; the cross-promotion
        // project answer below has it on the first line.
        var keys = JsonDocument.Parse(ids.Split('\n')[1]).RootElement.GetProperty("Data").EnumerateArray()
            .Select(e => e.GetProperty("AdKey").GetString()!);
        Assert.All(keys, k => Assert.StartsWith("FAKE-", k));
    }

    [Fact]
    public async Task Cross_promotion_yields_the_other_games_with_real_files_and_one_for_the_eligibility_rule_to_drop()
    {
        var projects = await backend.PostAsync("/norvaneads/scripts/fetchcpproject.php",
            ("ProjectId", DemoCatalogue.ProjectId.ToString()), ("Signature", DemoCatalogue.Signature),
            ("Platform", DemoCatalogue.Platform), ("Brand", DemoCatalogue.Brand), ("Category", DemoCatalogue.Category));
        Assert.False(Judges.CrossPromo(projects), projects);
        var promoted = JsonDocument.Parse(projects.Split('\n')[0]).RootElement.GetProperty("Data").EnumerateArray()
            .Select(e => e.GetProperty("Id").GetInt32()).ToArray();
        // Compares the sequence, so the ids must also come in the catalogue's order.
        Assert.Equal(DemoCatalogue.OtherProjectIds, promoted);

        // Turns the ids into numbered fields counted from 1, with Count giving their number: three
        // ids become ProjectId1, ProjectId2, ProjectId3 and Count=3.
        var form = promoted.Select((id, i) => ($"ProjectId{i + 1}", id.ToString()))
            .Concat([("Signature", DemoCatalogue.Signature), ("Platform", DemoCatalogue.Platform), ("Count", promoted.Length.ToString())]);
        var list = await backend.PostAsync("/norvaneads/scripts/fetchcpadurl.php", [.. form]);
        Assert.False(Judges.CrossPromo(list), list);
        var entries = JsonDocument.Parse(list).RootElement.GetProperty("Data").EnumerateArray()
            .Select(e => (Project: e.GetProperty("Project").GetInt32(), AdType: e.GetProperty("AdType").GetInt32(),
                Link: e.GetProperty("FileLink").GetString()!, Name: e.GetProperty("Name").GetString()!))
            .ToArray();

        // The client keeps only games with an icon and an interstitial.
        var eligible = entries.GroupBy(e => e.Project)
            .Where(g => g.Any(e => e.AdType == 1) && g.Any(e => e.AdType == 2)).Select(g => g.Key);
        // GroupBy keeps the order in which projects first appear, so this checks the order of the
        // entries as well as the one game left out.
        Assert.Equal(DemoCatalogue.OtherProjectIds.Where(id => id != DemoCatalogue.IconOnlyProjectId), eligible);
        // At least one game must have exactly two icons, so that the set also covers a choice
        // between creatives.
        Assert.Contains(entries.GroupBy(e => e.Project), g => g.Count(e => e.AdType == 1) == 2);
        Assert.Equal(entries.Length, entries.Select(e => e.Link).Distinct().Count());

        var pictures = new List<byte[]>();
        foreach (var entry in entries)
        {
            // The link is a path relative to the ads folder that begins with the project's id, so
            // the same text serves for the address and for the file on disk.
            Assert.StartsWith($"{entry.Project}/", entry.Link);
            using var answer = await backend.GetAsync("/norvaneads/ads/" + entry.Link);
            Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
            var bytes = await answer.Content.ReadAsByteArrayAsync();
            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(root, "ads", entry.Link)), bytes);
            // Type 4 is a video. An MP4 file starts with a four-byte box size followed by the box
            // type "ftyp", so bytes 4 to 7 are read; the rest of the loop is for PNG pictures
            // only.
            if (entry.AdType == 4)
            {
                Assert.Equal("ftyp", Encoding.ASCII.GetString(bytes, 4, 4));
                continue;
            }
            var (width, height) = CheckPng(bytes);
            // Icons must be square and the other pictures wider than high.
            Assert.True(entry.AdType == 1 ? width == height : width > height, $"{entry.Link} is {width}×{height}");
            pictures.Add(bytes);
        }
        // Arrays compare by reference, so Distinct on the bytes themselves would find no
        // duplicates; as hex strings they compare by content.
        Assert.Equal(pictures.Count, pictures.Select(Convert.ToHexString).Distinct().Count());
        // A video only when the machine can make one.
        Assert.Equal(OnPath("ffmpeg"), entries.Any(e => e.AdType == 4));
    }

    [Fact]
    public async Task A_folder_with_data_is_served_again_as_it_is()
    {
        // InitializeAsync has already filled the folder, so this records the paths and write times
        // of a finished demo set.
        var before = Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        var log = new List<string>();

        // Starting is enough to show whether data is generated again, so the second host is
        // disposed at once. A file added, removed or rewritten would change the snapshot compared
        // below.
        await using (await BackendHost.StartAsync(new BackendOptions { DataDirectory = root, Log = log.Add })) { }

        Assert.DoesNotContain(log, l => l.Contains("demo data"));
        Assert.Equal(before, Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    /// <summary>Walks the chunks checking each CRC and inflates the pixels to the size the header promises.</summary>
    private static (int Width, int Height) CheckPng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var types = new List<string>();
        // A chunk is a four-byte length, a four-byte type, the data and a four-byte CRC, so the
        // step is 12 plus the length. The 13-byte IHDR at offset 8 puts the next chunk at 33.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            // The CRC covers the type and the data but not the length field, hence the start at 4
            // and the four extra bytes.
            Assert.Equal(Crc32(png.AsSpan(at + 4, length + 4)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits per channel make one byte per channel, which the size check at the
                // end relies on; colour type 6 is RGBA and 2 is RGB.
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new Xunit.Sdk.XunitException($"colour type {data[9]}") };
            }
            // The IDAT chunks together form one zlib stream, so they are joined before inflating;
            // one chunk alone may be only a piece of it.
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        // Each row has one filter byte before its pixels. A 2×2 RGBA picture inflates to 2 * (1 +
        // 2 * 4) = 18 bytes.
        Assert.Equal(height * (1 + width * channels), inflated.Length);
        return (width, height);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit with the reflected polynomial: it starts with
    /// all bits set and is inverted at the end, so no bytes at all give 0.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Empty PATH entries are skipped, since combining one with the name would look in the current
    /// directory.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
