using Funfair.Desktop.Audio;
using Funfair.Desktop.Rendering;
using Funfair.Desktop.Ui;
using Funfair.Desktop.Video;

namespace Funfair.Desktop;

/// <summary>
/// The window's other parts — UI drawing, sound device, video decoding — started and stopped in
/// one place, so the game loop and the benchmark use them the same way. Start after the window opens.
/// </summary>
public sealed class DesktopParts : IDisposable
{
    RaylibAudioDevice? audio;

    DesktopParts() { }

    /// <param name="textures">The window's texture uploads, which the UI shares with the 3-D pass.</param>
    /// <param name="sound">False keeps the game silent (benchmarks).</param>
    public static DesktopParts Start(GpuResources textures, bool sound = true)
    {
        var parts = BeforeWindow(sound);
        StartUi(textures);
        return parts;
    }

    /// <summary>
    /// The parts that need no window (video decoding and the sound device); they may start on a
    /// worker while the window opens. <see cref="StartUi"/> follows once it is open.
    /// </summary>
    public static DesktopParts BeforeWindow(bool sound = true)
    {
        var parts = new DesktopParts();
        FfmpegVideoBackend.Install();
        // The engine's frame steps the device (AudioEngine.Device) in its audio step.
        if (sound) parts.audio = RaylibAudioDevice.TryStart();
        return parts;
    }

    /// <summary>The UI's fonts and shaders, on the window's thread once it is open.</summary>
    public static void StartUi(GpuResources textures) => UiRenderer.Initialize(textures);

    public bool HasSound => audio != null;

    /// <summary>The UI over the 3-D pass.</summary>
    public void DrawUi() => UiRenderer.Draw();

    public void Dispose()
    {
        UiRenderer.Shutdown();
        audio?.Dispose();
        audio = null;
    }
}
