/*
 * Runs the benchmark named by the first argument, passes it the remaining arguments and returns
 * its result as the process exit code. Without arguments the choice is "all", which runs a fixed
 * sequence in this one process, each benchmark with an empty option list. An unknown name prints
 * the choices to standard error and returns 2.
 */
using Funfair.Bench;
using Funfair.Bench.Backend;

// dotnet run -c Release --project bench -- [all|headless|minigames|ads|window|shots|startup|save|backend|events|physics|scene|icons] [options]
var which = args.Length > 0 ? args[0] : "all";
var rest = args.Length > 1 ? args[1..] : [];

switch (which)
{
    case "headless":
        return HeadlessFrameBench.Run(rest);
    case "minigames":
        return MiniGameBench.Run(rest);
    case "ads":
        return AdsFrameBench.Run(rest);
    case "window":
        return WindowFrameBench.Run(rest);
    case "shots":
        return ParkShots.Run(rest);
    case "startup":
        return StartupBench.Run(rest);
    // StartupBench.Run starts this choice as a child process to get the bare-window side of its
    // comparison.
    case "startup-bare":
        return StartupBench.Bare(rest);
    case "backend":
        return await BackendLoadBench.RunAsync(rest);
    case "events":
        return await EventsBench.RunAsync(rest);
    case "save":
        SaveBench.Run(rest);
        return 0;
    case "physics":
        return PhysicsScaleBench.Run(rest);
    case "scene":
        return SceneBuildBench.Run(rest);
    case "icons":
        return CrossPromoImageBench.Run(rest);
    case "all":
        // Results are OR-ed, so a non-zero code survives to the end without stopping the later
        // benchmarks; 1 and 2 together would return 3.
        var code = HeadlessFrameBench.Run([]);
        Console.WriteLine();
        code |= AdsFrameBench.Run([]);
        code |= WindowFrameBench.Run([]);
        Console.WriteLine();
        code |= StartupBench.Run([]);
        Console.WriteLine();
        SaveBench.Run([]);
        Console.WriteLine();
        code |= PhysicsScaleBench.Run([]);
        Console.WriteLine();
        code |= SceneBuildBench.Run([]);
        Console.WriteLine();
        code |= CrossPromoImageBench.Run([]);
        Console.WriteLine();
        code |= MiniGameBench.Run([]);
        Console.WriteLine();
        code |= await BackendLoadBench.RunAsync([]);
        return code;
    default:
        Console.Error.WriteLine($"unknown benchmark \"{which}\"; choose all, headless, minigames, ads, window, shots, startup, save, backend, events, physics, scene or icons");
        return 2;
}
