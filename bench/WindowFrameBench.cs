using System.Diagnostics;
using System.Numerics;
using Funfair.Desktop;
using Funfair.Desktop.Dev;
using Funfair.Desktop.Rendering;
using Funfair.Engine;
using Raylib_cs;

namespace Funfair.Bench;

/// <summary>
/// The park in a real window, side by side in one run: (a) the engine's whole frame — engine step,
/// 3-D pass, UI, buffer swap — then (b) a bare Raylib loop drawing the same meshes with the same
/// shader, material and transforms, captured from the scene at the end of (a), and the same UI. A
/// scene without a 3-D view (menus, loading screen) replays the clear and the UI. VSync is off.
/// </summary>
public static class WindowFrameBench
{
    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("window bench: no display; run it under one (e.g. Xvfb :77 -screen 0 1280x720x24 & DISPLAY=:77)");
            return 0;
        }
        var frames = Option(args, "--frames", 600);
        var scene = Text(args, "--scene");
        var data = Directory.CreateTempSubdirectory("funfair-window-bench-").FullName;
        try
        {
            World.Current = new World(new StopwatchClock(), new HostPlatform(new ApplicationOptions { DataDirectory = data, IsHeadless = false }));
            GameBootstrap.RegisterScenes();
            // --level N: that level of the game-play scene (the mini-games are 2 to 5).
            var level = Option(args, "--level", 0);
            if (level > 0)
            {
                NorvaneInteractive.Wendra.GameManager.Instance.CurrentLevel = level;
                scene = "GamePlay";
            }
            scene ??= SceneManager.IsRegistered("GamePlay") ? "GamePlay" : RenderTestScene.Name;
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"window bench: no scene named \"{scene}\"");
                return 2;
            }
            var backend = Funfair.Backend.BackendHost.StartAsync(new Funfair.Backend.BackendOptions
            {
                DataDirectory = Path.Combine(data, "backend"),
                Log = _ => { },
            }).GetAwaiter().GetResult();
            GameBootstrap.UseBackend(backend.BaseAddress);
            try
            {
                return Measure(scene, frames, RenderSettings.Parse(Text(args, "--quality")), Option(args, "--warmup", 120));
            }
            finally
            {
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static int Measure(string scene, int frames, RenderQuality? quality, int warmup)
    {
        using var window = GameWindow.Open(vsync: false, quality: quality);
        using var parts = DesktopParts.Start(sound: false);
        SceneManager.LoadScene(scene);

        var watch = Stopwatch.StartNew();
        double last = 0;
        float Delta()
        {
            var now = watch.Elapsed.TotalSeconds;
            var d = (float)(now - last);
            last = now;
            return d;
        }
        // As the game does after its first frame: the start-up timer stops marking (each mark allocates).
        window.RunFrame(Delta());
        StartupTimer.FirstFrameShown();
        for (int i = 1; i < warmup; i++) window.RunFrame(Delta()); // JIT, uploads, scene start

        var engine = new double[frames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var frameWatch = new Stopwatch();
        for (int i = 0; i < frames && !window.ShouldClose; i++)
        {
            frameWatch.Restart();
            window.RunFrame(Delta());
            engine[i] = frameWatch.Elapsed.TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // What each part of the look costs: the same scene with it switched off, in the same run. The
        // variants take turns in short rounds so a change in the machine's load hits them all alike.
        var variants = new (string Name, bool Shadows, bool Sky)[] { ("everything", true, true), ("no ground shade, blobs, halos", false, true), ("no sky dome", true, false), ("neither (flat look)", false, false) };
        var variantTimes = new List<double>[variants.Length];
        for (int v = 0; v < variants.Length; v++) variantTimes[v] = [];
        for (int round = 0; round < 8; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                window.Renderer.Shadows = variants[v].Shadows;
                window.Renderer.SkyDome = variants[v].Sky;
                for (int i = 0; i < 5; i++) window.RunFrame(Delta());
                for (int i = 0; i < Math.Max(30, frames / 16) && !window.ShouldClose; i++)
                {
                    frameWatch.Restart();
                    window.RunFrame(Delta());
                    variantTimes[v].Add(frameWatch.Elapsed.TotalMilliseconds);
                }
            }
        window.Renderer.Shadows = true;
        window.Renderer.SkyDome = true;

        // The same draws as the engine's last frame, captured and replayed by hand.
        var renderer = window.Renderer;
        var items = new List<DrawItem>();
        renderer.CaptureNextFrame(items);
        window.RunFrame(Delta());
        var particles = new List<(Vector3 P, float S, Raylib_cs.Color C)>();
        foreach (var e in RenderWorld.Emitters)
            foreach (var p in e.Alive.ToArray())
                particles.Add((p.Position, p.Size, SceneRenderer.ToRaylib(p.Color)));
        // Menus and the loading screen have no 3-D view: their raw frame is the clear and the same UI.
        var camera = RenderWorld.ViewCamera;
        var drawItems = items.ToArray();
        var dots = particles.ToArray();
        var raw = new double[frames];
        var ui = window.Ui;
        for (int i = 0; i < 60; i++) RawFrame(renderer, camera, drawItems, dots, ui);
        for (int i = 0; i < frames && !window.ShouldClose; i++)
        {
            frameWatch.Restart();
            RawFrame(renderer, camera, drawItems, dots, ui);
            raw[i] = frameWatch.Elapsed.TotalMilliseconds;
        }

        var (engineMedian, engineP95, engineMean) = Stats(engine);
        var (rawMedian, rawP95, _) = Stats(raw);
        var levelNote = scene == "GamePlay" ? $" level {NorvaneInteractive.Wendra.GameManager.Instance.CurrentLevel}" : "";
        Console.WriteLine($"window frame, scene {scene}{levelNote}, {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, vsync off, {frames} frames each; " +
            $"quality {RenderSettings.Name(RenderSettings.Quality)} on {RenderSettings.GlRenderer ?? "an unknown GL renderer"}");
        long vertices = 0, triangles = 0;
        foreach (var item in drawItems) { vertices += item.Mesh.VertexCount; triangles += item.Mesh.TriangleCount; }
        Console.WriteLine($"  mesh renderers             {RenderWorld.Renderers.Count}, drawn in view {drawItems.Length} (+{dots.Length} particles)");
        Console.WriteLine($"  vertices / triangles       {vertices} / {triangles}");
        Console.WriteLine($"  engine frame median / p95  {engineMedian:F3} / {engineP95:F3} ms");
        Console.WriteLine($"  raw Raylib median / p95    {rawMedian:F3} / {rawP95:F3} ms");
        Console.WriteLine($"  ratio engine / raw         {engineMedian / rawMedian:F2} (median), {engineP95 / rawP95:F2} (p95)   (goal ≤ 1.2)");
        Console.WriteLine($"  engine fps                 {1000.0 / engineMean:F0} (mean frame {engineMean:F3} ms; goal ≥ 60)");
        Console.WriteLine($"  managed bytes / frame      {allocated / (double)frames:F1} (goal 0; after {warmup} warm-up frames)");
        Console.WriteLine("  the look's parts, taking turns:");
        for (int v = 0; v < variants.Length; v++)
        {
            var (median, _, mean) = Stats([.. variantTimes[v]]);
            Console.WriteLine($"    {variants[v].Name,-30} {1000.0 / mean,4:F0} fps (median frame {median:F3} ms)");
        }
        return 0;
    }

    /// <summary>
    /// The captured draws by hand, then the UI the game draws, drawn the same way, so both loops make
    /// the same picture (less the sky and the ground shade) and the ratio is the engine's own cost.
    /// </summary>
    static unsafe void RawFrame(SceneRenderer renderer, Funfair.Engine.Camera? camera, DrawItem[] items, (Vector3 P, float S, Raylib_cs.Color C)[] dots, Funfair.Desktop.Ui.UiRenderer ui)
    {
        if (camera == null)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            ui.Draw();
            Raylib.EndDrawing();
            return;
        }
        var material = renderer.Material;
        var shader = renderer.Shader;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.ToRaylib(camera.BackgroundColor));
        renderer.Begin(camera);
        var culling = true;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.TwoSided == culling)
            {
                culling = !item.TwoSided;
                if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            }
            shader.SetDraw(item.Unlit, item.Tiling);
            material.Maps[0].Texture = item.Texture;
            material.Maps[0].Color = item.Color;
            Raylib.DrawMesh(item.Mesh, material, item.Transform);
        }
        for (int i = 0; i < dots.Length; i++) Raylib.DrawCube(dots[i].P, dots[i].S, dots[i].S, dots[i].S, dots[i].C);
        renderer.End();
        ui.Draw();
        Raylib.EndDrawing();
    }

    static (double Median, double P95, double Mean) Stats(double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], sorted.Average());
    }

    static int Option(string[] args, string name, int fallback)
    {
        var text = Text(args, name);
        return text != null && int.TryParse(text, out var v) && v > 0 ? v : fallback;
    }

    static string? Text(string[] args, string name)
    {
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }
}
