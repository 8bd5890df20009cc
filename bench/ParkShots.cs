using Funfair.Desktop;
using Funfair.Desktop.Rendering;
using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Bench;

/// <summary>
/// Screenshots of the park that come out the same on every run, to compare two builds' pictures: the
/// world runs on a virtual clock in fixed sixtieth-of-a-second steps, with no backend, so the rides,
/// visitors and clouds stand where they stood last time. Then the share of pixels that differ
/// between two folders of them.
/// </summary>
public static class ParkShots
{
    const float Step = 1f / 60f;

    public static int Run(string[] args)
    {
        if (args.Length >= 3 && args[0] == "--compare") return Compare(args[1], args[2]);
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("shots DIR [--frames N] [--quality low|high] [--former] [--park]   or   shots --compare DIR_A DIR_B");
            return 2;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("shots: no display; run it under one (e.g. Xvfb :77 -screen 0 1280x720x24 & DISPLAY=:77)");
            return 0;
        }
        var folder = args[0];
        var frames = 120;
        RenderQuality? quality = RenderQuality.Low;
        for (int i = 1; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f) && f > 2) frames = f;
            if (args[i] == "--quality") quality = RenderSettings.Parse(args[i + 1]);
        }
        // --former: the opaque parts in the order they come, blended, as the renderer drew them before.
        var former = args.Contains("--former");
        var parkOnly = args.Contains("--park");
        var data = Directory.CreateTempSubdirectory("funfair-shots-").FullName;
        try
        {
            var clock = new VirtualClock();
            World.Current = new World(clock, new HostPlatform(new ApplicationOptions { DataDirectory = data, IsHeadless = false }));
            GameBootstrap.RegisterScenes();
            Directory.CreateDirectory(folder);
            using var window = GameWindow.Open(vsync: false, quality: quality);
            using var parts = DesktopParts.Start(sound: false);
            window.Renderer.NearFirst = !former;
            var autoplay = false;
            SceneManager.ActiveSceneChanged += (_, entered) =>
            {
                // The same draws of chance on every run: where beavers and balloons come up, what the player aims at.
                foreach (var levels in GameObject.FindObjectsByType<LevelManager>()) levels.Random = new Random(3);
                if (autoplay && entered.Name == "GamePlay") new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
                if (entered.Name == "LoadingScreen")
                    foreach (var loading in GameObject.FindObjectsByType<Wendra_LoadingScreen>()) loading.DelayTime = float.MaxValue;
            };
            void Shoot(string scene, int level, int count, string name, Action? at2 = null)
            {
                autoplay = scene == "GamePlay" && level > 1;
                GameManager.Instance.CurrentLevel = level;
                if (scene == "LoadingScreen") GameManager.Instance.NextSceneToLoad = Scenes.GamePlay;
                SceneManager.LoadScene(scene);
                for (int i = 0; i < count; i++)
                {
                    if (i == 2) at2?.Invoke();
                    clock.Advance(Step);
                    window.RunFrame(Step, i == count - 1 ? Path.Combine(folder, name + ".png") : null);
                }
            }
            foreach (var view in ParkViews.Names) Shoot("GamePlay", 1, frames, $"park-{view}", () => ParkViews.Place(view));
            if (parkOnly) return 0;
            // Mid-round, the game playing itself: darts, arrows and shots in the air.
            for (int level = 2; level <= 5; level++) Shoot("GamePlay", level, frames * 3, $"game-{level}");
            foreach (var scene in (ReadOnlySpan<string>)["MainMenu", "LevelSelection", "PlayerSelection", "SettingsPreview", "StorePreview", "LoadingScreen"])
                Shoot(scene, 1, frames, "menu-" + scene);
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>For each PNG in both folders: the share of pixels off by more than 2 and by more than 24 levels in some channel, and the largest difference.</summary>
    static int Compare(string a, string b)
    {
        var any = false;
        foreach (var path in Directory.GetFiles(a, "*.png").Order())
        {
            var name = Path.GetFileName(path);
            var other = Path.Combine(b, name);
            if (!File.Exists(other)) continue;
            var x = Texture2D.Decode(File.ReadAllBytes(path), name);
            var y = Texture2D.Decode(File.ReadAllBytes(other), name);
            if (x == null || y == null || x.Width != y.Width || x.Height != y.Height)
            {
                Console.WriteLine($"  {name,-24} cannot compare (unreadable or of another size)");
                continue;
            }
            any = true;
            long any0 = 0, small = 0, large = 0;
            int max = 0;
            var p = x.Pixels;
            var q = y.Pixels;
            var marks = new byte[p.Length];
            for (int i = 0; i < p.Length; i += 4)
            {
                var d = Math.Max(Math.Abs(p[i] - q[i]), Math.Max(Math.Abs(p[i + 1] - q[i + 1]), Math.Abs(p[i + 2] - q[i + 2])));
                if (d > 0) any0++;
                if (d > 2) small++;
                if (d > 24) large++;
                max = Math.Max(max, d);
                // The difference picture: the first image faint, what moved in red.
                var grey = (byte)((p[i] + p[i + 1] + p[i + 2]) / 9 + 40);
                marks[i] = d > 2 ? (byte)Math.Min(255, 80 + d * 4) : grey;
                marks[i + 1] = marks[i + 2] = d > 2 ? (byte)0 : grey;
                marks[i + 3] = 255;
            }
            var pixels = p.Length / 4.0;
            File.WriteAllBytes(Path.Combine(b, Path.GetFileNameWithoutExtension(name) + ".diff.png"), PngWriter.Encode(x.Width, x.Height, marks));
            Console.WriteLine($"  {name,-28} {any0,7} pixels differ at all, {small / pixels * 100,6:F2} % by > 2 levels, {large / pixels * 100,6:F2} % by > 24, largest {max}");
        }
        if (!any) Console.WriteLine("  no PNG of the same name in both folders");
        return 0;
    }
}
