namespace Funfair.Engine;

public enum VideoFrameResult
{
    /// <summary>A new frame was copied into the buffer.</summary>
    Frame,
    /// <summary>The decoder has no frame ready yet; try again next frame.</summary>
    Pending,
    /// <summary>Every frame has been delivered.</summary>
    Ended,
    /// <summary>Decoding failed; <see cref="IVideoStream.Error"/> says why.</summary>
    Failed,
}

/// <summary>
/// A clip being decoded to RGBA8 frames of the size it was opened at. Reads never block: a decoder
/// that is behind answers <see cref="VideoFrameResult.Pending"/>.
/// </summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }
    /// <summary>Seconds; 0 while unknown (it may become known later).</summary>
    double Duration { get; }
    string? Error { get; }
    /// <summary>Copies the next frame (Width × Height × 4 bytes, top row first) into <paramref name="rgba"/>.</summary>
    VideoFrameResult TryReadFrame(byte[] rgba);
}

/// <summary>The host's video decoder. Desktop installs one that runs a decoder program; headless runs have none.</summary>
public interface IVideoBackend
{
    string Name { get; }
    bool IsAvailable { get; }
    /// <summary>Why <see cref="IsAvailable"/> is false, for the log.</summary>
    string UnavailableReason { get; }
    /// <summary>Starts decoding <paramref name="path"/> scaled to <paramref name="width"/>×<paramref name="height"/>; null with <paramref name="error"/> when it cannot.</summary>
    IVideoStream? Open(string path, int width, int height, out string? error);
}

/// <summary>No decoding: players show a still card for a few seconds and then report the clip's end.</summary>
public sealed class NullVideoBackend : IVideoBackend
{
    public string Name => "none";
    public bool IsAvailable => false;
    public string UnavailableReason => "no video decoder in this host";

    public IVideoStream? Open(string path, int width, int height, out string? error)
    {
        error = UnavailableReason;
        return null;
    }
}
