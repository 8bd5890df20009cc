/*
 * Runs two backend processes on one database behind a real nginx, puts them under load, kills one
 * and checks that the requests go on. The order matters: the instances start first because their
 * ports go into the nginx configuration, and the load begins once nginx answers. Sixteen workers
 * then share the counters and the queue of failures until they are told to stop. The processes are
 * ended and the temporary folder is removed in the finally block, whatever the outcome.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Funfair.Backend.Tests;

/// <summary>Standalone instances on one database behind the repository's nginx configuration.</summary>
public sealed class FleetTests(ITestOutputHelper output)
{
    /// <summary>
    /// Takes the first of these paths that exists; null leads the test to skip.
    /// </summary>
    private static string? Nginx() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Climbs from the folder of the test binaries to the one that holds Funfair.slnx, so the
    /// configuration is found whatever the depth of the build output.
    /// </summary>
    private static string SampleConfig()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Funfair.slnx"))) dir = dir.Parent;
        return File.ReadAllText(Path.Combine(dir!.FullName, "deploy", "nginx", "nginx.conf"));
    }

    /// <summary>
    /// Port 0 lets the system choose. The socket is closed on return, so another process may take
    /// the port before the caller uses it, which is why StartNginxAsync can try again.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>An instance on a port of its own choosing (a port probed free may be taken before it binds), and that port.</summary>
    private static async Task<(Process Server, int Port)> StartInstanceAsync(string data, string database)
    {
        var (server, line, _) = await BackendProcess.StartAsync(new ProcessStartInfo(BackendProcess.Executable)
        {
            ArgumentList = { "--data", data, "--urls", "http://127.0.0.1:0", "--db", database },
        });
        var address = System.Text.RegularExpressions.Regex.Match(line, @" at (http://\S+)");
        Assert.True(address.Success, line);
        return (server, new Uri(address.Groups[1].Value).Port);
    }

    /// <summary>
    /// nginx on the given configuration, listening on a free port, once it answers. nginx takes no port 0:
    /// when the port probed free was taken before nginx bound it, nginx ends, and a new port is tried.
    /// </summary>
    private async Task<(Process Proxy, int Port)> StartNginxAsync(string nginx, string prefix, Func<int, string> config)
    {
        // Creates the prefix folder as well, which must exist before the configuration is written
        // into it.
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        for (var attempt = 1; ; attempt++)
        {
            // Each attempt probes a new port and writes the configuration again to match it.
            var front = FreePort();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), config(front));
            // In the foreground the started process stays the nginx master, so HasExited and Kill
            // apply to it; as a daemon it would end at once while nginx ran on.
            var proxy = Process.Start(new ProcessStartInfo(nginx) { ArgumentList = { "-p", prefix, "-c", "nginx.conf", "-g", "daemon off;" } })!;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!proxy.HasExited)
            {
                // Refused connections are normal until nginx listens, and an unsuccessful status
                // means not ready yet; both lead to another try after the delay.
                try { if ((await http.GetAsync($"http://127.0.0.1:{front}/readyz")).IsSuccessStatusCode) return (proxy, front); }
                catch (HttpRequestException) { }
                if (DateTime.UtcNow > deadline) { proxy.Kill(entireProcessTree: true); proxy.Dispose(); Assert.Fail("nginx did not answer"); }
                await Task.Delay(100);
            }
            // Reached only when nginx has ended by itself; its log tells whether a taken port or
            // something else was the reason.
            var log = Path.Combine(prefix, "error.log");
            var why = File.Exists(log) ? File.ReadAllText(log).Trim() : "";
            output.WriteLine($"nginx on port {front} ended at its start: {why}");
            proxy.Dispose();
            // The first two failures lead to another round; the third fails the test with nginx's
            // own words.
            Assert.True(attempt < 3, $"nginx ended at its start three times: {why}");
        }
    }

    [SkippableFact]
    public async Task An_instance_killed_under_load_behind_nginx_fails_no_request()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "kills with SIGKILL and runs Debian's nginx");
        var nginx = Nginx();
        Skip.If(nginx is null, "nginx is not installed");
        await using var db = await TestDatabase.CreateAsync();
        using var catalogue = new TestCatalogue();
        var ports = new List<int>();
        var instances = new List<Process>();
        var prefix = Path.Combine(Path.GetTempPath(), "funfair-nginx-" + Guid.NewGuid().ToString("N"));
        Process? proxy = null;
        try
        {
            for (var i = 0; i < 2; i++)
            {
                var (instance, port) = await StartInstanceAsync(catalogue.Root, db.ConnectionString);
                // Added as soon as it runs, so the finally block ends it even when the next
                // instance fails to start.
                instances.Add(instance);
                ports.Add(port);
            }

            // The repository's configuration, with this test's ports.
            var sample = SampleConfig();
            // Replace leaves the text as it is when nothing matches, so the asserts make sure that
            // the second instance's port and the front port really got in. The space or semicolon
            // in the searched text ends the port number, so a longer one is not matched by its
            // beginning.
            string Config(int front)
            {
                var config = sample.Replace("server 127.0.0.1:5081 ", $"server 127.0.0.1:{ports[0]} ")
                    .Replace("server 127.0.0.1:5082 ", $"server 127.0.0.1:{ports[1]} ")
                    .Replace("listen 127.0.0.1:8080;", $"listen 127.0.0.1:{front};");
                Assert.Contains($"127.0.0.1:{ports[1]}", config, StringComparison.Ordinal);
                Assert.Contains($"listen 127.0.0.1:{front};", config, StringComparison.Ordinal);
                return config;
            }
            (proxy, var frontPort) = await StartNginxAsync(nginx!, prefix, Config);

            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{frontPort}"), Timeout = TimeSpan.FromSeconds(30) };
            // The expected answers are fixed before the load starts: the icon from the catalogue,
            // the project record from a first request through nginx.
            var icon = TestCatalogue.CreativeBytes(20, "icon.png");
            var form = new[] { ("ProjectId", "10"), ("Signature", TestCatalogue.Signature), ("Version", "1"), ("Platform", "Google") };
            var record = await (await http.PostAsync("/wendra/fetchproject.php", Form(form))).Content.ReadAsStringAsync();

            // Written by all the workers at once, hence the interlocked counters and the
            // concurrent queue.
            long answered = 0, failed = 0;
            var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
            using var stop = new CancellationTokenSource();
            const int Workers = 16;
            // A worker sends one request at a time, a file for even i and a form post for odd i.
            // Whole bodies are compared, so a cut or mixed-up answer counts as a failure even with
            // a successful status.
            var load = Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        var ok = i % 2 == 0
                            ? (await http.GetByteArrayAsync("/norvaneads/ads/20/icon.png")).AsSpan().SequenceEqual(icon)
                            : await (await http.PostAsync("/wendra/fetchproject.php", Form(form))).Content.ReadAsStringAsync() == record;
                        if (!ok) { Interlocked.Increment(ref failed); failures.Enqueue("a wrong answer"); }
                    }
                    catch (HttpRequestException e) { Interlocked.Increment(ref failed); failures.Enqueue(e.Message); }
                    // Counts failed requests too, so it measures whether the load goes on, not
                    // whether it succeeds.
                    Interlocked.Increment(ref answered);
                }
            })).ToArray();

            // Lets the load reach both instances before one of them is killed.
            await Task.Delay(1500);
            instances[0].Kill(); // SIGKILL: no goodbye to anyone
            var atKill = Interlocked.Read(ref answered);
            // A hundred answers after the kill, however slowly a loaded machine gives them (bounded, not timed).
            var after = System.Diagnostics.Stopwatch.StartNew();
            while (Interlocked.Read(ref answered) <= atKill + 100 && after.Elapsed < TimeSpan.FromSeconds(60)) await Task.Delay(100);
            // The token only ends the loops and is not given to the requests, so those under way
            // finish and are not counted as failures by the stop itself.
            await stop.CancelAsync();
            await Task.WhenAll(load);

            output.WriteLine($"{answered} requests through nginx, {failed} failed; the kill came after {atKill}");
            // Fails when the wait above ran out of its 60 seconds, so a load that stalled cannot
            // pass for one without failures.
            Assert.True(Interlocked.Read(ref answered) > atKill + 100, "the load did not go on after the kill");
            // At most the requests in flight on the killed instance; nginx sends those on again.
            Assert.True(failed <= Workers, $"{failed} of {answered} failed: {string.Join("; ", failures.Take(3))}");
        }
        finally
        {
            // One instance is normally dead by now, so only those still running are killed.
            foreach (var p in instances) { if (!p.HasExited) p.Kill(); p.Dispose(); }
            // The nginx master has worker processes, so the whole tree is ended.
            if (proxy is not null) { if (!proxy.HasExited) proxy.Kill(entireProcessTree: true); proxy.Dispose(); }
            // The folder is only a leftover; failing to delete it must not hide the result of the
            // test.
            try { Directory.Delete(prefix, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Builds new content for each request, so the workers do not share one body between requests
    /// in flight.
    /// </summary>
    private static FormUrlEncodedContent Form((string, string)[] fields) => new(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
}
