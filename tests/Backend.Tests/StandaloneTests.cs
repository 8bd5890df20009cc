using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Funfair.Backend.Tests;

/// <summary>The standalone program as a service manager runs it: started, asked, and stopped with SIGTERM.</summary>
public sealed partial class StandaloneTests
{
    private const int SigTerm = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);


    /// <summary>Starts the program (under a shell that lowers its open-file limit, when given) and waits for its serving line.</summary>
    private static async Task<(Process Server, string Address, Task<string> Errors)> StartAsync(string data, int? openFiles = null,
        string[]? options = null)
    {
        var start = openFiles is { } n
            ? new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", $"ulimit -n {n} && exec \"$0\" \"$@\"", BackendProcess.Executable } }
            : new ProcessStartInfo(BackendProcess.Executable);
        foreach (var a in (string[])["--data", data, "--urls", "http://127.0.0.1:0", .. options ?? []]) start.ArgumentList.Add(a);
        var (server, line, errors) = await BackendProcess.StartAsync(start);
        return (server, line.Split(' ')[4], errors);
    }

    [SkippableFact]
    public async Task Standalone_server_ends_on_SIGTERM()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is a POSIX signal");
        using var catalogue = new TestCatalogue();
        var (server, address, _) = await StartAsync(catalogue.Root);
        using var _ = server;
        try
        {
            using (var http = new HttpClient())
                Assert.Contains("is_request_in_eea_or_unknown", await http.GetStringAsync(address + "getconfig/pubvendors"));

            Assert.Equal(0, kill(server.Id, SigTerm));

            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try { await server.WaitForExitAsync(stop.Token); }
            catch (OperationCanceledException) { Assert.Fail("the server was still running 10 s after SIGTERM"); }
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    // Without a connection limit the accepted sockets used up the process's files and the runtime aborted
    // it; with a fixed one above the open-file limit (256 is a common default, or a cap asked for above
    // 1,024) the same. Real requests still get through while the idle connections hold the slots.
    [SkippableTheory]
    [InlineData(1024, null)]
    [InlineData(256, null)]
    [InlineData(1024, "2000")]
    public async Task A_flood_of_idle_connections_is_refused_and_the_server_goes_on_serving(int openFiles, string? maxConnections)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "lowers the open-file limit with the shell's ulimit");
        using var catalogue = new TestCatalogue();
        var (server, address, errors) = await StartAsync(catalogue.Root, openFiles,
            maxConnections is null ? null : ["--max-connections", maxConnections]);
        using var _ = server;
        var uri = new Uri(address);
        var flood = new List<Socket>();
        // The server goes however the test ends (a skip or a failure included): it must not outlive it.
        try
        {
            try
            {
                for (var i = 0; i < 1100; i++)
                {
                    // Making the socket is what runs out first where this process's own (hard) limit is low.
                    try
                    {
                        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                        flood.Add(socket);
                        await socket.ConnectAsync(uri.Host, uri.Port).WaitAsync(TimeSpan.FromSeconds(5));
                    }
                    catch (SocketException ex) when (ex.SocketErrorCode == SocketError.TooManyOpenSockets)
                    { Skip.If(true, "this test process may not open 1,100 sockets"); }
                    catch (Exception ex) when (ex is SocketException or TimeoutException) { } // a full backlog: refused
                }
                // Before the idle connections' own time-outs (10 s without a request), and while they are held.
                await Task.Delay(TimeSpan.FromSeconds(2));
                var served = 0;
                for (var i = 0; i < 20; i++)
                {
                    using var fresh = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(5) };
                    try
                    {
                        if ((await fresh.GetStringAsync(address + "getconfig/pubvendors")).Contains("is_request_in_eea_or_unknown", StringComparison.Ordinal)) served++;
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { }
                    await Task.Delay(100);
                }
                Assert.True(served >= 18, $"only {served} of 20 requests were answered while idle connections were held");

                // Out of files, the runtime aborted some seconds later (7 to 12 here), not at once.
                var held = Stopwatch.StartNew();
                while (held.Elapsed < TimeSpan.FromSeconds(15) && !server.HasExited) await Task.Delay(250);
                Assert.False(server.HasExited, $"the server died under the flood: {(server.HasExited ? await errors : "")}");
            }
            finally
            {
                foreach (var s in flood) s.Dispose();
            }
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Contains("is_request_in_eea_or_unknown", await http.GetStringAsync(address + "getconfig/pubvendors"));
            Assert.False(server.HasExited, $"the server died after the flood: {(server.HasExited ? await errors : "")}");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    [SkippableFact]
    public async Task A_data_folder_that_cannot_be_made_ends_the_program_with_one_line()
    {
        // Even root may not create a folder in sysfs.
        Skip.IfNot(Directory.Exists("/sys/kernel"), "needs a read-only system folder");
        using var server = Process.Start(new ProcessStartInfo(BackendProcess.Executable)
        {
            ArgumentList = { "--data", "/sys/funfair-backend-data", "--urls", "http://127.0.0.1:0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var errors = server.StandardError.ReadToEndAsync();
        var output = server.StandardOutput.ReadToEndAsync();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync(stop.Token);

        var text = (await errors).Trim();
        Assert.Equal(1, server.ExitCode);
        Assert.StartsWith("backend: cannot start with data folder /sys/funfair-backend-data: ", text);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain("   at ", text + await output);
    }
}
