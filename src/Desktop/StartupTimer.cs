using System.Diagnostics;
using System.Globalization;
using System.Text;
using Funfair.Engine;

namespace Funfair.Desktop;

/// <summary>
/// Where the time to the first frame goes, in milliseconds since the process started: each step's
/// end is marked and the whole is logged once, after the first frame is on screen.
/// </summary>
public static class StartupTimer
{
    static readonly StringBuilder steps = new();
    static double last;
    static bool done;

    /// <summary>Milliseconds since the process started (the runtime's own start-up included).</summary>
    public static double SinceProcessStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Mark(string step)
    {
        if (done) return;
        var now = SinceProcessStart;
        steps.Append(CultureInfo.InvariantCulture, $"{step} {now - last:0}, ");
        last = now;
    }

    static double mainAt = -1;
    static readonly StringBuilder asides = new();

    /// <summary>A step that ran on a worker beside the main thread's, with its own length.</summary>
    public static void Aside(string step, double ms)
    {
        if (done) return;
        asides.Append(CultureInfo.InvariantCulture, $"{step} {ms:0}, ");
    }

    /// <summary>Called first thing in Main.</summary>
    public static void Start()
    {
        mainAt = last = SinceProcessStart;
    }

    /// <summary>Logs the steps with the first frame's time; later calls do nothing.</summary>
    public static void FirstFrameShown()
    {
        if (done) return;
        Mark("first frame");
        done = true;
        var aside = asides.Length > 0 ? "; on a worker: " + asides.ToString().TrimEnd(',', ' ') : "";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"First frame {SinceProcessStart:0} ms after start (ms: runtime and Main {mainAt:0}, {steps.ToString().TrimEnd(',', ' ')}{aside})"));
    }
}
