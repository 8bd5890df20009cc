namespace Funfair.Engine;

/// <summary>The frame's audio step: the device mixes what it needs, or, with no device, voices advance by real time.</summary>
internal static class AudioSystem
{
    internal static void Step(float unscaledDt)
    {
        var device = AudioEngine.Device;
        if (device == null)
        {
            AudioEngine.Advance(unscaledDt);
            return;
        }
        try { device.Update(); }
        catch (Exception e)
        {
            // A device that fails goes silent; the game goes on.
            Log.Error($"Audio device '{device.Name}' failed, continuing without sound: {e.Message}");
            AudioEngine.Device = null;
            try { device.Dispose(); } catch (Exception) { }
        }
    }

    internal static void Reset() => AudioEngine.Reset();
}
