/*
 * Tests how PlainFile classifies and reads paths, and how AtomicFile.SyncFolder reports its
 * result, against real file system entries. Make builds one entry of a named kind in a folder
 * private to the test, using Run for the pipe that needs an external command. The theories then
 * pass the path to KindOf or ReadAllText and compare the kind, the length or the exact exception
 * type.
 */
using System.Diagnostics;

namespace Funfair.Engine.Tests.Platform;

/// <summary>
/// The tests need mkfifo, /dev/zero and symbolic links, which a Windows machine does not offer in
/// this form.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PlainFileTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "funfair-plain-" + Guid.NewGuid().ToString("N"));

    public PlainFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns the same path whatever the kind. For "missing" nothing is created, and a kind not
    /// listed would also fall through to a missing path, so a new kind needs its own case.
    /// </summary>
    string Make(string kind)
    {
        var path = Path.Combine(folder, "entry");
        switch (kind)
        {
            case "file": File.WriteAllText(path, "{}"); break;
            case "link to a file": File.WriteAllText(path + ".real", "{}"); File.CreateSymbolicLink(path, path + ".real"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Run("mkfifo", path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The link itself exists but its target does not, so following it must give Missing.
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "missing": break;
        }
        return path;
    }

    [Theory]
    [InlineData("file", PlainFile.Kind.Regular)]
    [InlineData("link to a file", PlainFile.Kind.Regular)]
    [InlineData("folder", PlainFile.Kind.Directory)]
    [InlineData("fifo", PlainFile.Kind.Other)]
    [InlineData("link to /dev/zero", PlainFile.Kind.Other)]
    [InlineData("dangling link", PlainFile.Kind.Missing)]
    [InlineData("missing", PlainFile.Kind.Missing)]
    public void Kinds_follow_links_and_tell_pipes_and_devices_from_files(string kind, PlainFile.Kind expected)
    {
        Assert.Equal(expected, PlainFile.KindOf(Make(kind)));
    }

    /// <summary>
    /// The pipe and the device show why the check has to come before opening: opening a pipe for
    /// reading waits for a writer, and /dev/zero never reaches an end.
    /// </summary>
    [Theory]
    [InlineData("folder", typeof(InvalidDataException))]
    [InlineData("fifo", typeof(InvalidDataException))]
    [InlineData("link to /dev/zero", typeof(InvalidDataException))]
    [InlineData("missing", typeof(FileNotFoundException))]
    public void Anything_but_a_regular_file_is_refused_before_it_is_opened(string kind, Type expected)
    {
        var path = Make(kind);
        Assert.IsType(expected, Record.Exception(() => PlainFile.ReadAllText(path, 1024)));
    }

    /// <summary>
    /// The cap is inclusive: 100 bytes pass under a cap of 100, while 101 are refused with an
    /// exception and not cut short.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)]
    [InlineData(5000, 4096, false)]
    public void Reading_stops_at_the_cap(int size, int cap, bool reads)
    {
        var path = Path.Combine(folder, "big");
        // The text is ASCII, so its length in characters equals its size in bytes and can be
        // compared with the cap directly.
        File.WriteAllText(path, new string('x', size));
        if (reads) Assert.Equal(size, PlainFile.ReadAllText(path, cap).Length);
        else Assert.IsType<InvalidDataException>(Record.Exception(() => PlainFile.ReadAllText(path, cap)));
    }

    [Fact]
    public void A_byte_order_mark_is_read_as_such_not_as_text()
    {
        var path = Path.Combine(folder, "bom");
        // Five bytes on disk must give a string of two characters. A mark left in the text would
        // come first and make the strings differ.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", PlainFile.ReadAllText(path, 64));
    }

    [Fact]
    public void A_folder_syncs_on_Linux_and_a_missing_one_reports_it()
    {
        // The expected value depends on the system: true on Linux, false elsewhere. A missing
        // folder gives false, not an exception.
        Assert.Equal(OperatingSystem.IsLinux(), AtomicFile.SyncFolder(folder));
        Assert.False(AtomicFile.SyncFolder(Path.Combine(folder, "gone")));
    }

    /// <summary>
    /// Arguments go through ArgumentList, so a path with spaces needs no quoting. A non-zero exit
    /// code fails the test here, before it goes on without its pipe.
    /// </summary>
    static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
