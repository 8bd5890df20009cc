namespace Funfair.Engine;

/// <summary>
/// The installed video backend (the host's, kept across worlds) and the current world's open
/// streams (closed when the world is left).
/// </summary>
public static class VideoEngine
{
    static IVideoBackend backend = new NullVideoBackend();

    public static IVideoBackend Backend
    {
        get => backend;
        set => backend = value ?? new NullVideoBackend();
    }

    public static int OpenStreamCount => World.Current.Video.Count;
}

/// <summary>One world's open video streams.</summary>
internal sealed class VideoStreams
{
    readonly List<IVideoStream> open = [];

    internal int Count => open.Count;

    internal IVideoStream? Open(string path, int width, int height, out string? error)
    {
        IVideoStream? stream;
        try { stream = VideoEngine.Backend.Open(path, width, height, out error); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return null;
        }
        if (stream != null) open.Add(stream);
        return stream;
    }

    internal void Close(IVideoStream? stream)
    {
        if (stream == null) return;
        open.Remove(stream);
        try { stream.Dispose(); }
        catch (Exception e) { Log.Warning($"Closing a video stream failed: {e.Message}"); }
    }

    internal void CloseAll()
    {
        for (int i = open.Count - 1; i >= 0; i--) Close(open[i]);
    }
}
