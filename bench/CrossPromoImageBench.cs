using System.Diagnostics;
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Tollwick;

namespace Funfair.Bench;

/// <summary>
/// What an icon rotation costs the frame with a 4096×4096 icon creative: the decode that every rotation
/// paid when each one decoded its creative again, beside a rotation now, which reuses the texture
/// decoded (and shrunk) once; and the pixels each way holds.
/// </summary>
public static class CrossPromoImageBench
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var data = Directory.CreateTempSubdirectory("funfair-bench-icons-").FullName;
        try
        {
            using var host = new HeadlessHost(dataDirectory: data);
            var entry = new CrossPromoURL { Name = "Bench Game", Project = 7001, AdType = (int)AdTypes.ICON, FileLink = "7001/icon.png" };
            Directory.CreateDirectory(Path.Combine(data, "7001"));
            var big = new Texture2D(4096, 4096, "icon");
            for (int y = 0; y < 4096; y++)
                for (int x = 0; x < 4096; x += 64) big.SetPixel(x, y, new Color(x / 4096f, y / 4096f, 0.5f));
            var png = big.EncodeToPng();
            File.WriteAllBytes(NorvaneAds.CachePath(entry), png);

            var cold = new List<double>();
            Texture2D? held = null;
            for (int i = 0; i < rounds; i++)
            {
                // A client with nothing decoded yet: the first use decodes, as every rotation used to.
                var fresh = new GameObject("Ads" + i).AddComponent<NorvaneAds>();
                fresh.crossPromoURLs.Add(entry);
                var clock = Stopwatch.StartNew();
                held = fresh.GetIcon(entry.Project);
                cold.Add(clock.Elapsed.TotalMilliseconds);
            }
            var ads = new GameObject("Ads").AddComponent<NorvaneAds>();
            ads.crossPromoURLs.Add(entry);
            ads.GetIcon(entry.Project);
            var warm = new List<double>();
            for (int i = 0; i < 1000; i++)
            {
                var clock = Stopwatch.StartNew();
                ads.SelectNextAd(AdTypes.ICON, ads.currentIcon);
                ads.GetIcon(entry.Project);
                warm.Add(clock.Elapsed.TotalMilliseconds);
            }
            cold.Sort();
            warm.Sort();
            Console.WriteLine($"cross-promotion icon rotation, a {png.Length / 1024} KiB PNG of 4096×4096");
            Console.WriteLine($"  decode on a rotation (before: every one)   median {cold[cold.Count / 2],9:F3} ms   pixels held {4096L * 4096 * 4 / (1024 * 1024)} MiB per texture");
            Console.WriteLine($"  a rotation now (decoded once, reused)      median {warm[warm.Count / 2],9:F4} ms   pixels held {held!.Width}×{held.Height} = {held.Pixels.Length / 1024} KiB");
            Console.WriteLine($"  ratio                                      {cold[cold.Count / 2] / Math.Max(warm[warm.Count / 2], 1e-6),9:F0}×");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
