using System.Diagnostics;
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Bench;

/// <summary>
/// Time to build a scene of N objects (a root for every ten, each with nine children) through a
/// scene load, and to tear it down again with the next load; then the game's park.
/// Goal: 100,000 objects in under a second; the park in a few milliseconds.
/// </summary>
public static class SceneBuildBench
{
    public static int Run(string[] args)
    {
        foreach (var drawn in new[] { false, true })
        {
            Console.WriteLine(drawn
                ? "scene build: the same with a mesh renderer on every object"
                : "scene build: N objects (one root per ten, nine children each) built by a scene load (goal: 100,000 < 1 s)");
            Console.WriteLine($"  {"objects",9}  {"build ms",9}  {"µs / object",11}  {"unload ms",9}");
            foreach (var n in new[] { 1000, 10000, 20000, 50000, 100000 })
            {
                using var host = new HeadlessHost();
                SceneManager.Register("Build", () => Build(n, drawn));
                SceneManager.Register("Empty", static () => { });
                var build = Time(() => host.LoadScene("Build", frames: 1));
                var unload = Time(() => host.LoadScene("Empty", frames: 1));
                Console.WriteLine($"  {n,9:N0}  {build,9:F1}  {build * 1000 / n,11:F3}  {unload,9:F1}");
            }
        }
        Console.WriteLine();
        using (var host = new HeadlessHost())
        {
            NorvaneInteractive.SceneBuilders.GameScenes.RegisterAll();
            host.LoadScene(NorvaneInteractive.SceneBuilders.GameScenes.GamePlay); // first build pays for meshes, textures and JIT
            host.LoadScene(NorvaneInteractive.SceneBuilders.GameScenes.MainMenu);
            var park = Time(() => host.LoadScene(NorvaneInteractive.SceneBuilders.GameScenes.GamePlay, frames: 1));
            Console.WriteLine($"  the park (GamePlay), built again: {park:F1} ms, {Frame.ObjectCount:N0} objects");
        }
        return 0;
    }

    static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    static void Build(int n, bool drawn)
    {
        for (int i = 0; i < n; i += 10)
        {
            var root = new GameObject("Group");
            root.Transform.Position = new Vector3(i % 1000, 0, i / 1000);
            if (drawn) root.AddComponent<MeshRenderer>();
            for (int c = 1; c < 10 && i + c < n; c++)
            {
                var child = new GameObject("Item", root.Transform);
                child.Transform.LocalPosition = new Vector3(c, 0, 0);
                if (drawn) child.AddComponent<MeshRenderer>().Kind = MeshKind.Sphere;
            }
        }
    }
}
