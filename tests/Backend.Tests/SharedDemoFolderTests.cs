namespace Funfair.Backend.Tests;

/// <summary>Several games share one cache folder: the first start of each fills the same empty demo folder.</summary>
public sealed class SharedDemoFolderTests
{
    [Fact]
    public async Task Backends_starting_at_once_on_one_empty_folder_all_serve_the_same_demo_set()
    {
        var root = Path.Combine(Path.GetTempPath(), "backend-shared-demo-" + Guid.NewGuid().ToString("N"));
        var hosts = new List<BackendHost>();
        try
        {
            var starts = Enumerable.Range(0, 8).Select(_ => Task.Run(() => BackendHost.StartAsync(new BackendOptions
            {
                DataDirectory = root,
                Log = _ => { },
            }))).ToArray();
            foreach (var start in starts)
            {
                // Each one, failed or not, is awaited, so none is left running.
                try { hosts.Add(await start); }
                catch (IOException ex) { Assert.Fail($"a backend did not start beside the others: {ex.Message}"); }
            }

            using var http = new HttpClient();
            var answers = await Task.WhenAll(hosts.Select(h => http.GetStringAsync(h.BaseAddress + "/getconfig/pubvendors")));
            Assert.All(answers, a => Assert.Contains("is_request_in_eea_or_unknown", a));
            // One demo set, no staging folders left beside it.
            Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(root)!, Path.GetFileName(root) + "*"));
            Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(root)!, $".{Path.GetFileName(root)}.demo-*"));
        }
        finally
        {
            foreach (var h in hosts) await h.DisposeAsync();
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
