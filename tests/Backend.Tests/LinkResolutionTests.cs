using Funfair.Backend.Http;

namespace Funfair.Backend.Tests;

/// <summary>Where a creative really is once every link on its way is followed, as the system follows them.</summary>
public sealed class LinkResolutionTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("links-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string At(params string[] parts) => Path.Combine([root, .. parts]);

    private void Link(string target, params string[] at) => File.CreateSymbolicLink(At(at), target);

    [Fact]
    public void Steps_up_in_a_link_apply_to_the_folder_a_linked_folder_really_is()
    {
        Directory.CreateDirectory(At("ads", "20"));
        Directory.CreateDirectory(At("elsewhere", "inner"));
        File.WriteAllText(At("elsewhere", "peer.png"), "outside");
        File.WriteAllText(At("secret.txt"), "outside");
        Directory.CreateSymbolicLink(At("ads", "41"), Path.Combine("..", "elsewhere", "inner"));
        // Read as text, "../41/../peer.png" stays in ads; through the linked folder it is elsewhere.
        Link(Path.Combine("..", "41", "..", "peer.png"), "ads", "20", "back.png");
        Link(Path.Combine("..", "..", "secret.txt"), "ads", "20", "up.png");
        Link(At("ads", "20", "up.png"), "ads", "20", "absolute.png");

        Assert.Equal(At("elsewhere", "peer.png"), SafeFiles.RealPath(At("ads", "20", "back.png")));
        Assert.Equal(At("secret.txt"), SafeFiles.RealPath(At("ads", "20", "up.png")));
        Assert.Equal(At("secret.txt"), SafeFiles.RealPath(At("ads", "20", "absolute.png")));
        Assert.False(SafeFiles.IsInside(SafeFiles.RealPath(At("ads", "20", "back.png"))!, At("ads")));
    }

    // The system gives up after 40 links on one path; a loop never ends otherwise.
    [Theory]
    [InlineData(1, true)]
    [InlineData(40, true)]
    [InlineData(41, false)]
    public void A_chain_of_links_resolves_up_to_the_systems_limit(int links, bool resolves)
    {
        File.WriteAllText(At("real.png"), "creative");
        for (var i = 0; i < links; i++) Link(i == links - 1 ? "real.png" : $"l{i + 1}", $"l{i}");

        Assert.Equal(resolves ? At("real.png") : null, SafeFiles.RealPath(At("l0")));
        Assert.Equal(resolves, Opens(At("l0")));
    }

    private static bool Opens(string path)
    {
        try
        {
            File.ReadAllText(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [Fact]
    public void A_loop_of_links_resolves_to_nothing()
    {
        Link("b.png", "a.png");
        Link("a.png", "b.png");

        Assert.Null(SafeFiles.RealPath(At("a.png")));
    }
    [Theory]
    // a resolved path, the creatives folder → inside it
    [InlineData("/srv/ads/20/a.png", "/srv/ads", true)]
    [InlineData("/srv/ads/20/a.png", "/srv/ads/", true)]
    [InlineData("/srv/ads-old/20/a.png", "/srv/ads", false)] // a sibling whose name starts the same
    [InlineData("/srv/adsa.png", "/srv/ads", false)]
    [InlineData("/srv/ads", "/srv/ads", false)]              // the folder itself is no file in it
    [InlineData("/srv/a.png", "/srv/ads", false)]
    public void Inside_the_creatives_folder_means_below_it_not_beside_it(string path, string folder, bool inside)
    {
        Assert.Equal(inside, SafeFiles.IsInside(path, folder));
        // Outside Windows, names that differ by case are other folders.
        Assert.Equal(inside && OperatingSystem.IsWindows(), SafeFiles.IsInside(path.ToUpperInvariant(), folder));
    }

    [Theory]
    [InlineData("20/a.png", "image/png")]
    [InlineData("20/A.PNG", "image/png")]
    [InlineData("20/a.jpg", "image/jpeg")]
    [InlineData("20/a.JPEG", "image/jpeg")]
    [InlineData("30/clip.mp4", "video/mp4")]
    [InlineData("30/clip.gif", "application/octet-stream")]
    [InlineData("30/clip", "application/octet-stream")]
    public void A_creative_is_served_as_its_kind_by_its_extension(string file, string type) =>
        Assert.Equal(type, SafeFiles.ContentType(file));
}
