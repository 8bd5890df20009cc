using Funfair.Desktop.Input;
using Funfair.Desktop.Rendering;
using Funfair.Desktop.Ui;
using Funfair.Engine;
using Raylib_cs;

namespace Funfair.Desktop;

/// <summary>
/// The Raylib window and one frame of the game in it: window input into the engine, the engine's
/// frame, then the 3-D pass and the UI.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const string Title = "Funfair Park";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    readonly WindowInput input = new();
    SceneRenderer? renderer;
    UiRenderer? ui;

    GameWindow() { }

    /// <summary>Uploaded meshes and textures, shared by the 3-D pass and the UI.</summary>
    public GpuResources Resources { get; } = new(deferMipmaps: true)
    {
        MipmapFilter = RenderSettings.Quality == RenderQuality.Low ? TextureFilter.Bilinear : TextureFilter.Trilinear,
    };

    /// <summary>
    /// The 3-D pass, made when first asked for: the splash's first frame is only UI and need not wait
    /// for the shaders and shapes (the game loop asks for it right after that frame).
    /// </summary>
    public SceneRenderer Renderer => renderer ??= new SceneRenderer(Resources);

    /// <summary>The UI over the 3-D pass, sharing the window's uploads; made when first asked for, or by <see cref="StartUi"/>.</summary>
    public UiRenderer Ui => ui ??= new UiRenderer(Resources);

    /// <summary>The UI's fonts and shaders now, on the window's thread, opening <paramref name="letterer"/>'s gate.</summary>
    public UiRenderer StartUi(SignLetterer? letterer = null) => ui ??= new UiRenderer(Resources, letterer);

    /// <param name="quality">The player's choice (command line or preference); null picks by the GL renderer.</param>
    public static GameWindow Open(int width = DefaultWidth, int height = DefaultHeight, bool vsync = true, RenderQuality? quality = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var chosen = quality ?? (RenderSettings.ProbablySoftware() ? RenderQuality.Low : RenderQuality.High);
        InitWindow(width, height, vsync, chosen);
        StartupTimer.Mark("window opened");
        var renderer = RenderSettings.ReadGlRenderer();
        if (quality == null && chosen == RenderQuality.High && RenderSettings.IsSoftware(renderer))
        {
            // The guess missed (software GL on a machine with a GPU, e.g. under Xvfb): multisampling is
            // fixed when the window is made, so make it again without.
            Raylib.CloseWindow();
            chosen = RenderQuality.Low;
            InitWindow(width, height, vsync, chosen);
            renderer = RenderSettings.ReadGlRenderer();
        }
        RenderSettings.GlRenderer = renderer;
        RenderSettings.Quality = chosen;
        Log.Info($"Renderer: {renderer ?? "unknown"}; quality {RenderSettings.Name(chosen)}"
            + (quality == null && chosen == RenderQuality.Low ? " (a software renderer; --quality high overrides)" : ""));
        // Esc is the game's pause key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        StartupTimer.Mark("icon");
        return new GameWindow();
    }

    static void InitWindow(int width, int height, bool vsync, RenderQuality quality)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (quality == RenderQuality.High) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
    }

    /// <summary>F11, or Alt+Enter, flips the settings' full-screen switch, which the window then follows.</summary>
    static void FollowFullScreenKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Funfair.Kits.FirstPerson.PlayerControls.FullScreen = !Funfair.Kits.FirstPerson.PlayerControls.FullScreen;
            PlayerPrefs.Save();
        }
    }

    public bool ShouldClose => Raylib.WindowShouldClose() || Application.QuitRequested;

    /// <summary>Runs the engine frame and draws it; with <paramref name="screenshotPath"/> the finished picture is written there.</summary>
    public bool RunFrame(float deltaSeconds, string? screenshotPath = null)
    {
        stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
        FollowFullScreenKeys();
        FollowDisplayMode();
        var frameInput = input.Poll();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A window in the background is an application sent to the background.
        Application.SetPaused(!Raylib.IsWindowFocused());
        Frame.Run(deltaSeconds, frameInput);
        StartupTimer.Mark("engine frame");
        stepEnd = System.Diagnostics.Stopwatch.GetTimestamp();
        Phases.Step = Milliseconds(stepStart, stepEnd);
        return Draw(screenshotPath);
    }

    /// <summary>Where the last frame's time went, in milliseconds (the window benchmark prints them).</summary>
    public struct FrameParts
    {
        /// <summary>Input and the engine's frame: scripts, physics, animation, routines.</summary>
        public double Step;
        /// <summary>Issuing the 3-D pass (culling, batching, and the driver's vertex work).</summary>
        public double Scene;
        /// <summary>Issuing the UI.</summary>
        public double Ui;
        /// <summary>The buffer swap, where a software renderer fills the pixels.</summary>
        public double Present;
    }

    public FrameParts Phases;
    long stepStart, stepEnd;

    static double Milliseconds(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    // The settings' full-screen switch: a borderless window over the whole display, or the window again.
    bool fullScreen;

    void FollowDisplayMode()
    {
        var want = Funfair.Kits.FirstPerson.PlayerControls.FullScreen;
        if (want == fullScreen) return;
        fullScreen = want;
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Draws the current state of the world without stepping it.</summary>
    public bool Draw(string? screenshotPath = null)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        if (renderer == null && RenderWorld.ViewCamera == null) Raylib.ClearBackground(Raylib_cs.Color.Black);
        else Renderer.Draw();
        var scene = System.Diagnostics.Stopwatch.GetTimestamp();
        Ui.Draw();
        var ok = screenshotPath == null || Screenshot(screenshotPath);
        var ui = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var end = System.Diagnostics.Stopwatch.GetTimestamp();
        Phases.Scene = Milliseconds(start, scene);
        Phases.Ui = Milliseconds(scene, ui);
        Phases.Present = Milliseconds(ui, end);
        return ok;
    }

    /// <summary>Writes the frame drawn so far as a PNG (before the buffers swap).</summary>
    public static bool Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, path))
            {
                Log.Info($"Screenshot written to {path} ({image.Width}×{image.Height})");
                return true;
            }
            Log.Error($"Screenshot: cannot write {path}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot: cannot write {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        renderer?.Dispose();
        ui?.Dispose();
        Resources.Dispose();
        Raylib.CloseWindow();
    }
}
