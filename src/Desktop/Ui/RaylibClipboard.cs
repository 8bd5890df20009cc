/*
 * Hands text to Raylib's clipboard call, returning false when no window is ready.
 */
using Funfair.Engine;
using Funfair.Kits.NativeServices;
using Raylib_cs;

namespace Funfair.Desktop.Ui;

/// <summary>The window's clipboard, for the share sheet.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        // Raylib reaches the clipboard through its window, so this check must come before the
        // copy.
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("Clipboard: no window, nothing copied.");
            return false;
        }
        Raylib.SetClipboardText(text);
        return true;
    }
}
