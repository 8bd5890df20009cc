using Funfair.Engine;
using NorvaneInteractive.Content;
using Raylib_cs;

namespace Funfair.Desktop.Ui;

/// <summary>
/// Letters the park's signs in the UI's bold face. Installed in the world before the window opens, so a
/// first scene built on a worker meanwhile waits for the UI's fonts rather than painting its signs in
/// block letters for good (painted signs are kept); the UI renderer opens the gate once its fonts load.
/// </summary>
public sealed class SignLetterer
{
    public const string LateWarning = "Sign lettering: the UI had not started in time; this sign is painted in block letters";
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    readonly ManualResetEventSlim started = new();
    volatile bool ready;

    /// <summary>Makes this the letterer of <paramref name="world"/>'s signs.</summary>
    public void Install(World world) => world.State<SignLettering>().Letterer = Letter;

    /// <summary>Takes this letterer out of <paramref name="world"/>, if it is the one there.</summary>
    public void Uninstall(World world)
    {
        var state = world.State<SignLettering>();
        if (state.Letterer == Letter) state.Letterer = null;
    }

    internal void Start()
    {
        ready = true;
        started.Set();
    }

    internal void Stop()
    {
        ready = false;
        started.Reset();
    }

    /// <summary>The text in the UI's bold face at <paramref name="pixels"/> high, as coverage; null with only the built-in font.
    /// Called before the UI has started (from the worker building the first scene), it waits for the start.</summary>
    unsafe SignPainter.Lettering? Letter(string text, int pixels)
    {
        if (!started.Wait(Wait) || !ready)
        {
            Log.Warning($"{LateWarning}: \"{text}\"");
            return null;
        }
        var face = UiFonts.Bold.Pick(pixels);
        if (face.BuiltIn) return null;
        var image = Raylib.ImageTextEx(face.GlyphData, text, pixels, pixels * 0.06f, Raylib_cs.Color.White);
        try
        {
            if (image.Width <= 0 || image.Height <= 0 || image.Data == null) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var coverage = new byte[image.Width * image.Height];
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            for (int i = 0; i < coverage.Length; i++) coverage[i] = rgba[i * 4 + 3];
            return new SignPainter.Lettering(coverage, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
