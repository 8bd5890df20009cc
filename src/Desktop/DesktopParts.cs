using Funfair.Desktop.Audio;
using Funfair.Desktop.Video;

namespace Funfair.Desktop;

/// <summary>
/// The parts beside the window — sound device, video decoding — started and stopped in one place,
/// so the game loop and the benchmark use them the same way. The window draws its own UI.
/// </summary>
public sealed class DesktopParts : IDisposable
{
    RaylibAudioDevice? audio;

    DesktopParts() { }

    /// <param name="sound">False keeps the game silent (benchmarks).</param>
    public static DesktopParts Start(bool sound = true) => BeforeWindow(sound);

    /// <summary>
    /// The parts that need no window (video decoding and the sound device); they may start on a
    /// worker while the window opens.
    /// </summary>
    public static DesktopParts BeforeWindow(bool sound = true)
    {
        var parts = new DesktopParts();
        FfmpegVideoBackend.Install();
        // The engine's frame steps the device (AudioEngine.Device) in its audio step.
        if (sound) parts.audio = RaylibAudioDevice.TryStart();
        return parts;
    }

    public bool HasSound => audio != null;

    public void Dispose()
    {
        audio?.Dispose();
        audio = null;
    }
}
