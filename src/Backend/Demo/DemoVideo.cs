/*
 * Runs ffmpeg as a child process to turn one still picture into a three-second clip. The wait ends
 * at process exit, at the time limit or on the caller's cancellation, and the last two kill the
 * process. A clip counts as made only when ffmpeg exits with zero and leaves a non-empty file.
 * Caller cancellation is thrown on, while a missing program, a timeout or a failed run gives
 * false.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Funfair.Backend.Demo;

/// <summary>Turns a picture into a short clip with the ffmpeg program, when the machine has it.</summary>
internal static class DemoVideo
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Writes <paramref name="output"/> (MPEG-4) from <paramref name="picture"/>; false, with a log line, when no clip could be made.</summary>
    public static async Task<bool> TryMakeAsync(string picture, string output, Action<string> log, CancellationToken ct)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Three seconds of the picture fading in; mpeg4 is built into every ffmpeg, unlike x264.
        foreach (var arg in new[]
                 {
                     "-nostdin", "-hide_banner", "-loglevel", "error", "-y",
                     "-loop", "1", "-framerate", "24", "-i", picture, "-t", "3",
                     "-vf", "fade=t=in:st=0:d=0.75,format=yuv420p",
                     "-c:v", "mpeg4", "-q:v", "5", "-an", "-f", "mp4", output,
                 })
            start.ArgumentList.Add(arg);

        Process process;
        try
        {
            // A null result is turned into the exception that a missing program raises, so one
            // handler covers both.
            process = Process.Start(start) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception)
        {
            log("demo data: no ffmpeg program found, so the demo set has no video creative");
            return false;
        }

        using (process)
        {
            process.StandardInput.Close();
            // Both pipes are drained while ffmpeg runs; a full one would block it until the limit.
            // The error text is kept for the log.
            var errors = process.StandardError.ReadToEndAsync(ct);
            _ = process.StandardOutput.ReadToEndAsync(ct);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(Limit);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Disposing a Process does not stop the program, so it is killed before either way
                // out.
                process.Kill(entireProcessTree: true);
                if (ct.IsCancellationRequested) throw;
                log($"demo data: ffmpeg did not finish within {Limit.TotalSeconds:0} s; the demo set has no video creative");
                return false;
            }

            if (process.ExitCode != 0 || !File.Exists(output) || new FileInfo(output).Length == 0)
            {
                var text = (await errors).Trim();
                log($"demo data: ffmpeg failed (exit {process.ExitCode}){(text.Length > 0 ? ": " + text.Split('\n')[0] : "")}; the demo set has no video creative");
                // Delete accepts a file that does not exist, so this also covers a run that wrote
                // nothing.
                File.Delete(output);
                return false;
            }
            return true;
        }
    }
}
