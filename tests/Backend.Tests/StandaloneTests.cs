using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Funfair.Backend.Tests;

/// <summary>The standalone program as a service manager runs it: started, asked, and stopped with SIGTERM.</summary>
public sealed partial class StandaloneTests
{
    private const int SigTerm = 15;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [SkippableFact]
    public async Task Standalone_server_ends_on_SIGTERM()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGTERM is a POSIX signal");
        using var catalogue = new TestCatalogue();
        using var server = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Funfair.Backend"))
        {
            ArgumentList = { "--data", catalogue.Root, "--urls", "http://127.0.0.1:0" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            using var startup = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            string? line;
            do line = await server.StandardOutput.ReadLineAsync(startup.Token);
            while (line is not null && !line.StartsWith("backend: serving ", StringComparison.Ordinal));
            Assert.NotNull(line);
            var address = line.Split(' ')[4];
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
}
