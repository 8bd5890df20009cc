/*
 * Gives a test its own World, data folder and log sink, and takes them away again. The constructor
 * makes the folder before the world that points at it. Dispose removes the sink and replaces the
 * world before deleting the folder.
 */
namespace Funfair.Engine.Tests;

/// <summary>A fresh world on a fresh data folder and a captured log for one test; a fresh default world again on dispose.</summary>
public sealed class TempDataFolder : IDisposable
{
    public string Path { get; }
    public ListLogSink Log { get; } = new();

    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "funfair-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        World.Current = new World(new VirtualClock(), new HostPlatform(new ApplicationOptions { DataDirectory = Path }));
        // Written with Engine in front because the Log property of this class hides the static
        // class of that name.
        Engine.Log.AddSink(Log);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Lists the top level only, in ordinal order, so a test can compare with a fixed array
    /// whatever order the file system gives.
    /// </summary>
    public string[] FileNames() =>
        Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);
    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        World.Current = new World(new VirtualClock(), new HostPlatform());
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
