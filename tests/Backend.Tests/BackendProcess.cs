using System.Diagnostics;

namespace Funfair.Backend.Tests;

/// <summary>The built backend program run as its own process, as a deployment runs it.</summary>
internal static class BackendProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Funfair.Backend");

    /// <summary>
    /// Starts the program and waits for its serving line, which it returns with the process and its error
    /// output. A loaded machine can take a while to start a .NET server; the wait ends at the serving line.
    /// </summary>
    public static async Task<(Process Server, string ServingLine, Task<string> Errors)> StartAsync(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        using var startup = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        string? line;
        try
        {
            do line = await server.StandardOutput.ReadLineAsync(startup.Token);
            while (line is not null && !line.StartsWith("backend: serving ", StringComparison.Ordinal));
            Assert.NotNull(line);
        }
        catch
        {
            // A server that never said it serves is not left running after the test.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.Dispose();
            throw;
        }
        // Keeps reading, so a full pipe never stalls the server.
        _ = server.StandardOutput.ReadToEndAsync();
        return (server, line, errors);
    }
}
