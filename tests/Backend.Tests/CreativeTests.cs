/*
 * Runs a backend on a temporary catalogue whose creatives folder holds links and unlisted files,
 * and checks which request paths get a file back. The callback given to the catalogue lists the
 * extra names, InitializeAsync puts the links in place and starts the backend last, and both
 * theories send their paths through RawGetAsync. xUnit makes a new instance of the class for each
 * row, so each row has its own folder and its own backend.
 */
using System.Net.Sockets;
using System.Text;

namespace Funfair.Backend.Tests;

/// <summary>Only the catalogue's creative files are served, whatever the request path tries.</summary>
public sealed class CreativeTests : IAsyncLifetime
{
    /// <summary>
    /// The callback gets the project documents keyed by project id. The link names are listed on
    /// purpose: a 404 for outside.png or sibling.png then has to come from where the link leads,
    /// not from the name being unknown.
    /// </summary>
    private readonly TestCatalogue catalogue = new(p =>
    {
        var creatives = p[20]["Creatives"]!.AsArray();
        creatives.Add(new System.Text.Json.Nodes.JsonObject { ["AdType"] = 1, ["File"] = "outside.png" });
        creatives.Add(new System.Text.Json.Nodes.JsonObject { ["AdType"] = 1, ["File"] = "alias.png" });
        creatives.Add(new System.Text.Json.Nodes.JsonObject { ["AdType"] = 1, ["File"] = "sibling.png" });
        creatives.Add(new System.Text.Json.Nodes.JsonObject { ["AdType"] = 1, ["File"] = "updown.png" });
        p[40]["Creatives"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["AdType"] = 2, ["File"] = "inter.png" });
    });
    private RunningBackend backend = null!;

    public async Task InitializeAsync()
    {
        var root = catalogue.Root;
        // This text and the one in unlisted.png are markers that the refusal theory looks for in
        // the answer.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "not for download");
        File.WriteAllText(Path.Combine(root, "ads", "20", "unlisted.png"), "not in the catalogue");
        // Links that exist when the catalogue loads: one leads out of the creatives folder, one stays inside,
        // and a whole project folder that leads out.
        Replace(Path.Combine(root, "ads", "20", "outside.png"), Path.Combine(root, "secret.txt"));
        // A relative target is resolved from the link's own folder, so this one means
        // ads/20/icon.png.
        Replace(Path.Combine(root, "ads", "20", "alias.png"), "icon.png");
        // A folder beside the creatives whose name starts with theirs is still outside them.
        Directory.CreateDirectory(Path.Combine(root, "ads-beside"));
        File.WriteAllText(Path.Combine(root, "ads-beside", "secret.png"), "not for download");
        Replace(Path.Combine(root, "ads", "20", "sibling.png"), Path.Combine(root, "ads-beside", "secret.png"));
        // Out of the project's folder and back into it: still inside.
        Replace(Path.Combine(root, "ads", "20", "updown.png"), Path.Combine("..", "20", "icon.png"));
        var outsideFolder = Path.Combine(root, "elsewhere");
        // The real folder has to move away first, because a link cannot be created at a path that
        // is taken. From ads, "../elsewhere" is the moved folder, so project 40's files still
        // exist but lie outside the creatives.
        Directory.Move(Path.Combine(root, "ads", "40"), outsideFolder);
        Directory.CreateSymbolicLink(Path.Combine(root, "ads", "40"), Path.Combine("..", "elsewhere"));
        backend = await RunningBackend.StartAsync(root);
    }

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        catalogue.Dispose();
    }

    /// <summary>
    /// File.Delete does nothing when the file is missing, so this works whether or not the
    /// catalogue already wrote a file of that name.
    /// </summary>
    private static void Replace(string path, string linkTarget)
    {
        File.Delete(path);
        File.CreateSymbolicLink(path, linkTarget);
    }

    /// <summary>
    /// In these paths %2e is a dot, %2f a slash and %5c a backslash. For example
    /// "20%2f..%2f..%2fsecret.txt" decodes to "20/../../secret.txt", which from ads is the
    /// secret.txt in the root.
    /// </summary>
    public static TheoryData<string> Attempts => new()
    {
        "/norvaneads/ads/../projects/10.json",
        "/norvaneads/ads/20/../../projects/10.json",
        "/norvaneads/ads/%2e%2e/projects/10.json",
        "/norvaneads/ads/%2e%2e%2fprojects%2f10.json",
        "/norvaneads/ads/20%2f..%2f..%2fsecret.txt",
        "/norvaneads/ads/20/%2e%2e/%2e%2e/secret.txt",
        "/norvaneads/ads/..%5csecret.txt",
        "/norvaneads/ads/20%5c..%5c..%5csecret.txt",
        "/norvaneads/ads//etc/passwd",
        "/norvaneads/ads/%2fetc%2fpasswd",
        "/norvaneads/ads/20/icon.png%00.txt",
        "/norvaneads/ads/20/ICON.PNG",
        "/norvaneads/ads/20/unlisted.png",
        "/norvaneads/ads/20",
        "/norvaneads/ads/",
        "/norvaneads/ads/20/outside.png",
        "/norvaneads/ads/20/sibling.png",
        "/norvaneads/ads/40/icon.png",
        "/norvaneads/ads/40/inter.png",
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public async Task Paths_leading_anywhere_but_a_listed_creative_inside_the_folder_are_not_found(string path)
    {
        var (status, body) = await RawGetAsync(path);

        // A 400 counts as refused too, since the web server may reject a malformed path before the
        // backend's own code sees it.
        Assert.True(status is 404 or 400, $"{path} gave {status}");
        Assert.DoesNotContain("not for download", body);
        Assert.DoesNotContain("not in the catalogue", body);
    }

    [Theory]
    [InlineData("/norvaneads/ads/20/icon.png", "icon.png")]
    [InlineData("/norvaneads/ads/20/alias.png", "icon.png")]
    [InlineData("/norvaneads/ads/20/./inter.png", "inter.png")]
    [InlineData("/norvaneads/ads/20/updown.png", "icon.png")]
    public async Task Listed_creatives_are_served_also_through_a_link_that_stays_inside(string path, string file)
    {
        var (status, body) = await RawGetAsync(path);

        Assert.Equal(200, status);
        // The text starts with the status line and headers, so only its end is compared.
        Assert.EndsWith(Encoding.UTF8.GetString(TestCatalogue.CreativeBytes(20, file)), body);
    }

    // HttpClient tidies ".." and "%2e" away before sending; a raw socket sends the path as written.
    private async Task<(int Status, string Text)> RawGetAsync(string path)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(backend.Host.BaseUrl.Host, backend.Host.BaseUrl.Port);
        await using var stream = client.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on an open connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // "HTTP/1.1 404 Not Found" split at spaces has 404 at index 1.
        return (int.Parse(text.Split(' ')[1]), text);
    }
}
