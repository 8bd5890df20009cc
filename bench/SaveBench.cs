/*
 * Times saving and loading the game's progress, then the steps inside a save, against a real file
 * in a temporary folder. Run fills a sample record, saves it once so that there is a file to load,
 * and passes each operation to Measure, which warms it up and averages time and allocation per
 * call. Report prints the averages, and the last lines relate the whole save to its disk work. All
 * of it runs on the calling thread under one HeadlessHost whose data directory is that folder.
 */
using System.Diagnostics;
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace Funfair.Bench;

/// <summary>
/// Cost per call of <see cref="Wendra_SaveSystem.SaveProgress"/> (two serialisations, the digest and
/// the atomic write) and <see cref="Wendra_SaveSystem.LoadProgress"/> (read, overwrite, re-serialise,
/// digest), with the parts measured side by side, the folder sync after the rename among them.
/// Options: --iterations N (default 2000).
/// </summary>
public static class SaveBench
{
    public static void Run(string[] args)
    {
        var iterations = 2000;
        // The last valid value wins; zero, negative or unreadable ones leave the count as it was.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--iterations" && int.TryParse(args[i + 1], out var n) && n > 0) iterations = n;

        var folder = Path.Combine(Path.GetTempPath(), "funfair-savebench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(dataDirectory: folder);
        SharedUtils.EnableLogs = false;
        try
        {
            SaveData.Instance = new SaveData();
            Wendra_SaveSystem.LoadProgress();
            var record = SaveData.Instance!;
            record.Level = 4;
            record.Coins = 12345;
            record.ScoreSaved = [120, 88, 310, 57];
            record.PlayersData = [new PlayerData(true), new PlayerData(true), new PlayerData(false)];
            record.NorvaneAdsConditionalCounter = 7;
            Wendra_SaveSystem.SaveProgress();
            var size = new FileInfo(Path.Combine(folder, Wendra_SaveSystem.FileName)).Length;

            Console.WriteLine($"Save file: {size} bytes; {iterations} calls each, after {iterations / 10} warm-up calls");
            var save = Measure(iterations, () => Wendra_SaveSystem.SaveProgress());
            var load = Measure(iterations, () => Wendra_SaveSystem.LoadProgress());
            var projection = Measure(iterations, () => Wendra_SaveSystem.SaveObjectJSON());
            // Built once outside the timed call, so the next measurement covers the hashing and
            // not the JSON.
            var text = Wendra_SaveSystem.SaveObjectJSON();
            var digest = Measure(iterations, () => Wendra_SaveSystem.HashGenerator(text));
            var full = Measure(iterations, () => JsonRecord.ToJson(record, prettyPrint: true));
            var fullText = JsonRecord.ToJson(record, prettyPrint: true);
            // Writes beside the save file under another name, so the folder is the same but the
            // save stays untouched.
            var write = Measure(iterations, () => AtomicFile.WriteAllText(Path.Combine(folder, "bench.json"), fullText));
            var sync = Measure(iterations, () => AtomicFile.SyncFolder(folder));

            Report("SaveProgress", save);
            Report("LoadProgress", load);
            Report("  projection JSON", projection);
            Report("  SHA-256 digest", digest);
            Report("  record JSON", full);
            Report("  atomic write (temp + flush + rename + folder sync)", write);
            Report("    folder sync alone", sync);
            // With 200 µs a save and 50 µs a sync, the share printed is 25 percent.
            Console.WriteLine($"Folder sync: {(AtomicFile.SyncFolder(folder) ? "on" : "not available here")}; {sync.Micros:0.0} µs of each save ({sync.Micros / save.Micros:P0})");
            Console.WriteLine($"SaveProgress = {save.Micros / write.Micros:0.00} × the atomic write alone");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    readonly record struct Cost(double Micros, double Bytes);

    static Cost Measure(int iterations, Action action)
    {
        // At least ten warm-up calls: 50 iterations get 10, 2000 get 200.
        for (int i = 0; i < Math.Max(10, iterations / 10); i++) action();
        // This counter covers the current thread alone, so allocations an action makes on other
        // threads are not in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) action();
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Cost(watch.Elapsed.TotalMicroseconds / iterations, (double)bytes / iterations);
    }

    static void Report(string name, Cost cost) =>
        Console.WriteLine($"{name,-52} {cost.Micros,10:0.0} µs/call {cost.Bytes,10:0} B allocated/call");
}
