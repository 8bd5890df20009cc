/*
 * Checks how ForwardingLoggerProvider turns a log call into one line of text for a callback. Each
 * test passes a list's Add as that callback, logs once through a logger made for a category, and
 * compares the whole list, so a missing, extra or reworded line fails.
 */
using Funfair.Backend.Http;
using Microsoft.Extensions.Logging;

namespace Funfair.Backend.Tests;

public sealed class ServerLogTests
{
    [Theory]
    // the server's level → the backend log's line; its chatter below warnings stays out
    [InlineData(LogLevel.Trace, null)]
    [InlineData(LogLevel.Debug, null)]
    [InlineData(LogLevel.Information, null)]
    [InlineData(LogLevel.Warning, "Warning: Kestrel: slow client")]
    [InlineData(LogLevel.Error, "Error: Kestrel: slow client")]
    [InlineData(LogLevel.Critical, "Critical: Kestrel: slow client")]
    public void The_servers_warnings_and_errors_reach_the_backend_log_with_their_source(LogLevel level, string? line)
    {
        var lines = new List<string>();
        using var provider = new ForwardingLoggerProvider(lines.Add);
        var logger = provider.CreateLogger("Kestrel");
        // IsEnabled has to agree with what gets written: false for Information, which leaves the
        // list empty, and true for Warning, which adds one line.
        Assert.Equal(line != null, logger.IsEnabled(level));
        logger.Log(level, "slow client");
        Assert.Equal(line is null ? [] : [line], lines);
    }

    [Fact]
    public void An_error_with_an_exception_names_it_on_the_same_line()
    {
        var lines = new List<string>();
        using var provider = new ForwardingLoggerProvider(lines.Add);
        provider.CreateLogger("Hosting").LogError(new IOException("disk gone"), "request failed");
        // The exception appears by its short type name and message after the logged text, with no
        // stack trace or second line.
        Assert.Equal(["Error: Hosting: request failed: IOException: disk gone"], lines);
    }
}
