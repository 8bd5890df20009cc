using Funfair.Bench;
using Funfair.Bench.Backend;

// dotnet run -c Release --project bench -- [all|headless|window|save|backend] [options]
var which = args.Length > 0 ? args[0] : "all";
var rest = args.Length > 1 ? args[1..] : [];

switch (which)
{
    case "headless":
        return HeadlessFrameBench.Run(rest);
    case "window":
        return WindowFrameBench.Run(rest);
    case "backend":
        return await BackendLoadBench.RunAsync(rest);
    case "save":
        return SaveBenchEntry.Run(rest);
    case "all":
        var code = HeadlessFrameBench.Run([]);
        Console.WriteLine();
        code |= WindowFrameBench.Run([]);
        Console.WriteLine();
        code |= SaveBenchEntry.Run([]);
        Console.WriteLine();
        code |= await BackendLoadBench.RunAsync([]);
        return code;
    default:
        Console.Error.WriteLine($"unknown benchmark \"{which}\"; choose all, headless, window, save or backend");
        return 2;
}

/// <summary>The save-file benchmark's entry; it prints a notice until that benchmark exists.</summary>
static class SaveBenchEntry
{
    public static int Run(string[] args)
    {
        _ = args;
        Console.WriteLine("save benchmark: not part of this build yet");
        return 0;
    }
}
