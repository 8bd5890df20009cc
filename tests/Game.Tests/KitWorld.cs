using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace Funfair.Game.Tests;

/// <summary>
/// A fresh world for one test: a headless host, an empty data folder, the packaged resources and
/// a captured log. The kit's state starts over with the host's new world.
/// </summary>
public sealed class KitWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataPath { get; }
    public ListLogSink Log { get; } = new();

    readonly bool ownsData;

    /// <param name="dataPath">A data folder to use (a later launch of the same install); kept on dispose. By default a fresh one, removed on dispose.</param>
    public KitWorld(int width = 1280, int height = 720, bool logs = true, string? dataPath = null)
    {
        ownsData = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "funfair-kit-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Host = new HeadlessHost(width: width, height: height, dataDirectory: DataPath);
        SharedUtils.EnableLogs = logs;
        Engine.Log.AddSink(Log);
    }

    /// <summary>Lifts the full-screen ad pacing, for tests of what the facade asks the wrapper for.</summary>
    public static void UnpacedAds()
    {
        var settings = NorvaneInteractive.Tollwick.AdfuseSettings.Instance;
        settings.FullScreenAdGap = 0;
        settings.RoundsPerFullScreenAd = 0;
        settings.NoFullScreenAdBeforePark = false;
    }

    public string SavePath => Path.Combine(DataPath, "SavedGame.json");

    public RecordingUrlOpener Opener => (RecordingUrlOpener)Application.UrlOpener;

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);
    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);
    public IEnumerable<string> Infos => Log.Messages(LogLevel.Info);

    public int Count(string text) => Log.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        Host.Dispose();
        if (!ownsData) return;
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
