/*
 * Runs the repository's own play script in a temporary folder, with a fake dotnet found first on
 * the PATH. The constructor lays out the folder, Play starts the script and turns the fake's log
 * into a short string, and the tests compare that string after changing files or their times. The
 * log path and the root reach the fake through environment variables that Play sets. The script is
 * started directly, which is why the class is marked as unsupported on Windows.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Funfair.Desktop.Tests;

/// <summary>
/// The README's quick launcher, run in a copy of the repository's shape with a stand-in `dotnet` that
/// records what it was asked: it builds when anything the build reads changed, and only then.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class PlayLauncherTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("funfair-play-").FullName;
    /// <summary>
    /// Written by the fake dotnet, one line for each call, and absent until it is first called.
    /// </summary>
    readonly string log;
    readonly string source;

    /// <summary>
    /// xUnit makes a new instance for each test, so each starts with a tree that has never been
    /// built.
    /// </summary>
    public PlayLauncherTests()
    {
        log = Path.Combine(root, "dotnet.log");
        var repo = FindRepository();
        File.Copy(Path.Combine(repo, "play"), Path.Combine(root, "play"));
        File.SetUnixFileMode(Path.Combine(root, "play"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(root, "src", "Desktop"));
        source = Path.Combine(root, "src", "Desktop", "Program.cs");
        File.WriteAllText(source, "// game");
        File.WriteAllText(Path.Combine(root, "Directory.Build.props"), "<Project />");
        var tools = Directory.CreateDirectory(Path.Combine(root, "tools")).FullName;
        // The fake logs its arguments before it can fail, so failed builds are recorded too.
        // Carriage returns are removed because bash would take them as part of the words,
        // beginning with the interpreter's name.
        var stub = Path.Combine(tools, "dotnet");
        // Builds make the game's assembly; a build fails while the file "fail" exists.
        File.WriteAllText(stub, """
            #!/usr/bin/env bash
            printf '%s\n' "$*" >>"$PLAY_LOG"
            if [ "$1" = build ]; then
              [ -e "$PLAY_ROOT/fail" ] && exit 3
              mkdir -p "$PLAY_ROOT/src/Desktop/bin/Release/net10.0" "$PLAY_ROOT/src/Desktop/obj"
              : >"$PLAY_ROOT/src/Desktop/bin/Release/net10.0/Funfair.Desktop.dll"
            fi
            exit 0
            """.Replace("\r", ""));
        File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Funfair.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository above the test assembly");
    }

    /// <summary>Runs the launcher; gives its exit code and the stand-in's calls ("build" or "run ARGS"), as "0: build; run".</summary>
    string Play(params string[] args)
    {
        // Deleting a missing file is no error; without this, calls from an earlier run would show
        // up in this result.
        File.Delete(log);
        var start = new ProcessStartInfo(Path.Combine(root, "play")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The tools folder comes first so that the fake hides an installed dotnet; the rest stays
        // so that bash and mkdir are still found.
        start.Environment["PATH"] = Path.Combine(root, "tools") + ":" + Environment.GetEnvironmentVariable("PATH");
        start.Environment["PLAY_LOG"] = log;
        start.Environment["PLAY_ROOT"] = root;
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read, since a full
        // pipe would block the script.
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "play did not end");
        var dll = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Funfair.Desktop.dll");
        // A build line is cut down to "build" whatever its options; in other lines the assembly's
        // path becomes "run", so the path followed by --frames 2 reads "run --frames 2".
        var calls = File.Exists(log)
            ? File.ReadAllLines(log).Select(l => l.StartsWith("build ", StringComparison.Ordinal) ? "build" : l.Replace(dll, "run")).ToList()
            : [];
        return $"{p.ExitCode}: {string.Join("; ", calls)}";
    }

    void Touch(string path, int secondsLater) => File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(secondsLater));

    [Fact]
    public void Builds_when_what_the_build_reads_changed_and_only_then()
    {
        // There is no assembly yet, so this run has to build. It also makes the obj folder that
        // the next step writes into.
        Assert.Equal("0: build; run --scene Main Menu", Play("--scene", "Main Menu"));
        Assert.Equal("0: run --frames 2", Play("--frames", "2"));

        // What the build writes is not what it reads.
        File.WriteAllText(Path.Combine(root, "src", "Desktop", "obj", "project.assets.json"), "{}");
        Directory.CreateDirectory(Path.Combine(root, "src", "Game", "bin"));
        File.WriteAllText(Path.Combine(root, "src", "Game", "bin", "Game.dll"), "");
        Assert.Equal("0: run", Play());

        // A changed source, a new one, one taken away, a changed build setting: each builds once.
        var changes = new Action[]
        {
            () => Touch(source, 10),
            () => File.WriteAllText(Path.Combine(root, "src", "Desktop", "New.cs"), "// new"),
            () => File.Delete(Path.Combine(root, "src", "Desktop", "New.cs")),
            () => Touch(Path.Combine(root, "Directory.Build.props"), 20),
        };
        // Dates alone cannot satisfy these cases. The touched source is dated 10 seconds ahead, so
        // it is still newer than the finished build when the second Play must not build, and the
        // deleted file leaves nothing newer behind.
        foreach (var change in changes)
        {
            change();
            Assert.Equal("0: build; run", Play());
            Assert.Equal("0: run", Play());
        }
    }

    [Fact]
    public void A_failed_build_runs_nothing_and_is_tried_again_next_time()
    {
        // A good build comes first so that an assembly exists: the failed build below must not
        // fall back to running it.
        Assert.Equal("0: build; run", Play());
        Touch(source, 10);
        File.WriteAllText(Path.Combine(root, "fail"), "");
        Assert.Equal("3: build", Play());
        // Nothing changed since the last attempt, so this shows that a failed build is not
        // remembered as done. The exit code 3 is the fake's own, passed on by the launcher.
        Assert.Equal("3: build", Play());
        File.Delete(Path.Combine(root, "fail"));
        Assert.Equal("0: build; run", Play());
    }
}
