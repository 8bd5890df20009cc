using System.Diagnostics;
using Funfair.Backend;
using Funfair.Desktop.Rendering;
using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimer.Start();
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Funfair.Desktop: {error}\n{DesktopOptions.Usage}");
            return DesktopOptions.ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return DesktopOptions.ExitOk;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(DesktopOptions.VersionLine);
            return DesktopOptions.ExitOk;
        }
        using var logFile = options.LogPath != null ? FileLogSink.TryOpen(options.LogPath) : null;
        if (options.LogPath != null && logFile == null) return DesktopOptions.ExitFailed;
        if (logFile != null) Log.AddSink(logFile);
        try { return Run(options); }
        finally { if (logFile != null) Log.RemoveSink(logFile); }
    }

    static int Run(DesktopOptions options)
    {
        // Work the first frame needs, on workers from the first moment: the fonts rasterised, the shapes
        // and the icon made, the game's code compiled (by the last launch's profile, else all of it).
        // One hand-off, so the main thread pays for no more than that while it sets up and opens the window.
        var profiled = JitWarmup.StartProfile(options.CacheDirectory ?? Application.DefaultCacheDirectory(), typeof(Program).Assembly);
        _ = Task.Run(() =>
        {
            WindowIcon.Prepare();
            Ui.UiFonts.Prepare();
            PrimitiveMeshes.Prepare();
            if (!profiled) JitWarmup.Run(typeof(World).Assembly, typeof(Program).Assembly, typeof(Funfair.Kits.FirstPerson.FirstPersonController).Assembly,
                typeof(NorvaneInteractive.SceneBuilders.GameScenes).Assembly);
        });
        World.Current = new World(new StopwatchClock(), new HostPlatform(new ApplicationOptions
        {
            DataDirectory = options.DataDirectory,
            CacheDirectory = options.CacheDirectory,
            IsHeadless = false,
            UrlOpener = new ProcessUrlOpener(),
        }));
        GameBootstrap.RegisterScenes();
        StartupTimer.Mark("set-up");
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"Funfair.Desktop: no scene named \"{options.Scene}\"; scenes: {string.Join(", ", SceneManager.RegisteredNames)}");
            return DesktopOptions.ExitUsage;
        }

        // Held to the end of the run: a second run on this folder would write its old progress over this one's.
        using var folderLock = DataFolderLock.TryAcquire(Application.PersistentDataPath, out var inUse);
        if (folderLock == null)
        {
            Console.Error.WriteLine($"Funfair.Desktop: {inUse}");
            return DesktopOptions.ExitFailed;
        }
        folderLock.RemoveLeftovers();

        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"Funfair.Desktop: {noDisplay}");
            return DesktopOptions.ExitFailed;
        }

        // The backend starts, and the game's tunes are written (see FirstStep), on workers while the
        // window opens; the first frame waits for neither (a request sent early waits for the server, a
        // clip asked for early is simply made then).
        var backend = StartBackend(options);
        StartupTimer.Mark("backend started");
        if (backend != null) GameBootstrap.UseBackend(backend.Address);
        Funfair.Kits.NativeServices.NativeClipboard.Port = new Ui.RaylibClipboard();
        if (options.Level is { } level) GameManager.Instance.CurrentLevel = level;
        if (options.Autoplay)
            SceneManager.ActiveSceneChanged += (_, entered) =>
            {
                if (entered.Name == DesktopOptions.GamePlayScene) new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            };
        var quality = options.Quality ?? RenderSettings.StoredChoice();

        // Opening the window is the longest wait of a launch, and it needs the main thread only for the
        // display. Meanwhile a worker starts the sound device and runs the first scene's first frame;
        // nothing else touches the engine until the worker is joined.
        var letterer = new Ui.SignLetterer();
        letterer.Install(World.Current);
        var firstStep = Task.Run(() => FirstStep(options.Scene));
        using var window = GameWindow.Open(vsync: options.Frames == 0, quality: quality);
        StartupTimer.Mark("window");
        // Before the join: a first scene with signs waits for the UI's fonts to letter them.
        window.StartUi(letterer);
        StartupTimer.Mark("UI");
        var (parts, soundMs, stepMs) = firstStep.GetAwaiter().GetResult();
        using var ownedParts = parts;
        StartupTimer.Mark("first engine frame joined");
        StartupTimer.Aside("beside the window: sound and video", soundMs);
        StartupTimer.Aside("first engine frame", stepMs);
        var ok = Loop(window, parts, options, backend);
        if (options.Frames > 0) Console.WriteLine(MemoryLine(options.Frames));
        if (options.Frames > 0 && MemoryReport.Wanted) Console.Write(MemoryReport.Describe(window.Resources));

        backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return ok ? DesktopOptions.ExitOk : DesktopOptions.ExitFailed;
    }

    /// <summary>The sample rate of the clips of a game without a sound device.</summary>
    internal const int SilentSampleRate = 1000;

    /// <summary>The parts that need no window, then the start scene's first frame (with no input yet).</summary>
    static (DesktopParts Parts, double SoundMs, double StepMs) FirstStep(string scene)
    {
        var clock = Stopwatch.StartNew();
        var parts = DesktopParts.BeforeWindow();
        // With no device nothing is ever mixed: a clip then needs its length only, and is written at
        // a rate that keeps it to a fiftieth of the memory.
        if (!parts.HasSound) AudioEngine.SampleRate = SilentSampleRate;
        _ = Task.Run(NorvaneInteractive.Content.KitAudioClips.Prepare);
        var soundMs = clock.Elapsed.TotalMilliseconds;
        Screen.SetSize(GameWindow.DefaultWidth, GameWindow.DefaultHeight);
        SceneManager.LoadScene(scene);
        Frame.Run(1f / 60f, new Funfair.Engine.Input.FrameInput { MousePosition = new(-1f, -1f) });
        return (parts, soundMs, clock.Elapsed.TotalMilliseconds - soundMs);
    }

    static bool Loop(GameWindow window, DesktopParts parts, DesktopOptions options, EmbeddedBackend? backend)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds - 1.0 / 60.0;
        var ok = true;
        var memory = new MemoryTrim();
        memory.SceneStarted();
        SceneManager.ActiveSceneChanged += (_, _) => memory.SceneStarted();
        // frame counts every frame drawn; counted only those a waiting scene let count (see ScriptedRun).
        for (int frame = 0, counted = 0; options.Frames == 0 || counted < options.Frames; frame++)
        {
            if (window.ShouldClose) break;
            var now = clock.Elapsed.TotalSeconds;
            // A scripted run steps the game by a 60th of a second a frame, as the headless host does: frame
            // N then shows the same moment (where the visitors walk, how far a fade has got) on a quiet
            // machine and on a busy one. Wall-clock waits (backend, ad loads) hold the count instead.
            var delta = options.Frames > 0 ? ScriptedRun.FrameSeconds : (float)(now - last);
            last = now;
            // Once the scene has started and the walker has settled its first step.
            if (options.View != null && frame == 2) NorvaneInteractive.SceneBuilders.ParkViews.Place(options.View);
            var counts = options.Frames == 0 || ScriptedRun.Counts(clock.Elapsed);
            var shot = options.ScreenshotPath != null && counts && counted == options.Frames - 1 ? options.ScreenshotPath : null;
            if (counts) counted++;
            backend?.Poll();
            // The first frame was stepped beside the opening window: it is only drawn here.
            ok &= frame == 0 ? window.Draw(shot) : window.RunFrame(delta, shot);
            memory.FrameDone();
            if (frame == 0)
            {
                StartupTimer.FirstFrameShown();
                // The 3-D pass is made now, behind the splash, so the first 3-D scene does not wait for it.
                _ = window.Renderer;
            }
        }
        return ok;
    }

    /// <summary>For scripted runs and the start-up bench: what the process holds after its frames.</summary>
    static string MemoryLine(int frames)
    {
        using var self = Process.GetCurrentProcess();
        var gc = GC.GetGCMemoryInfo();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Memory after {frames} frames: RSS {self.WorkingSet64 / 1048576.0:0} MB, managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB");
    }

    static EmbeddedBackend? StartBackend(DesktopOptions options)
    {
        if (options.BackendUrl != null)
        {
            if (options.RegionGiven) Log.Warning("--region applies to the embedded backend only; it is ignored with --backend.");
            GameBootstrap.UseBackend(options.BackendUrl);
            return null;
        }
        // Demo data can be made again at any time: it is a cache, not the player's data.
        return EmbeddedBackend.Start(Path.Combine(Application.TemporaryCachePath, "backend"), options.Region);
    }
}
