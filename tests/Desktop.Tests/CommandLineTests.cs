namespace Funfair.Desktop.Tests;

/// <summary>The command line is read before any window opens: mistakes end the program with code 2 and say what was wrong.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--region", "mars" }, "--region must be eea, other or fail")]
    [InlineData(new[] { "--backend", "ftp://example.org" }, "http or https URL")]
    [InlineData(new[] { "--screenshot", "out.png" }, "--screenshot needs --frames")]
    public void BadOptionsExitWithCodeTwoAndSayWhy(string[] args, string message)
    {
        var result = DesktopProcess.Run(args, display: null, TimeSpan.FromMinutes(1));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
        Assert.Contains("usage:", result.Errors);
    }

    [Fact]
    public void UnknownSceneNamesTheScenesThereAre()
    {
        var data = Directory.CreateTempSubdirectory("funfair-desktop-test-").FullName;
        try
        {
            var result = DesktopProcess.Run(["--scene", "Nowhere", "--data-dir", data], display: null, TimeSpan.FromMinutes(1));
            Assert.Equal(2, result.ExitCode);
            Assert.Contains("no scene named \"Nowhere\"", result.Errors);
            Assert.Contains("GamePlay", result.Errors);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    // Without the check the window library's failed start crashed the process (SIGSEGV) before any message.
    [Theory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData(":1999", "cannot open the display \":1999\"")]
    public void NoDisplayEndsWithOneLineAndCodeOne(string? display, string message)
    {
        var data = Directory.CreateTempSubdirectory("funfair-desktop-test-").FullName;
        try
        {
            var result = DesktopProcess.Run(["--frames", "5", "--data-dir", data], display, TimeSpan.FromMinutes(1));
            Assert.Equal(1, result.ExitCode);
            var errors = result.Errors.Trim();
            Assert.StartsWith($"Funfair.Desktop: {message}", errors);
            Assert.DoesNotContain('\n', errors);
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var result = DesktopProcess.Run(["--help"], display: null, TimeSpan.FromMinutes(1));
        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--scene", "--data-dir", "--backend", "--region", "--frames", "--screenshot" })
            Assert.Contains(option, result.Output);
    }
}
