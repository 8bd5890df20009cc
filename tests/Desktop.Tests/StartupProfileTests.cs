/*
 * Starts the game as a separate process for a five-frame scripted run and looks at the start-up
 * profile it leaves. The launches share one data and one cache folder under a temporary root, so
 * what one writes is there for the next. Launch asserts a clean exit and a first frame itself,
 * which is why the later calls stand without assertions.
 */
using Xunit.Abstractions;

namespace Funfair.Desktop.Tests;

/// <summary>
/// The start-up profile of a build the JIT compiles: written to the cache folder (never the player's
/// data folder) and followed by the next launch; one that is broken costs the launch nothing.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class StartupProfileTests(XvfbDisplay display, ITestOutputHelper log) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("funfair-profile-test-").FullName;

    string Data => Path.Combine(folder, "data");
    string Cache => Path.Combine(folder, "cache");
    string Profile => Path.Combine(Cache, JitWarmup.ProfileName);

    public void Dispose()
    {
        // A folder that cannot be removed is left behind rather than failing the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    DesktopProcess.Result Launch()
    {
        var result = DesktopProcess.Run(["--scene", "SplashScreen", "--frames", "5", "--region", "other", "--data-dir", Data, "--cache-dir", Cache],
            display.Display, TimeSpan.FromMinutes(2), home: folder);
        log.WriteLine(result.Output);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("First frame ", result.Output);
        return result;
    }

    [SkippableFact]
    public void A_launch_leaves_a_profile_in_the_cache_folder_and_the_next_one_follows_it_or_does_without_a_broken_one()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        Skip.If(JitWarmup.IsPrecompiled(DesktopProcess.Assembly), "this build of the game is precompiled: it keeps no profile");
        Skip.If(Environment.ProcessorCount < 2, "the runtime keeps no start-up profile on one core");

        Launch();
        Assert.True(new FileInfo(Profile).Length > 0, "no profile in the cache folder");
        // GetFiles throws when the folder is missing, so this also requires that the launch
        // created the data folder.
        Assert.Empty(Directory.GetFiles(Data, "*.jitprofile", SearchOption.AllDirectories));

        Launch();

        // Replaces the real profile with fixed filler: the cast keeps the low eight bits, so index
        // 9 gives 279 and stores 23.
        File.WriteAllBytes(Profile, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
        Launch();
    }
}
