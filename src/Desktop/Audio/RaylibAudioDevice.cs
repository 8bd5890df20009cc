using System.Diagnostics;
using Funfair.Engine;
using Raylib_cs;

namespace Funfair.Desktop.Audio;

/// <summary>
/// Sound through Raylib: one 48 kHz stereo float stream that the engine's mixer fills. The frame's
/// audio step calls <see cref="Update"/>, which refills whichever of the stream's buffers the device
/// has played. A sink that is not paced in real time (an ALSA file sink) would ask for buffers as
/// fast as they come, so refills are capped per update and never run more than
/// <see cref="MaxLeadSeconds"/> ahead of the wall clock.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    public const int SampleRate = 48000;
    public const int BufferFrames = 2048;
    const int MaxRefillsPerUpdate = 2;
    // Far above a real device's queue, far below what an unpaced sink would run ahead.
    const double MaxLeadSeconds = 0.25;

    readonly float[] buffer = new float[BufferFrames * 2];
    readonly Stopwatch clock = Stopwatch.StartNew();
    AudioStream stream;
    long framesWritten;
    bool disposed;

    RaylibAudioDevice(AudioStream stream) => this.stream = stream;

    public string Name => "Raylib";

    /// <summary>
    /// Opens the default sound device and installs it as <see cref="AudioEngine.Device"/>; null, with
    /// one warning, when there is none (the game then runs silently).
    /// </summary>
    public static RaylibAudioDevice? TryStart()
    {
        // Raylib's and ALSA's own messages would bury ours when there is no device.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device: the game runs silently");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Log.Warning("No sound device: the game runs silently");
            return null;
        }
        Raylib.PlayAudioStream(stream);
        AudioEngine.SampleRate = SampleRate;
        var device = new RaylibAudioDevice(stream);
        AudioEngine.Device = device;
        return device;
    }

    public unsafe void Update()
    {
        if (disposed) return;
        var allowed = (long)((clock.Elapsed.TotalSeconds + MaxLeadSeconds) * SampleRate);
        for (int i = 0; i < MaxRefillsPerUpdate && framesWritten < allowed; i++)
        {
            if (!Raylib.IsAudioStreamProcessed(stream)) break;
            AudioEngine.Mix(buffer);
            fixed (float* data = buffer) Raylib.UpdateAudioStream(stream, data, BufferFrames);
            framesWritten += BufferFrames;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (AudioEngine.Device == this) AudioEngine.Device = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
