using System.Runtime.InteropServices;

namespace Funfair.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own configuration errors while the sound device is
/// probed: without a sound card it writes dozens of lines, and the game already says it runs silently.
/// Linux only; anywhere else, or without ALSA, it does nothing.
/// </summary>
static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The real handler is variadic; this one reads none of its arguments, which every calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing prints either.
        }
    }
}
