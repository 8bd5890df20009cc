/*
 * Runs the real game on the virtual display against a data folder prepared by each test, then
 * checks the exit code, the output and the files left behind. The home is set to the same
 * temporary folder, so the default cache folder falls under it too. Two tests keep a game running
 * in the background: its output handlers append to a StringBuilder under a lock, Seen and Text
 * read it under the same lock, and a finally block kills the process. The others use
 * DesktopProcess.Run, which waits for the game to end.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Funfair.Desktop.Tests;

/// <summary>The data folder as other processes and a hand edit leave it: one run at a time, leftovers cleaned, odd files kept aside.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DataFolderTests(XvfbDisplay display, ITestOutputHelper log) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("funfair-datafolder-test-").FullName;

    /// <summary>
    /// Only the path is given here; a test that plants files must create the folder first, while
    /// the others leave that to the game.
    /// </summary>
    string Data => Path.Combine(folder, "data");

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_second_run_on_a_folder_in_use_says_so_in_one_line_exits_one_and_touches_nothing()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        // The huge frame count keeps the first run alive for the whole test; it is ended by Kill,
        // not by reaching its last frame.
        var start = DesktopProcess.StartInfo(["--scene", "MainMenu", "--data-dir", Data, "--frames", "1000000", "--region", "other"],
            display.Display, home: folder);
        var output = new StringBuilder();
        using var first = new Process { StartInfo = start };
        // The two output events arrive on background threads and StringBuilder is not thread-safe,
        // hence the lock. A null Data marks the end of the stream.
        first.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        first.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        first.Start();
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        try
        {
            // Waiting stops at the backend's message, at an early exit or after two minutes; the
            // two asserts that follow tell these cases apart.
            var deadline = DateTime.UtcNow.AddMinutes(2);
            while (!Seen(output, "Embedded backend at") && !first.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Assert.False(first.HasExited, $"the first run ended early:\n{output}");
            Assert.True(Seen(output, "Embedded backend at"), $"the first run did not start:\n{output}");

            // The first run's write in flight, as a second run would find it.
            var inFlight = Path.Combine(Data, ".SavedGame.json.0badc0de.tmp");
            // This name has the form that a normal start cleans up, a dot, the file name, eight
            // hex digits and .tmp. Its survival therefore shows that the second run gave up before
            // any cleaning.
            File.WriteAllText(inFlight, "{}");
            var saved = File.ReadAllBytes(Path.Combine(Data, "SavedGame.json"));

            var second = DesktopProcess.Run(["--scene", "MainMenu", "--data-dir", Data, "--frames", "5"], display.Display,
                TimeSpan.FromMinutes(1), home: folder);
            log.WriteLine(second.Errors);

            Assert.Equal(1, second.ExitCode);
            var line = second.Errors.Trim();
            // The whole trimmed error output is compared, so an extra line or a stack trace fails
            // the test as well.
            Assert.Equal($"Funfair.Desktop: the data folder {Data} is in use by another run of the game", line);
            Assert.True(File.Exists(inFlight), "the second run removed the first one's temporary file");
            Assert.Equal(saved, File.ReadAllBytes(Path.Combine(Data, "SavedGame.json")));
            Assert.False(first.HasExited);
        }
        finally
        {
            // Kill gives the game no chance to release the folder itself, which makes the third
            // run a test of release after an abrupt end. WaitForExit must come before that run, or
            // the dying process could still hold the folder.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // Once the first run has ended, however it ended, the folder is free again.
        var third = DesktopProcess.Run(["--scene", "MainMenu", "--data-dir", Data, "--frames", "5", "--region", "other"], display.Display,
            TimeSpan.FromMinutes(2), home: folder);
        Assert.True(third.ExitCode == 0, $"exit code {third.ExitCode}\n{third.Output}\n{third.Errors}");
    }

    static bool Seen(StringBuilder output, string text)
    {
        lock (output) return output.ToString().Contains(text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Leftovers_of_runs_killed_mid_write_are_removed_at_start_and_nothing_else()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        // Creates the data folder as well, as the parent of "1002", so that the files below can be
        // written.
        Directory.CreateDirectory(Path.Combine(Data, "1002"));
        var cache = Path.Combine(folder, ".cache", "FunfairPark");
        // The run gets this home and no XDG variables, so its default cache folder is the one
        // built here and the planted staging folder lies where the game looks.
        var abandoned = Path.Combine(cache, ".backend.demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(abandoned, "projects"));
        File.WriteAllText(Path.Combine(abandoned, "projects", "1001.json"), "{");
        // Left by a run killed an hour ago: a staging folder of the last few minutes may be a writer starting.
        Directory.SetLastWriteTimeUtc(abandoned, DateTime.UtcNow - TimeSpan.FromHours(1));
        // Each leftover has a leading dot, a file name, eight hex digits and .tmp; the one in
        // "1002" shows that subfolders are cleaned too.
        string[] leftovers = [".prefs.json.0a1b2c3d.tmp", ".prefs.json.ffff0000.tmp", ".SavedGame.json.12345678.tmp", "1002/.icon.png.9abcdef0.tmp"];
        // Each kept name misses part of that form: "notes.tmp" has no dot in front and no hex
        // digits, ".prefs.json.tmp" has no hex digits, and the last two do not end in .tmp.
        string[] kept = ["notes.tmp", ".prefs.json.tmp", "1002/icon.png", "SavedGame.json.bad"];
        foreach (var name in leftovers.Concat(kept)) File.WriteAllText(Path.Combine(Data, name), "x");

        var result = DesktopProcess.Run(["--scene", "MainMenu", "--data-dir", Data, "--frames", "30", "--region", "other"], display.Display,
            TimeSpan.FromMinutes(2), home: folder);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");

        foreach (var name in leftovers) Assert.False(File.Exists(Path.Combine(Data, name)), $"{name} was left");
        foreach (var name in kept) Assert.True(File.Exists(Path.Combine(Data, name)), $"{name} was removed");
        Assert.False(Directory.Exists(abandoned), "the half-written demo data was left");
        // Searches the whole tree, so a temporary file that this run itself made and left would
        // also be caught.
        Assert.Empty(Directory.GetFiles(Data, "*.tmp", SearchOption.AllDirectories).Select(Path.GetFileName).Except(["notes.tmp", ".prefs.json.tmp"]));
    }

    [SkippableTheory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("sparse 1.5 GB")]
    public void Preferences_and_notifications_that_are_no_plain_files_are_kept_aside_and_the_game_runs(string kind)
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        Directory.CreateDirectory(Data);
        foreach (var name in new[] { "prefs.json", "LocalNotifications.json" })
        {
            var path = Path.Combine(Data, name);
            // Each kind would defeat a plain read of the whole file: opening a fifo without a
            // writer blocks, /dev/zero has no end, and the sparse file reports 1536 × 2^20 =
            // 1,610,612,736 bytes while holding no data.
            switch (kind)
            {
                case "fifo": Process.Start("mkfifo", [path])!.WaitForExit(); break;
                case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "sparse 1.5 GB": using (var f = File.Create(path)) f.SetLength(1536L << 20); break;
            }
        }

        // A game stuck on reading one of these files would show up here as the TimeoutException
        // that Run throws after two minutes.
        var result = DesktopProcess.Run(["--scene", "SplashScreen", "--data-dir", Data, "--frames", "240", "--region", "other"], display.Display,
            TimeSpan.FromMinutes(2), home: folder);
        log.WriteLine(result.Output);

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("prefs.json.bad", result.Output + result.Errors);
        Assert.Contains("LocalNotifications.json.bad", result.Output + result.Errors);
        // The entries set aside may be a fifo or a link, so the check asks only whether something
        // exists under the new name.
        Assert.True(Path.Exists(Path.Combine(Data, "prefs.json.bad")));
        Assert.True(Path.Exists(Path.Combine(Data, "LocalNotifications.json.bad")));
    }

    // At a soft limit of 256 open files (a common default) the embedded backend's fixed cap let a flood
    // of idle connections use up the game's files, and the runtime aborted the game ("Out of memory").
    [SkippableFact]
    public async Task A_flood_of_idle_connections_at_a_low_open_file_limit_leaves_the_game_running()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "lowers the open-file limit with the shell's ulimit");
        var game = DesktopProcess.StartInfo(["--scene", "MainMenu", "--data-dir", Data, "--frames", "1000000", "--region", "other"],
            display.Display, home: folder);
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = game.WorkingDirectory };
        // The shell lowers the limit for itself and then exec replaces it with the game, so the
        // process watched and killed below is the game. The program arrives as $0 and its
        // arguments as "$@", which spares any quoting of paths.
        foreach (var a in (string[])["-c", "ulimit -n 256 && exec \"$0\" \"$@\"", game.FileName, .. game.ArgumentList]) start.ArgumentList.Add(a);
        foreach (var (name, value) in game.Environment) start.Environment[name] = value;
        var output = new StringBuilder();
        using var running = new Process { StartInfo = start };
        running.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        running.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        running.Start();
        running.BeginOutputReadLine();
        running.BeginErrorReadLine();
        var flood = new List<System.Net.Sockets.Socket>();
        try
        {
            var deadline = DateTime.UtcNow.AddMinutes(2);
            System.Text.RegularExpressions.Match found;
            // The port is known only from the game's own log line; the pattern captures its digits
            // as group 1.
            while (!(found = System.Text.RegularExpressions.Regex.Match(Text(output), @"Embedded backend at http://127\.0\.0\.1:(\d+)")).Success
                && !running.HasExited && DateTime.UtcNow < deadline) await Task.Delay(100);
            Assert.True(found.Success, $"the game's backend did not start:\n{Text(output)}");
            var port = int.Parse(found.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

            // 600 connections are well over the limit of 256 open files, so the game cannot hold
            // them all at once.
            for (var i = 0; i < 600; i++)
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                flood.Add(socket);
                // A refused or unanswered connection is an accepted outcome, as the backend may
                // turn some away. Connected sockets stay open in the list and send nothing, which
                // keeps them idle.
                try { await socket.ConnectAsync(System.Net.IPAddress.Loopback, port).WaitAsync(TimeSpan.FromSeconds(5)); }
                catch (Exception ex) when (ex is System.Net.Sockets.SocketException or TimeoutException) { }
            }
            // Out of files, the runtime aborted the game within seconds.
            for (var i = 0; i < 40 && !running.HasExited; i++) await Task.Delay(250);
            // By now the game has been watched for up to 40 × 250 ms = 10 s. The message is built
            // even when the assert passes, and ExitCode throws for a running process, so it is
            // read only after an exit.
            Assert.False(running.HasExited, $"the game ended under the flood (exit {(running.HasExited ? running.ExitCode : 0)}):\n{Text(output)}");
            foreach (var s in flood) s.Dispose();
            // Gives the backend a moment to notice the closed connections before the request below
            // checks that it serves clients again.
            await Task.Delay(1500);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Contains("is_request_in_eea_or_unknown", await http.GetStringAsync($"http://127.0.0.1:{port}/getconfig/pubvendors"));
            Assert.False(running.HasExited);
        }
        finally
        {
            // Also covers a failure before the flood was closed above; disposing a socket twice
            // does no harm.
            foreach (var s in flood) s.Dispose();
            if (!running.HasExited) running.Kill(entireProcessTree: true);
            await running.WaitForExitAsync();
        }
    }

    static string Text(StringBuilder output)
    {
        // Returns a copy taken under the handlers' lock, so the regular expression works on text
        // that no longer changes.
        lock (output) return output.ToString();
    }
}
