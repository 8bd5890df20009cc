/*
 * Compares the engine's frame time with that of a plain Raylib loop drawing the same picture,
 * scene by scene, in one window. Run prepares a temporary data folder, the world, the scenes and
 * an embedded backend, and Targets turns the options into a list of scenes. Measure loads and
 * warms up each scene, then MeasureScene alternates blocks of engine frames with blocks of
 * RawFrame, which replays what the renderer captured in the block's last engine frame. Variants
 * and the two census methods add optional detail on where the time and the pixels go. The order
 * matters: the scenes must be registered before Targets looks them up, and a frame must be
 * captured before it can be replayed.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Funfair.Desktop;
using Funfair.Desktop.Dev;
using Funfair.Desktop.Rendering;
using Funfair.Engine;
using NorvaneInteractive.Wendra;
using Raylib_cs;

namespace Funfair.Bench;

/// <summary>
/// Each scene in a real window, two loops taking turns in short blocks: (a) the engine's whole frame
/// (input, engine step, 3-D pass, UI, buffer swap), the last frame of each block captured, then (b) a
/// bare Raylib loop drawing that captured frame again: the same meshes with the same shader, material
/// and transforms, the same sky, soft quads and particles, and the same UI. Taking turns keeps both on
/// the same picture while it changes (a card going away, an ad coming in) and under the same load.
/// A scene without a 3-D view (menus, loading screen) replays the clear and the UI. VSync is off.
/// With no --scene or --level every scene is measured in one window, the park first.
/// </summary>
public static class WindowFrameBench
{
    /// <summary>A scene to measure: a scene name, and for the game-play scene its level.</summary>
    readonly record struct Target(string Label, string Scene, int Level = 0);

    /// <summary>
    /// For "GamePlay" the number becomes GameManager's current level before the scene loads; above
    /// 1 it also turns on the automatic player. The other scenes keep 0, which is not used.
    /// </summary>
    static readonly Target[] Everything =
    [
        new("park", "GamePlay", 1),
        new("balloon pop", "GamePlay", 2),
        new("whack-a-beaver", "GamePlay", 3),
        new("archery", "GamePlay", 4),
        new("shooting gallery", "GamePlay", 5),
        new("main menu", "MainMenu"),
        new("level selection", "LevelSelection"),
        new("player selection", "PlayerSelection"),
        new("settings window", "SettingsPreview"),
        new("store window", "StorePreview"),
        new("loading screen", "LoadingScreen"),
    ];

    /// <summary>
    /// Frames in one turn of either loop. The frame count has to be a multiple of this, because the
    /// inner loops fill a whole block of the arrays without checking their length.
    /// </summary>
    const int Block = 10;
    /// <summary>
    /// Wall-clock time, not a number of frames, so a slow machine plays through as much of the
    /// round as a fast one.
    /// </summary>
    static readonly TimeSpan RoundSettling = TimeSpan.FromSeconds(12);

    // --quick: no table of the look's parts, for before/after runs taking turns.
    static bool quick;
    // --census: the fragments each draw of the last captured frame shades (an occlusion count per draw).
    static bool census;

    /// <summary>
    /// The two rates come from mean frame times but Ratio comes from medians, so RawFps divided by
    /// EngineFps need not equal it.
    /// </summary>
    readonly record struct Row(string Label, double EngineFps, double RawFps, double Ratio, double BytesPerFrame);

    public static int Run(string[] args)
    {
        // On Linux either an X11 or a Wayland display will do. With neither, the bench prints a
        // hint and returns 0, so a machine without a screen does not count as a failure.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("window bench: no display; run it under one (e.g. Xvfb :77 -screen 0 1280x720x24 & DISPLAY=:77)");
            return 0;
        }
        // Rounds down to whole blocks, with one block as the least: 405 gives 400, and 7 gives 0
        // and then 10.
        var frames = Math.Max(Block, Option(args, "--frames", 400) / Block * Block);
        quick = args.Contains("--quick");
        census = args.Contains("--census");
        var data = Directory.CreateTempSubdirectory("funfair-window-bench-").FullName;
        try
        {
            World.Current = new World(new StopwatchClock(), new HostPlatform(new ApplicationOptions { DataDirectory = data, IsHeadless = false }));
            GameBootstrap.RegisterScenes();
            var targets = Targets(args);
            // Targets has already printed the reason. The backend is not running yet, so only the
            // temporary folder is left to clean up, which the outer finally does.
            if (targets == null) return 2;
            // Run is synchronous, so it blocks until the backend is up; the address passed to the
            // game below exists only from then on. The backend keeps its data inside the temporary
            // folder.
            var backend = Funfair.Backend.BackendHost.StartAsync(new Funfair.Backend.BackendOptions
            {
                DataDirectory = Path.Combine(data, "backend"),
                Log = _ => { },
            }).GetAwaiter().GetResult();
            GameBootstrap.UseBackend(backend.BaseAddress);
            try
            {
                return Measure(targets, frames, RenderSettings.Parse(Text(args, "--quality")), Option(args, "--warmup", 120), Text(args, "--screenshots"));
            }
            finally
            {
                // The backend stops before the outer finally deletes the folder that holds its
                // data.
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Turns the options into scenes to measure. --level comes before --scene, and neither means
    /// the whole list. Null means an unknown scene name, which Run turns into exit code 2.
    /// </summary>
    static Target[]? Targets(string[] args)
    {
        // --level N: that level of the game-play scene (the mini-games are 2 to 5).
        var level = Option(args, "--level", 0);
        // The fallback 0 stands for "not given", since Option accepts only positive numbers.
        if (level > 0) return [new($"level {level}", "GamePlay", level)];
        var scene = Text(args, "--scene");
        // Where the game-play scene is not registered, the renderer's own test scene is measured
        // instead of the list.
        if (scene == null) return SceneManager.IsRegistered("GamePlay") ? Everything : [new(RenderTestScene.Name, RenderTestScene.Name)];
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"window bench: no scene named \"{scene}\"");
            return null;
        }
        // The game-play scene asked for by name gets level 1, the park; its mini-games need
        // --level.
        return [new(scene, scene, scene == "GamePlay" ? 1 : 0)];
    }

    /// <summary>
    /// Takes the targets through one window in turn: load, warm up, let a mini-game's round settle,
    /// measure. The summary is printed at the end from the collected rows. A missed goal is only
    /// marked there and does not change the exit code.
    /// </summary>
    static int Measure(Target[] targets, int frames, RenderQuality? quality, int warmup, string? screenshots)
    {
        using var window = GameWindow.Open(vsync: false, quality: quality);
        using var parts = DesktopParts.Start(sound: false);
        Console.WriteLine($"window frame, {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, vsync off, quality {RenderSettings.Name(RenderSettings.Quality)} on {RenderSettings.GlRenderer ?? "an unknown GL renderer"}; " +
            $"{frames} frames a loop per scene, in turns of {Block}; load average at start {Load()}");
        // The mini-games play themselves, as in a recorded run: darts, hammer and arrows fly.
        var autoplay = false;
        // The handler reads autoplay when a scene becomes active, not when it is attached, so the
        // loop below has to set the flag before it calls LoadScene.
        SceneManager.ActiveSceneChanged += (_, entered) =>
        {
            if (autoplay && entered.Name == "GamePlay") new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            // Held on screen: its load would otherwise start after a moment and the scene move on.
            if (entered.Name == "LoadingScreen")
                foreach (var loading in GameObject.FindObjectsByType<Wendra_LoadingScreen>()) loading.DelayTime = float.MaxValue;
        };
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Seconds since the previous call, whatever ran in between. The raw loop never calls it,
        // so the first engine frame after a raw block of ten 5 ms frames steps the game by about
        // 50 ms or more.
        float Delta()
        {
            var now = clock.Elapsed.TotalSeconds;
            var d = (float)(now - last);
            last = now;
            return d;
        }
        var rows = new List<Row>();
        var first = true;
        foreach (var target in targets)
        {
            // Closing the window skips the remaining scenes; the rows already measured still reach
            // the summary.
            if (window.ShouldClose) break;
            // Only the mini-games, level 2 and up, play themselves; the park is level 1.
            autoplay = target.Scene == "GamePlay" && target.Level > 1;
            if (target.Scene == "GamePlay") GameManager.Instance.CurrentLevel = target.Level;
            if (target.Scene == "LoadingScreen")
            {
                // The loading screen is opened directly here, so the level and the destination
                // that it would lead to are filled in by hand.
                GameManager.Instance.CurrentLevel = 1;
                GameManager.Instance.NextSceneToLoad = Scenes.GamePlay;
            }
            SceneManager.LoadScene(target.Scene);
            window.RunFrame(Delta());
            if (first)
            {
                // As the game does after its first frame: the start-up timer stops marking (each mark allocates).
                StartupTimer.FirstFrameShown();
                first = false;
            }
            // The park as played: the first-visit cards put away, the rides and visitors going.
            if (target.Scene == "GamePlay" && target.Level == 1) NorvaneInteractive.SceneBuilders.ParkViews.Place("gate");
            // Counts from 1 because a frame has already run since the load: a warm-up of 120 is
            // that frame plus 119 here.
            for (int i = 1; i < warmup; i++) window.RunFrame(Delta()); // JIT, uploads, scene start, merging the still parts
            // A round's start makes its sounds and labels, and its first throws fill the pools of darts,
            // arrows, popups and puffs: play on until that is done, so the row shows the steady round.
            var settled = Stopwatch.StartNew();
            if (autoplay)
                while (settled.Elapsed < RoundSettling && !window.ShouldClose) window.RunFrame(Delta());
            rows.Add(MeasureScene(window, target, frames, Delta, screenshots));
        }

        Console.WriteLine();
        Console.WriteLine($"summary (load average at end {Load()}; goals: ≥ 60 fps, ratio ≤ 1.2, 0 bytes a frame)");
        Console.WriteLine($"  {"scene",-18} {"engine fps",10} {"raw fps",8} {"ratio",6} {"B/frame",8}");
        foreach (var row in rows)
        {
            // Both tests must hold: 144 fps with a ratio of 1.25 is marked, and so is 55 fps with
            // a ratio of 1.00.
            var mark = row.EngineFps >= 60 && row.Ratio <= 1.2 ? "" : "   <- short of a goal";
            Console.WriteLine($"  {row.Label,-18} {row.EngineFps,10:F0} {row.RawFps,8:F0} {row.Ratio,6:F2} {row.BytesPerFrame,8:F1}{mark}");
        }
        return 0;
    }

    /// <summary>
    /// Measures one loaded and warmed-up scene and prints its figures. The engine and raw arrays
    /// have one entry per frame and are filled block by block, so entries with the same index come
    /// from neighbouring turns. The scene's particles and draw list are refreshed after each engine
    /// block.
    /// </summary>
    static Row MeasureScene(GameWindow window, Target target, int frames, Func<float> delta, string? screenshots)
    {
        var renderer = window.Renderer;
        var ui = window.Ui;
        var capture = new FrameCapture();
        var particles = new List<(Vector3 P, float S, Raylib_cs.Color C)>();
        var engine = new double[frames];
        var raw = new double[frames];
        var engineCpu = new double[frames];
        var rawCpu = new double[frames];
        var enginePhases = new GameWindow.FrameParts[frames];
        var rawPhases = new GameWindow.FrameParts[frames];
        long allocated = 0, largest = 0;
        int allocating = 0, drawn = 0, dots = 0;
        long vertices = 0, triangles = 0;
        var watch = new Stopwatch();
        double engineAll = 0, rawAll = 0;
        for (int start = 0; start < frames && !window.ShouldClose; start += Block)
        {
            // Process-wide CPU time is taken round whole blocks, so work that other threads do
            // between two frames of a block is counted too.
            var all = ProcessCpu();
            for (int i = start; i < start + Block; i++)
            {
                // Asked for just before the block's last frame, so the raw loop replays the newest
                // picture and the other nine frames run without a capture.
                if (i == start + Block - 1) renderer.CaptureNextFrame(capture);
                // Read before the clocks and compared after them, so the span holds the whole
                // frame, the delta call included. It covers this thread's managed allocations
                // only.
                var before = GC.GetAllocatedBytesForCurrentThread();
                var cpu = ThreadCpu();
                watch.Restart();
                window.RunFrame(delta());
                engine[i] = watch.Elapsed.TotalMilliseconds;
                engineCpu[i] = ThreadCpu() - cpu;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                if (bytes > 0) { allocating++; largest = Math.Max(largest, bytes); }
                // Taken after each frame because the window's Phases describe the frame just run.
                enginePhases[i] = window.Phases;
            }
            engineAll += ProcessCpu() - all;
            // The list is emptied and refilled rather than replaced. The particles are copied once
            // for the block: no engine step runs during the raw frames, so the picture stays
            // still.
            particles.Clear();
            foreach (var e in RenderWorld.Emitters)
                foreach (var p in e.Alive)
                    particles.Add((p.Position, p.Size, SceneRenderer.ToRaylib(p.Color)));
            var camera = RenderWorld.ViewCamera;
            // Without a camera there is no 3-D pass to replay; RawFrame then only clears the
            // screen and draws the UI.
            var replay = camera == null ? null : capture;
            all = ProcessCpu();
            for (int i = start; i < start + Block; i++)
            {
                var cpu = ThreadCpu();
                watch.Restart();
                rawPhases[i] = RawFrame(renderer, camera, replay, particles, ui);
                raw[i] = watch.Elapsed.TotalMilliseconds;
                rawCpu[i] = ThreadCpu() - cpu;
            }
            rawAll += ProcessCpu() - all;
            drawn = replay?.Items.Count ?? 0;
            dots = particles.Count;
            // Reset for each block, so the counts printed below describe the last captured frame
            // and not a sum over blocks.
            vertices = triangles = 0;
            if (replay != null)
                foreach (var item in replay.Items) { vertices += item.Mesh.VertexCount; triangles += item.Mesh.TriangleCount; }
        }
        // Comes after the timed blocks, so writing the images does not enter the figures. "balloon
        // pop" gives balloon-pop.png from the engine and balloon-pop-raw.png from the raw loop.
        if (screenshots != null)
        {
            Directory.CreateDirectory(screenshots);
            // The engine's frame and the raw loop's drawing of it, to be compared.
            renderer.CaptureNextFrame(capture);
            window.RunFrame(delta(), Path.Combine(screenshots, target.Label.Replace(' ', '-') + ".png"));
            RawFrame(renderer, RenderWorld.ViewCamera, RenderWorld.ViewCamera == null ? null : capture, particles, ui, Path.Combine(screenshots, target.Label.Replace(' ', '-') + "-raw.png"));
        }

        var (engineMedian, engineP95, engineMean) = Stats(engine);
        var (rawMedian, rawP95, rawMean) = Stats(raw);
        var levelNote = target.Scene == "GamePlay" ? $" level {target.Level}" : "";
        Console.WriteLine();
        Console.WriteLine($"{target.Label} (scene {target.Scene}{levelNote}; load average {Load()})");
        if (RenderWorld.ViewCamera != null)
        {
            Console.WriteLine($"  mesh renderers             {RenderWorld.Renderers.Count}, drawn in view {drawn} (+{dots} particles)");
            Console.WriteLine($"  vertices / triangles       {vertices} / {triangles}");
        }
        else Console.WriteLine("  no 3-D view: the raw loop clears and draws the same UI");
        Console.WriteLine($"  engine frame median / p95  {engineMedian:F3} / {engineP95:F3} ms   {Phases(enginePhases, step: true)}");
        Console.WriteLine($"  raw Raylib median / p95    {rawMedian:F3} / {rawP95:F3} ms   {Phases(rawPhases, step: false)}");
        Console.WriteLine($"  ratio engine / raw         {engineMedian / rawMedian:F2} (median), {engineP95 / rawP95:F2} (p95)   (goal ≤ 1.2)");
        Console.WriteLine($"  CPU a frame, main thread   engine {Stats(engineCpu).Median:F3} ms, raw {Stats(rawCpu).Median:F3} ms (medians; the driver's vertex work is on it)");
        // Both totals are divided by the same count because each loop runs one raw frame for every
        // engine frame.
        Console.WriteLine($"  CPU a frame, all threads   engine {engineAll / frames:F3} ms, raw {rawAll / frames:F3} ms (means; with the rasteriser's threads)");
        // The rate follows from the mean, so a few slow frames lower it even where the median
        // stays put: a mean of 8 ms is 125 fps.
        Console.WriteLine($"  engine fps                 {1000.0 / engineMean:F0} (mean frame {engineMean:F3} ms; goal ≥ 60)");
        Console.WriteLine($"  managed bytes / frame      {allocated / (double)frames:F1} (goal 0; {allocating} of {frames} frames allocated, the most {largest} B)");
        // Runs more engine frames with parts switched off, after every figure above has been
        // computed.
        if (RenderWorld.ViewCamera != null && !quick) Variants(window, frames, delta);
        if (RenderWorld.ViewCamera != null && census) Census(renderer, capture, ui);
        if (census) UiCensus();
        return new Row(target.Label, 1000.0 / engineMean, 1000.0 / rawMean, engineMedian / rawMedian, allocated / (double)frames);
    }

    /// <summary>What each part of the look costs: the same scene with it switched off, the variants taking turns.</summary>
    static void Variants(GameWindow window, int frames, Func<float> delta)
    {
        // The flags are ground shade, sky dome, near-first opaque order and single shader program,
        // in that order. The first entry matches the state restored at the end, and the others are
        // read against it.
        var variants = new (string Name, bool Shadows, bool Sky, bool NearFirst, bool OneProgram)[]
        {
            ("everything", true, true, true, false), ("one shader program, switched", true, true, true, true),
            ("opaque in list order, blended", true, true, false, false),
            ("no ground shade, blobs, halos", false, true, true, false), ("no sky dome", true, false, true, false), ("neither (flat look)", false, false, true, false),
        };
        var times = new List<double>[variants.Length];
        for (int v = 0; v < variants.Length; v++) times[v] = [];
        var mainCpu = variants.Select(_ => new List<double>()).ToArray();
        var allCpu = new double[variants.Length];
        var p3 = variants.Select(_ => new List<double>()).ToArray(); var psw = variants.Select(_ => new List<double>()).ToArray();
        var watch = new Stopwatch();
        // Six short rounds through all the variants rather than one long run of each, so that
        // drift in the scene or the machine's load spreads over them all.
        for (int round = 0; round < 6; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                window.Renderer.Shadows = variants[v].Shadows;
                window.Renderer.SkyDome = variants[v].Sky;
                window.Renderer.NearFirst = variants[v].NearFirst;
                window.Renderer.Shader.OneProgram = variants[v].OneProgram;
                // Three untimed frames after each switch, so its first effects stay out of the
                // samples.
                for (int i = 0; i < 3; i++) window.RunFrame(delta());
                var all = ProcessCpu();
                // With the default 400 frames this is 25 a round, so 150 samples for each variant;
                // below 320 frames it stays at 20.
                int n = Math.Max(20, frames / 16);
                for (int i = 0; i < n && !window.ShouldClose; i++)
                {
                    var cpu = ThreadCpu();
                    watch.Restart();
                    window.RunFrame(delta());
                    times[v].Add(watch.Elapsed.TotalMilliseconds);
                    mainCpu[v].Add(ThreadCpu() - cpu);
                    p3[v].Add(window.Phases.Scene); psw[v].Add(window.Phases.Present);
                }
                // Divided by the frames of a round and by the six rounds, so the sum ends as a
                // mean per frame.
                allCpu[v] += (ProcessCpu() - all) / n / 6;
            }
        // The renderer belongs to the window and serves the next scene as well; without this reset
        // that scene would be measured in the last variant's flat look.
        window.Renderer.Shadows = true;
        window.Renderer.SkyDome = true;
        window.Renderer.NearFirst = true;
        window.Renderer.Shader.OneProgram = false;
        Console.WriteLine("  the look's parts, the former opaque order and the former single program, taking turns:");
        for (int v = 0; v < variants.Length; v++)
        {
            var (median, _, mean) = Stats([.. times[v]]);
            Console.WriteLine($"    {variants[v].Name,-30} {1000.0 / mean,4:F0} fps (median frame {median:F3} ms; CPU main {Stats([.. mainCpu[v]]).Median:F2}, all {allCpu[v]:F2}) 3-D {Stats([.. p3[v]]).Median:F2} swap {Stats([.. psw[v]]).Median:F2}");
        }
    }

    /// <summary>
    /// Each part gets its own median, so the parts need not add up to the frame's median. The raw
    /// loop has no engine step, and its column is left out.
    /// </summary>
    static string Phases(GameWindow.FrameParts[] phases, bool step)
    {
        double Median(Func<GameWindow.FrameParts, double> pick) => Stats([.. phases.Select(pick)]).Median;
        return (step ? $"step {Median(p => p.Step):F2}, " : "") + $"3-D {Median(p => p.Scene):F2}, UI {Median(p => p.Ui):F2}, swap {Median(p => p.Present):F2}";
    }

    /// <summary>
    /// The captured frame by hand, then the UI the game draws, drawn the same way, so both loops make
    /// the same picture and the ratio is the engine's own cost.
    /// </summary>
    static unsafe GameWindow.FrameParts RawFrame(SceneRenderer renderer, Funfair.Engine.Camera? camera, FrameCapture? frame, List<(Vector3 P, float S, Raylib_cs.Color C)> dots, Funfair.Desktop.Ui.UiRenderer ui, string? screenshot = null)
    {
        // Three spans without gaps follow from four time stamps: the scene, the UI and the
        // presenting.
        var t0 = Stopwatch.GetTimestamp();
        if (camera == null || frame == null)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        else
        {
            var shader = renderer.Shader;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(frame.Clear);
            // Has to come before the matrices are read, since they are those of the camera that
            // this call sets up.
            renderer.Begin(camera);
            // Raylib's matrices are the transpose of the System.Numerics layout. Once turned, they
            // multiply in the order world, view, projection, and DrawMesh turns the product back
            // for the shader.
            var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
            var items = frame.Items;
            // Position in the list of soft quads. It only moves forward, so the quads must be
            // sorted by the item they come before.
            int soft = 0;
            var culling = true;
            if (frame.OpaqueEnd > 0) Rlgl.DisableColorBlend();
            // Goes one step past the last item, because the sky, the soft quads or the end of the
            // opaque part may sit after every mesh: with 50 items and SkyAt 50, the sky is drawn
            // at i = 50, just before the loop ends.
            for (int i = 0; i <= items.Count; i++)
            {
                if (i == frame.OpaqueEnd) Rlgl.EnableColorBlend();
                if (i == frame.SkyAt)
                {
                    renderer.Sky.Draw(viewProjection, frame.Eye, frame.FarClip, frame.SkyColor, frame.SunDirection, frame.SunColor);
                    // Tracks the state expected after the sky, so the next two-sided item switches
                    // culling off again.
                    culling = true;
                }
                for (; soft < frame.Soft.Count && frame.Soft[soft].At == i; soft++) DrawSoft(shader, frame.Soft[soft]);
                if (i == items.Count) break;
                var item = items[i];
                // Equal values mean the state is wrong for this item: a two-sided mesh while
                // culling is on, or a one-sided mesh while it is off. Comparing first avoids a
                // state change for each mesh.
                if (item.TwoSided == culling)
                {
                    culling = !item.TwoSided;
                    if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                }
                shader.SetDraw(item.Unlit, item.Tiling, !renderer.IsPlain(in item), item.Ground, !item.NearerThanFog);
                DrawMesh(shader, item, viewProjection);
            }
            // The last item may have been two-sided; the particles and later frames expect culling
            // to be on.
            Rlgl.EnableBackfaceCulling();
            for (int i = 0; i < dots.Count; i++) Raylib.DrawCube(dots[i].P, dots[i].S, dots[i].S, dots[i].S, dots[i].C);
            renderer.End();
        }
        var t1 = Stopwatch.GetTimestamp();
        ui.Draw();
        // Read before EndDrawing swaps the buffers. Its time falls in the UI span, but the timed
        // calls pass no path.
        if (screenshot != null) GameWindow.Screenshot(screenshot);
        var t2 = Stopwatch.GetTimestamp();
        // Flushes Raylib's batch and swaps the buffers, so drawing still queued from the UI counts
        // as presenting.
        Raylib.EndDrawing();
        var t3 = Stopwatch.GetTimestamp();
        double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;
        return new GameWindow.FrameParts { Scene = Ms(t0, t1), Ui = Ms(t1, t2), Present = Ms(t2, t3) };
    }

    /// <summary>
    /// What Raylib's DrawMesh does for one mesh, state set and unset each call, but always drawn by its
    /// index buffer: the uploaded meshes keep no CPU copy, and DrawMesh without one draws the vertices
    /// unindexed (a broken picture that costs less).
    /// </summary>
    static unsafe void DrawMesh(LitShader shader, in DrawItem item, Matrix4x4 viewProjection)
    {
        Rlgl.EnableShader(shader.Shader.Id);
        var c = item.Color;
        // Bytes become the 0 to 1 range that the shader takes: 255 gives 1 and 51 gives 0.2.
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(shader.ColorLoc, &colour, (int)ShaderUniformDataType.Vec4, 1);
        var world = Matrix4x4.Transpose(item.Transform);
        // A negative location means that the shader program has no such uniform, so there is
        // nothing to set.
        if (shader.ModelLoc >= 0) Rlgl.SetUniformMatrix(shader.ModelLoc, item.Transform);
        if (shader.NormalLoc >= 0)
        {
            // Normals need the inverse transpose of the model matrix. The world matrix is already
            // the transpose of the item's, so its inverse is passed as it is, without a second
            // transpose.
            Matrix4x4.Invert(world, out var inverse);
            Rlgl.SetUniformMatrix(shader.NormalLoc, inverse);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(item.Texture.Id);
        Rlgl.EnableVertexArray(item.Mesh.VaoId);
        Rlgl.SetUniformMatrix(shader.MvpLoc, Matrix4x4.Transpose(world * viewProjection));
        // Three indices a triangle. The null pointer makes OpenGL read them from the start of the
        // index buffer bound with the vertex array.
        Rlgl.DrawVertexArrayElements(0, item.Mesh.TriangleCount * 3, null);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Blended quads through Raylib's own batch with the mesh shader unlit, without writing depth.</summary>
    static unsafe void DrawSoft(LitShader shader, SoftDraw soft)
    {
        // Draws whatever Raylib still holds in its batch first; otherwise those vertices would be
        // drawn later with the state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        shader.SetDraw(true, Vector2.One);
        Raylib.BeginShaderMode(shader.Shader);
        var one = Vector4.One;
        // The quads carry their colour in each vertex, while DrawMesh fills this same uniform with
        // the colour of its mesh.
        Rlgl.SetUniform(shader.ColorLoc, &one, (int)ShaderUniformDataType.Vec4, 1);
        Raylib.BeginBlendMode(soft.Mode);
        Rlgl.SetTexture(soft.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Corners and colours lie in one run of four per quad: quad 2 uses entries 8 to 11,
        // matched in order with the four texture corners.
        for (int q = 0; q < soft.Count; q++)
        {
            ReadOnlySpan<Vector2> uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
            for (int k = 0; k < 4; k++)
            {
                var c = soft.Colors[q * 4 + k];
                var p = soft.Corners[q * 4 + k];
                // Colour and texture coordinate come before the position, because Vertex3f is the
                // call that stores the vertex with the current values.
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uv[k].X, uv[k].Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Sends the quads now, while blending is set and depth writing is off. Left in the batch,
        // they would be drawn after the state below has been put back.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    const uint SamplesPassed = 0x8914, QueryResult = 0x8866;

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern nint GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>
    /// The captured frame drawn again with a fragment count round each draw: how many pixels each one
    /// shades after the depth test (the sky and soft quads last, as in the frame), against the screen.
    /// </summary>
    static unsafe void Census(SceneRenderer renderer, FrameCapture frame, Funfair.Desktop.Ui.UiRenderer ui)
    {
        // The lookup needs the window's OpenGL context, and each pointer type must match the C
        // signature of the function it names.
        var gen = (delegate* unmanaged<int, uint*, void>)GetProcAddress("glGenQueries");
        var begin = (delegate* unmanaged<uint, uint, void>)GetProcAddress("glBeginQuery");
        var end = (delegate* unmanaged<uint, void>)GetProcAddress("glEndQuery");
        var result = (delegate* unmanaged<uint, uint, uint*, void>)GetProcAddress("glGetQueryObjectuiv");
        if (gen == null || begin == null || end == null || result == null)
        {
            Console.WriteLine("  census: no occlusion queries");
            return;
        }
        var camera = RenderWorld.ViewCamera!;
        var items = frame.Items;
        // One query for each mesh and two more: with 50 items, slot 50 counts the sky and slot 51
        // all the soft quads together.
        var queries = new uint[items.Count + 2];
        fixed (uint* q = queries) gen(queries.Length, q);
        var shader = renderer.Shader;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(frame.Clear);
        renderer.Begin(camera);
        var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        if (frame.OpaqueEnd > 0) Rlgl.DisableColorBlend();
        for (int i = 0; i < items.Count; i++)
        {
            if (i == frame.OpaqueEnd) Rlgl.EnableColorBlend();
            if (i == frame.SkyAt)
            {
                // OpenGL allows one active query per target, so each count must end before the
                // next begins. The sky therefore gets its own, outside those of the meshes.
                begin(SamplesPassed, queries[items.Count]);
                renderer.Sky.Draw(viewProjection, frame.Eye, frame.FarClip, frame.SkyColor, frame.SunDirection, frame.SunColor);
                end(SamplesPassed);
            }
            var item = items[i];
            if (item.TwoSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            shader.SetDraw(item.Unlit, item.Tiling, !renderer.IsPlain(in item), item.Ground, !item.NearerThanFog);
            // DrawMesh issues its draw at once instead of batching it, so the fragments fall
            // inside this query.
            begin(SamplesPassed, queries[i]);
            DrawMesh(shader, item, viewProjection);
            end(SamplesPassed);
        }
        // The loop above stops at the last item, so a sky placed after every mesh is drawn here.
        if (frame.SkyAt == items.Count)
        {
            begin(SamplesPassed, queries[items.Count]);
            renderer.Sky.Draw(viewProjection, frame.Eye, frame.FarClip, frame.SkyColor, frame.SunDirection, frame.SunColor);
            end(SamplesPassed);
        }
        begin(SamplesPassed, queries[items.Count + 1]);
        // DrawSoft flushes the batch itself, which keeps the quads' fragments inside the query.
        foreach (var soft in frame.Soft) DrawSoft(shader, soft);
        end(SamplesPassed);
        Rlgl.EnableBackfaceCulling();
        renderer.End();
        ui.Draw();
        Raylib.EndDrawing();
        var counts = new uint[queries.Length];
        // Reading a result waits until the GPU has finished that query. This comes after the frame
        // is presented and is not timed.
        for (int i = 0; i < queries.Length; i++)
            fixed (uint* c = &counts[i]) result(queries[i], QueryResult, c);
        // Counts are shown in screenfuls: at 1280×720, 1,843,200 fragments are 2.00 screens, so
        // overdraw shows as a figure above 1.
        double screen = Raylib.GetScreenWidth() * (double)Raylib.GetScreenHeight();
        long opaque = 0, blended = 0;
        for (int i = 0; i < items.Count; i++) if (i < frame.OpaqueEnd) opaque += counts[i]; else blended += counts[i];
        Console.WriteLine($"  census: fragments shaded / screen pixels: opaque {opaque / screen:F2}, see-through {blended / screen:F2}, sky {counts[items.Count] / screen:F2}, soft quads {counts[items.Count + 1] / screen:F2}");
        // Names a draw by the object it came from, with the mesh's name or kind for a renderer; a
        // merged batch gives its source's name.
        string Name(in DrawItem item) => item.Source switch
        {
            MeshRenderer r => r.GameObject.Name + (r.Kind == MeshKind.Custom ? $" ({r.Mesh?.Name})" : $" ({r.Kind})"),
            StaticBatches.Batch b => b.Source.Name,
            _ => "?",
        };
        // Only the fourteen draws with the most fragments are listed; the totals above cover them
        // all.
        var order = Enumerable.Range(0, items.Count).OrderByDescending(i => counts[i]).Take(14);
        foreach (var i in order)
        {
            var item = items[i];
            var texture = renderer.IsPlain(in item) ? "plain" : $"{item.Texture.Width}×{item.Texture.Height}";
            Console.WriteLine($"    {counts[i] / screen,5:F2}  {Name(in item),-40} {item.Mesh.TriangleCount,6} tri  {texture,-9} {(item.Unlit ? "unlit" : "lit")}{(item.Ground ? " ground" : "")}{(i < frame.OpaqueEnd ? "" : " blended")}");
        }
    }

    /// <summary>The UI's blended area: each graphic's rectangle on screen (its shadow's too), largest first.</summary>
    static void UiCensus()
    {
        // Rebuilds the draw list before it is read, so the areas belong to the UI as it stands
        // now.
        UiDrawList.Refresh();
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var areas = new List<(double Area, string What)>();
        foreach (ref readonly var item in UiDrawList.Items)
        {
            // Nearly transparent and empty rectangles are left out of both the count and the area.
            if (item.Color.A <= 0.003f || item.Rect.Width <= 0f || item.Rect.Height <= 0f) continue;
            var r = item.Rect;
            // The part of the rectangle on the screen, as a share of it. At 1280×720, a rectangle
            // from x = -100 to 540 and 360 high counts 540 × 360 pixels, or 0.21. The outer Max
            // calls give 0 for one wholly outside.
            var covered = Math.Max(0f, Math.Min(r.Max.X, w) - Math.Max(r.Min.X, 0f)) * (double)Math.Max(0f, Math.Min(r.Max.Y, h) - Math.Max(r.Min.Y, 0f)) / (w * h);
            // The textured case has to stand before the general image case, which would otherwise
            // take it.
            var kind = item.Graphic switch
            {
                Funfair.Engine.Image { Texture: not null } => "image, textured",
                Funfair.Engine.Image image => image.Shadow ? "panel + shadow" : "panel",
                RawImage => "raw image",
                Funfair.Engine.Text => "text",
                _ => "?",
            };
            areas.Add((covered, $"{item.Graphic.GameObject.Name} ({kind}, alpha {item.Color.A:F2})"));
        }
        Console.WriteLine($"  UI census: {areas.Count} graphics covering {areas.Sum(a => a.Area):F2} screens (rectangles, before rounding)");
        foreach (var (area, what) in areas.OrderByDescending(a => a.Area).Take(8)) Console.WriteLine($"    {area,5:F2}  {what}");
    }

    /// <summary>
    /// Field order and size must match the C timespec that clock_gettime fills: two 64-bit values,
    /// as on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// CPU time of the calling thread in milliseconds (0 where it cannot be read). The driver's vertex
    /// and set-up work runs on this thread; unlike the wall clock, the figure hardly moves when other
    /// work on the machine takes turns with it.
    /// </summary>
    static double ThreadCpu() => Cpu(3);

    /// <summary>CPU time of every thread of the process in milliseconds: the rasteriser's threads fill the pixels.</summary>
    static double ProcessCpu() => Cpu(2);

    /// <summary>
    /// The platform test comes first, so the native function is not called elsewhere. 2 s and
    /// 500,000,000 ns give 2500 ms. Callers use differences, so where the clock cannot be read they
    /// get 0.
    /// </summary>
    static double Cpu(int clock) =>
        OperatingSystem.IsLinux() && ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;

    static string Load()
    {
        // The first three fields are the load averages over 1, 5 and 15 minutes. A missing file
        // raises an IOException too, so systems without it print "unknown".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its frame order. It needs at least one value. With
    /// 400 values the median is index 200, the upper of the middle two, and the 95th percentile is
    /// index 380.
    /// </summary>
    static (double Median, double P95, double Mean) Stats(double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))], sorted.Average());
    }

    /// <summary>
    /// A missing, unreadable, zero or negative value gives the fallback, so callers can count on a
    /// positive number unless their own fallback is 0.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        var text = Text(args, name);
        return text != null && int.TryParse(text, out var v) && v > 0 ? v : fallback;
    }

    /// <summary>
    /// Returns the argument after the first match, whatever it is, or null when the name is absent
    /// or stands last.
    /// </summary>
    static string? Text(string[] args, string name)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }
}
