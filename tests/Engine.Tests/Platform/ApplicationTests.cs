/*
 * Checks orientation, the data folder, link opening and quitting on the static Application class.
 * Configure replaces the options in use, so a test that depends on a folder or a URL opener calls
 * it first. TempDataFolder supplies a scratch path and the warnings and errors logged during the
 * test.
 */
namespace Funfair.Engine.Tests.Platform;

public class ApplicationTests : IDisposable
{
    readonly TempDataFolder data = new();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards. The screen size
    /// is static and would otherwise carry over into other tests.
    /// </summary>
    public void Dispose()
    {
        Screen.SetSize(1280, 720);
        data.Dispose();
    }

    /// <summary>
    /// A square window counts as landscape, so only a height greater than the width gives portrait.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenOrientation.Landscape)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.Landscape)]
    public void Orientation_follows_the_window_shape(int width, int height, ScreenOrientation expected)
    {
        Screen.SetSize(width, height);
        Assert.Equal(expected, Application.Orientation);
    }

    [Fact]
    public void Persistent_data_folder_is_the_configured_one_and_is_created()
    {
        // Two missing levels, so creating only the last folder would not be enough.
        var folder = Path.Combine(data.Path, "nested", "dir");
        Application.Configure(new ApplicationOptions { DataDirectory = folder });
        Assert.Equal(folder, Application.PersistentDataPath);
        Assert.True(Directory.Exists(folder));

        // With no directory given, the path falls back to a default that ends in the application's
        // own folder name.
        Application.Configure(new ApplicationOptions());
        Assert.EndsWith("FunfairPark", Application.PersistentDataPath, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://example.org/app?id=1&x=2", true)]
    [InlineData("itms-apps://itunes.apple.com/app/id42", true)]
    [InlineData("relative/path", false)]
    [InlineData("", false)]
    public void OpenURL_passes_absolute_links_to_the_opener(string url, bool opened)
    {
        var opener = new RecordingUrlOpener();
        Application.Configure(new ApplicationOptions { DataDirectory = data.Path, UrlOpener = opener });
        Application.OpenURL(url);
        Assert.Equal(opened ? [url] : [], opener.Opened);
        // A rejected link must leave a warning, and an accepted one must leave none.
        Assert.Equal(!opened, data.Warnings.Any());
    }

    [Fact]
    public void Opener_failure_is_logged_not_thrown()
    {
        Application.Configure(new ApplicationOptions { DataDirectory = data.Path, UrlOpener = new ThrowingOpener() });
        Application.OpenURL("https://example.org");
        // The opener's exception stops inside OpenURL and shows up as exactly one error.
        Assert.Single(data.Errors);
    }

    [Fact]
    public void Quit_requests_once()
    {
        int raised = 0;
        Application.Quitting += () => raised++;
        Application.Quit();
        // The second call must not raise the event again, while QuitRequested stays true.
        Application.Quit();
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, raised);
    }

    sealed class ThrowingOpener : IUrlOpener
    {
        public bool Open(string url) => throw new InvalidOperationException("no browser");
    }
}
