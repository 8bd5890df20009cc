/*
 * Starts real backends on a data folder that does not exist yet and inspects the disk afterwards.
 * One test races eight starts on the same folder; the other sets up staging folders in several
 * states beside the data folder, starts one backend and checks which of them survive. Both rely on
 * staging folders being siblings named from the data folder, with a lock file of the same name
 * plus ".lock".
 */
using Funfair.Backend.Demo;

namespace Funfair.Backend.Tests;

/// <summary>Several games share one cache folder: the first start of each fills the same empty demo folder.</summary>
public sealed class SharedDemoFolderTests
{
    [Fact]
    public async Task Backends_starting_at_once_on_one_empty_folder_all_serve_the_same_demo_set()
    {
        // The path is only named here, not created, so the racing backends have to make the folder
        // themselves.
        var root = Path.Combine(Path.GetTempPath(), "backend-shared-demo-" + Guid.NewGuid().ToString("N"));
        var hosts = new List<BackendHost>();
        try
        {
            // Task.Run lets even the synchronous part of each start overlap with the others, and
            // ToArray runs the lazy query at once. Without it each start would begin only when the
            // loop below reached it, and nothing would race.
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
            // Staging names begin with a dot, so the pattern above, which begins with the folder's
            // own name, cannot match them; they need this second search.
            Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(root)!, $".{Path.GetFileName(root)}.demo-*"));
        }
        finally
        {
            // The hosts stop before their shared folder is deleted, so none is still using it.
            foreach (var h in hosts) await h.DisposeAsync();
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Demo_data_left_half_written_by_a_killed_run_is_removed_and_a_writer_at_work_is_left_alone()
    {
        var parent = Directory.CreateTempSubdirectory("backend-staging-").FullName;
        var root = Path.Combine(parent, "backend");
        var abandoned = Path.Combine(parent, ".backend.demo-" + Guid.NewGuid().ToString("N"));
        var unlocked = Path.Combine(parent, ".backend.demo-" + Guid.NewGuid().ToString("N"));
        var busy = Path.Combine(parent, ".backend.demo-" + Guid.NewGuid().ToString("N"));
        var other = Path.Combine(parent, ".elsewhere.demo-" + Guid.NewGuid().ToString("N"));
        var fresh = Path.Combine(parent, ".backend.demo-" + Guid.NewGuid().ToString("N"));
        // Creating the inner folder also creates the staging folder around it. This must come
        // before the times are set, because adding a child refreshes the parent's last write time.
        foreach (var d in new[] { abandoned, unlocked, busy, other, fresh }) Directory.CreateDirectory(Path.Combine(d, "projects"));
        File.WriteAllText(unlocked + ".lock", "");
        File.WriteAllText(fresh + ".lock", "");
        // Left by a run killed a while ago; the fresh one is as a writer leaves it between creating its
        // lock file and holding it.
        var longAgo = DateTime.UtcNow - DemoData.StagingGrace - TimeSpan.FromMinutes(1);
        // The fresh folder is left out and keeps the current time, so only its age sets it apart
        // from the unlocked one.
        foreach (var d in new[] { abandoned, unlocked, busy, other }) Directory.SetLastWriteTimeUtc(d, longAgo);
        File.SetLastWriteTimeUtc(unlocked + ".lock", longAgo);
        // The open handle with FileShare.None plays the living writer. It is what distinguishes
        // the busy folder from the unlocked one, so it has to stay open until the assertions are
        // done.
        await using (var held = new FileStream(busy + ".lock", FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
        {
            // The held lock file is aged as well, so a recent date cannot be what spares the busy
            // folder.
            File.SetLastWriteTimeUtc(busy + ".lock", longAgo);
            var lines = new List<string>();
            await using (var host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = root, Log = l => { lock (lines) lines.Add(l); } }))
            {
                Assert.False(Directory.Exists(abandoned));
                Assert.False(Directory.Exists(unlocked));
                Assert.False(File.Exists(unlocked + ".lock"));
                Assert.True(Directory.Exists(busy), "a staging folder whose writer is alive was removed");
                Assert.True(Directory.Exists(other), "another folder's staging was removed");
                Assert.True(Directory.Exists(fresh) && File.Exists(fresh + ".lock"), "a staging folder that may be starting was removed");
                Assert.True(Directory.Exists(Path.Combine(root, "projects")));
                // Apart from the two lock files set up to survive, none may remain, which also
                // covers any lock the backend made for its own staging.
                Assert.Empty(Directory.GetFiles(parent, "*.lock").Except([busy + ".lock", fresh + ".lock"]));
                // Two lines are expected, one for the abandoned folder and one for the unlocked
                // folder.
                lock (lines) Assert.Equal(2, lines.Count(l => l.Contains("left half-written", StringComparison.Ordinal)));
            }
        }
        Directory.Delete(parent, recursive: true);
    }
}
