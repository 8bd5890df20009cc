/*
 * Checks that replacing World.Current with a world on a new HostPlatform also replaces what the
 * static PlayerPrefs, Resources, Screen and Application classes report. The first test dirties the
 * world that TempDataFolder installed, swaps in a second one on another folder and looks for
 * anything carried over. The second test checks that HeadlessHost does the same wiring from its
 * own arguments.
 */
namespace Funfair.Engine.Tests.Platform;

/// <summary>Each world stands on the platform its host handed it: nothing of one run reaches the next.</summary>
public sealed class HostPlatformTests : IDisposable
{
    readonly TempDataFolder first = new();
    readonly string second = Directory.CreateTempSubdirectory("funfair-platform-").FullName;

    /// <summary>
    /// Disposing the first folder installs a default world, so the current world no longer points
    /// at the second folder when that is deleted.
    /// </summary>
    public void Dispose()
    {
        first.Dispose();
        try { Directory.Delete(second, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_new_world_starts_with_no_preferences_resources_screen_quit_or_pause_of_the_last()
    {
        PlayerPrefs.SetInt("volume", 7);
        Resources.Register("Prefabs/Probe", new object());
        // The swapped sides of the 1280 by 720 that a new world reports, so a size carried over
        // would show.
        Screen.SetSize(720, 1280);
        var heard = 0;
        Application.PauseChanged += _ => heard++;
        Application.Quitting += () => heard++;
        Application.SetPaused(true);
        Application.Quit();
        // One call from the pause and one from the quit. The count must still be 2 after the new
        // world is paused and quit as well.
        Assert.Equal(2, heard);

        var platform = new HostPlatform(new ApplicationOptions { DataDirectory = second });
        World.Current = new World(new VirtualClock(), platform);

        Assert.Same(platform, World.Current.Platform);
        Assert.Equal(Path.GetFullPath(second), Application.PersistentDataPath);
        Assert.False(PlayerPrefs.HasKey("volume"));
        Assert.Null(Resources.Load<object>("Prefabs/Probe"));
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.False(Application.QuitRequested);
        Assert.False(Application.IsPaused);
        Application.SetPaused(true);
        Application.Quit();
        Assert.Equal(2, heard); // the last world's listeners are not this one's
        // The first world's preference was written to its own folder, not this one's.
        Assert.True(File.Exists(first.File(PlayerPrefs.FileName)));
        Assert.False(File.Exists(Path.Combine(second, PlayerPrefs.FileName)));
    }

    [Fact]
    public void The_headless_host_hands_its_world_a_platform_on_its_data_folder()
    {
        using var host = new HeadlessHost(width: 800, height: 600, dataDirectory: second);
        Assert.Same(host.World, World.Current);
        Assert.Equal(Path.GetFullPath(second), host.DataDirectory);
        Assert.True(World.Current.Platform.IsHeadless);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
    }
}
