using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using Xunit.Abstractions;
using static Funfair.Desktop.Tests.Pixels;

namespace Funfair.Desktop.Tests;

/// <summary>
/// The park as the window draws it, from named places: shadows under what stands on the lawn, a sky
/// that pales towards the horizon, and a booth that is closed above when seen from its counter.
/// Where a check needs to know where a world point lands on screen, the same park is built headless
/// and the same view's camera projects it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ParkLookTests(XvfbDisplay display, ITestOutputHelper log) : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("funfair-look-test-").FullName;

    Texture2D? Shot(string view)
    {
        if (display.SkipReason != null)
        {
            log.WriteLine("skipped: " + display.SkipReason);
            return null;
        }
        var shot = Path.Combine(folder, view + ".png");
        var result = DesktopProcess.Run(
            ["--frames", "150", "--screenshot", shot, "--scene", "GamePlay", "--view", view, "--data-dir", Path.Combine(folder, "data")],
            display.Display, TimeSpan.FromMinutes(3), home: folder);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        // The park is built while the window opens: its signs must still get the UI's letters.
        Assert.DoesNotContain(Ui.UiRenderer.LetteringLateWarning, result.Output + result.Errors);
        var copy = Environment.GetEnvironmentVariable("FUNFAIR_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(copy)) File.Copy(shot, Path.Combine(copy, "park-" + view + ".png"), overwrite: true);
        var image = Texture2D.Decode(File.ReadAllBytes(shot), view);
        Assert.NotNull(image);
        return image;
    }

    [Fact]
    public void LawnInABoothsShadowIsDarkerThanOpenLawnBesideIt()
    {
        // Find, in the headless park, lawn points whose sun ray passes through a stall's canopy, each with
        // lawn a few metres away that sees the sun; all in plain view from the gate.
        List<(Vector2 Shaded, Vector2 Open)> pairs;
        using (var host = new HeadlessHost())
        {
            GameScenes.RegisterAll();
            host.LoadScene(GameScenes.GamePlay, 3);
            Assert.True(ParkViews.Place("gate"));
            host.Step(150);
            var camera = Camera.Main!;
            var sun = RenderWorld.Sun!.Transform.Forward;
            pairs = [];
            foreach (var stall in (ReadOnlySpan<string>)["BalloonPop", "WhackAMole"])
                pairs.AddRange(PickPoints(camera, sun, GameObject.Find("Park/Booths/" + stall)!.Transform, OnPaving));
        }
        Assert.NotEmpty(pairs);

        var image = Shot("gate");
        if (image == null) return;
        // The points are picked in the headless park with no thought of the visitors: in the window one
        // may stand on (or shade) a chosen spot. A pair counts only where both patches read as lawn, and
        // one such pair must show the shadow. With the canopy's shadow missing, none does.
        int lawnPairs = 0;
        var darker = false;
        foreach (var (shaded, open) in pairs)
        {
            var inShadow = Patch(image, shaded);
            var inSun = Patch(image, open);
            log.WriteLine($"shadow {inShadow} at {shaded}, open lawn {inSun} at {open}");
            if (!IsGreen(inShadow) || !IsGreen(inSun)) continue;
            lawnPairs++;
            if (Brightness(inShadow) < 0.8f * Brightness(inSun)) darker = true;
        }
        Assert.True(lawnPairs > 0, "no pair of points read as lawn in the window");
        Assert.True(darker, "no shaded lawn is clearly darker than open lawn beside it");
    }

    // The sun's disc and glow are drawn blended over the sky, after the lamps' halos: seen from the gate
    // the disc is near white and its glow brighter than the sky a little way off. Clouds drift too slowly
    // to reach it in the few seconds of the run.
    [Fact]
    public void TheSunShinesInTheSkyWhereTheLightComesFrom()
    {
        Vector2 disc, beside;
        using (var host = new HeadlessHost())
        {
            GameScenes.RegisterAll();
            host.LoadScene(GameScenes.GamePlay, 3);
            Assert.True(ParkViews.Place("gate"));
            host.Step(2);
            var camera = Camera.Main!;
            var toSun = -RenderWorld.Sun!.Transform.Forward;
            var eye = camera.Transform.Position;
            Assert.True(Sky(camera, eye + toSun * 60f, out disc), "the sun is out of the gate's view");
            // The same height in the sky, 12 degrees round towards the middle of the view: plain sky.
            var round = Vector3.Transform(toSun, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(-12f)));
            Assert.True(Sky(camera, eye + round * 60f, out beside), $"beside the sun {beside} is out of view (the sun at {disc})");
        }
        var image = Shot("gate");
        if (image == null) return;
        var sun = Patch(image, disc);
        var sky = Patch(image, beside);
        log.WriteLine($"sun {sun} at {disc}, sky {sky} at {beside}");
        Assert.True(MathF.Min(sun.R, MathF.Min(sun.G, sun.B)) > 0.9f, $"no sun's disc at {disc}: {sun}");
        var glow = Patch(image, Vector2.Lerp(disc, beside, 0.15f));
        Assert.True(Brightness(glow) > Brightness(sky) + 0.05f, $"no glow round the sun: {glow} against the sky's {sky}");
    }

    static bool Sky(Camera camera, Vector3 point, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), camera.ViewMatrix * camera.ProjectionMatrix(1280f / 720f));
        screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * 1280f, (0.5f - clip.Y / clip.W * 0.5f) * 720f);
        return clip.W > 0 && screen.X is > 10 and < 1270 && screen.Y is > 10 and < 710;
    }

    [Fact]
    public void TwoScriptedRunsShowTheParkAtTheSameMoment()
    {
        // Frame N of a scripted run is one moment of the game however fast the machine draws: the window
        // tests sample spots that a visitor, a turning ride or a drifting cloud would cover at another
        // moment. The whole picture: visitors, rides, the pads' light, the clouds.
        var first = Shot("gate");
        if (first == null) return;
        var second = Shot("gate")!;
        int differ = 0, total = 0;
        for (int y = 0; y < first.Height; y += 2)
            for (int x = 0; x < first.Width; x += 2)
            {
                total++;
                Color a = first.GetPixel(x, y), b = second.GetPixel(x, y);
                if (MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) > 0.25f) differ++;
            }
        log.WriteLine($"{differ} of {total} pixels differ");
        Assert.True(differ < total / 1000, $"{differ} of {total} pixels differ between two runs of the same frames");
    }

    [Fact]
    public void SkyPalesFromTheTopOfTheViewTowardsTheHorizon()
    {
        var image = Shot("gate");
        if (image == null) return;
        var top = MeanSky(image, 0.02f, 0.08f);
        var low = MeanSky(image, 0.28f, 0.34f);
        log.WriteLine($"sky at the top {top}, lower down {low}");
        Assert.NotNull(top);
        Assert.NotNull(low);
        // Paler means more red and green against the same blue.
        Assert.True(low.Value.R - top.Value.R > 0.05f, $"no gradient: top {top}, lower {low}");
    }

    [Fact]
    public void NoSkyShowsInsideABoothSeenFromItsCounter()
    {
        var image = Shot("counter");
        if (image == null) return;
        int sky = 0, total = 0;
        for (int y = 0; y < image.Height * 0.8f; y += 2)
            for (int x = (int)(image.Width * 0.15f); x < image.Width * 0.85f; x += 2)
            {
                total++;
                if (IsSky(image.GetPixel(x, y))) sky++;
            }
        log.WriteLine($"sky-coloured pixels {sky} of {total}");
        Assert.True(sky < total / 2000, $"{sky} sky-coloured pixels inside the booth");
    }

    /// <summary>True on a path or the plaza (gravel, not lawn).</summary>
    static bool OnPaving(Vector3 point)
    {
        foreach (var r in RenderWorld.Renderers)
        {
            if (r.Name is not ("Path" or "Plaza")) continue;
            var local = r.Transform.InverseTransformPoint(point);
            var size = r.Transform.LossyScale;
            // A metre's margin keeps the patch of pixels off the edge.
            float mx = 0.5f + 1f / size.X, mz = 0.5f + 1f / size.Z;
            var inside = r.Name == "Path"
                ? MathF.Abs(local.X) < mx && MathF.Abs(local.Z) < mz
                : new Vector2(local.X, local.Z).Length() < mx;
            if (inside) return true;
        }
        return false;
    }

    static List<(Vector2 Shaded, Vector2 Open)> PickPoints(Camera camera, Vector3 sun, Transform booth, Func<Vector3, bool> paved)
    {
        var pairs = new List<(Vector2, Vector2)>();
        // Through the canopy slab near its middle, at a few spots across it.
        foreach (var local in (ReadOnlySpan<Vector3>)[new(0, 2.8f, -0.25f), new(-1f, 2.8f, -0.25f), new(1f, 2.8f, -0.25f), new(0, 2.75f, -0.8f), new(0, 2.85f, 0.4f)])
        {
            var p = booth.TransformPoint(local);
            var ground = p + sun * (p.Y / -sun.Y);
            ground.Y = 0.01f;
            if (paved(ground) || !Seen(camera, ground, out var s)) continue;
            // Open lawn: several metres across the shadow's direction, with nothing between it and the sun.
            var across = Vector3.Normalize(new Vector3(-sun.Z, 0, sun.X));
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                foreach (var metres in (ReadOnlySpan<float>)[5f, 6f, 8f, 10f, 12f])
                {
                    var lawn = ground + across * side * metres;
                    if (paved(lawn) || Physics.Raycast(lawn + new Vector3(0, 0.05f, 0), -sun, out _, 60f)) continue;
                    if (Seen(camera, lawn, out var o)) pairs.Add((s, o));
                }
        }
        return pairs;
    }

    /// <summary>Where a ground point lands on the 1280×720 screen, when nothing solid stands between it and the eye.</summary>
    static bool Seen(Camera camera, Vector3 point, out Vector2 screen)
    {
        screen = default;
        var eye = camera.Transform.Position;
        var d = point - eye;
        if (Physics.Raycast(eye, Vector3.Normalize(d), out _, d.Length() - 0.1f)) return false;
        var clip = Vector4.Transform(new Vector4(point, 1f), camera.ViewMatrix * camera.ProjectionMatrix(1280f / 720f));
        if (clip.W <= 0) return false;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        screen = new Vector2((ndc.X * 0.5f + 0.5f) * 1280f, (0.5f - ndc.Y * 0.5f) * 720f);
        // Clear of the screen's edges and of the controls hint along the bottom.
        return screen.X is > 20 and < 1260 && screen.Y is > 20 and < 620;
    }

    static Color Patch(Texture2D image, Vector2 at)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++)
            {
                var c = image.GetPixel(Math.Clamp((int)at.X + dx, 0, image.Width - 1), Math.Clamp((int)at.Y + dy, 0, image.Height - 1));
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Color(r / n, g / n, b / n);
    }

    static Color? MeanSky(Texture2D image, float from, float to)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)(image.Height * from); y < image.Height * to; y++)
            for (int x = 0; x < image.Width; x += 3)
            {
                var c = image.GetPixel(x, y);
                if (!IsSkyBlue(c)) continue;
                r += c.R; g += c.G; b += c.B; n++;
            }
        return n < 200 ? null : new Color(r / n, g / n, b / n);
    }

    static float Brightness(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    static bool IsGreen(Color c)
    {
        var (h, s, _) = Hsv(c);
        return h is >= 70 and <= 150 && s > 0.25f;
    }

    /// <summary>Any blue of the sky, from its deep top to its pale horizon (clouds are left out).</summary>
    static bool IsSkyBlue(Color c)
    {
        var (h, s, v) = Hsv(c);
        return h is >= 195 and <= 228 && s > 0.12f && v > 0.6f;
    }

    /// <summary>Sky seen through a gap: pale to middle blue, bright.</summary>
    static bool IsSky(Color c)
    {
        var (h, s, v) = Hsv(c);
        return h is >= 195 and <= 228 && s is > 0.12f and < 0.75f && v > 0.75f;
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
