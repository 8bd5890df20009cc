using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Bench;

/// <summary>
/// Each mini-game's frame in the headless host: a steady frame (the game running, nobody shooting) and
/// frames of play (the demo player firing: balloon bursts, arrow volleys, shots, hammer swings), with the
/// managed bytes each allocates. The window figures come from the window bench with --level N.
/// </summary>
public static class MiniGameBench
{
    static readonly (int Level, string Name)[] Games = [(2, "balloon pop"), (3, "whack-a-beaver"), (4, "archery"), (5, "shooting gallery")];

    public static int Run(string[] args)
    {
        // Steady, the first shots and the measured play all fit in one 60 s round.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
        foreach (var (level, name) in Games)
        {
            using var host = new HeadlessHost();
            GameScenes.RegisterAll();
            GameManager.Instance.CurrentLevel = level;
            host.LoadScene(GameScenes.GamePlay);
            host.Step(300); // warm up: JIT, first rounds, caches
            var steady = Measure(host, frames);
            // Play for a while first, so the first shots' one-off costs (pools filling: a launcher's
            // arrows or darts, the balloons a wall keeps) are behind us; shown on their own line.
            var demo = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            demo.Interval = 0.25f;
            var first = Measure(host, 900);
            var play = Measure(host, 1500);
            Console.WriteLine($"headless frame, level {level} ({name})");
            Console.WriteLine($"  steady: allocated bytes / frame {steady.Bytes:F1} (goal 0; {steady.Frames}), median {steady.Median:F4} ms, p99 {steady.P99:F4} ms");
            Console.WriteLine($"  first 15 s of play (pools filling): allocated bytes / frame {first.Bytes:F1} ({first.Frames})");
            Console.WriteLine($"  playing (a shot every 0.25 s, the next 25 s): allocated bytes / frame {play.Bytes:F1} (goal 0; {play.Frames}), median {play.Median:F4} ms, p99 {play.P99:F4} ms, score {GameM.Instance?.GameScore?.Value}");
        }
        return 0;
    }

    static (double Bytes, double Median, double P99, string Frames) Measure(HeadlessHost host, int frames)
    {
        var run = HeadlessTiming.Run(host, frames);
        return (run.BytesPerFrame, run.Median, run.P99, $"{run.AllocatingFrames} of {frames} frames allocated, the most {run.LargestFrameBytes} B");
    }
}
