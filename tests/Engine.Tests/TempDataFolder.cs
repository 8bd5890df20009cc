namespace Funfair.Engine.Tests;

/// <summary>A fresh data folder and a captured log for one test; everything restored on dispose.</summary>
public sealed class TempDataFolder : IDisposable
{
    public string Path { get; }
    public ListLogSink Log { get; } = new();

    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "funfair-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Application.Configure(new ApplicationOptions { DataDirectory = Path });
        Resources.Reset();
        Engine.Log.AddSink(Log);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] FileNames() =>
        Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);
    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Application.ResetForTests();
        Resources.Reset();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
