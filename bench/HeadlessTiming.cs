using System.Diagnostics;
using Funfair.Engine;

namespace Funfair.Bench;

/// <summary>Steps a headless host frame by frame, timing each step and counting what the frames allocate.</summary>
public static class HeadlessTiming
{
    /// <summary>
    /// Frame times in ms, sorted; managed bytes per frame; gen-0 collections during the run; how many
    /// frames allocated anything and the most one did (a few one-off growths read apart from steady garbage).
    /// </summary>
    public sealed record Result(double[] SortedMs, double BytesPerFrame, int Gen0Collections, int AllocatingFrames = 0, long LargestFrameBytes = 0)
    {
        public double Median => SortedMs[SortedMs.Length / 2];
        public double P99 => SortedMs[(int)(SortedMs.Length * 0.99)];
        public double Max => SortedMs[^1];
    }

    /// <param name="perFrame">Run before each step, outside its timing (e.g. input fed to the host).</param>
    public static Result Run(HeadlessHost host, int frames, Action? perFrame = null)
    {
        var times = new double[frames];
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        int allocating = 0;
        long largest = 0;
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            var at = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
            var made = GC.GetAllocatedBytesForCurrentThread() - at;
            if (made > 0) { allocating++; largest = Math.Max(largest, made); }
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var collections = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);
        return new Result(times, bytes, collections, allocating, largest);
    }
}
