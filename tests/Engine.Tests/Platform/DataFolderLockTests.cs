/*
 * Exercises DataFolderLock on a real temporary folder that is deleted after each test. One test
 * takes the lock, is refused a second one, disposes the first and takes it again. The other plants
 * files, holds the lock and checks by name which ones RemoveLeftovers deletes.
 */
namespace Funfair.Engine.Tests.Platform;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("funfair-lock-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_folder_has_one_holder_at_a_time_and_is_free_once_it_lets_go()
    {
        var first = DataFolderLock.TryAcquire(folder, out var problem);
        Assert.NotNull(first);
        Assert.Null(problem);

        Assert.Null(DataFolderLock.TryAcquire(folder, out problem));
        Assert.Equal($"the data folder {folder} is in use by another run of the game", problem);

        first.Dispose();
        using var second = DataFolderLock.TryAcquire(folder, out problem);
        Assert.NotNull(second);
    }

    [Fact]
    public void Only_temporary_files_of_interrupted_writes_are_removed_here_and_one_level_down()
    {
        // The names share one shape: a leading dot, the target file name, eight lowercase hex
        // digits and .tmp, in the folder itself or one level down.
        string[] leftovers = [".prefs.json.0a1b2c3d.tmp", ".SavedGame.json.12345678.tmp", "1002/.icon.png.9abcdef0.tmp", "1003/.clip.mp4.00000000.tmp"];
        // Near misses that must survive: no hex part, uppercase hex, three digits instead of
        // eight, or a matching name two levels down in 1002/deeper.
        string[] kept = ["notes.tmp", ".prefs.json.tmp", ".prefs.json.0A1B2C3D.tmp", ".x.123.tmp", "1002/icon.png", "1002/deeper/.a.png.12345678.tmp", "SavedGame.json.bad"];
        foreach (var name in leftovers.Concat(kept))
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
        using var held = DataFolderLock.TryAcquire(folder, out _)!;

        Assert.Equal(leftovers.Length, held.RemoveLeftovers());
        foreach (var name in leftovers) Assert.False(File.Exists(Path.Combine(folder, name)), name);
        foreach (var name in kept) Assert.True(File.Exists(Path.Combine(folder, name)), name);
    }
}
