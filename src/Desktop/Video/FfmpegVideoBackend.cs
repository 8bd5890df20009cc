/*
 * Finds ffmpeg and ffprobe once, then turns each open request into a running child process wrapped
 * as a stream. The stream's constructor starts decoding at once: one thread moves raw frames from
 * the process's output into pooled buffers, another may ask ffprobe for the length. The caller
 * polls for frames, copying each into its own array and handing the buffer back. Both sides share
 * two queues, a semaphore counting free buffers and a finished flag, which is set after any error
 * text so a poller never sees the end without its cause. Dispose stops the process and wakes the
 * reader.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Funfair.Engine;

namespace Funfair.Desktop.Video;

/// <summary>
/// Decodes video with the <c>ffmpeg</c> program found on PATH, run as a child process with an
/// argument list (never through a shell). Frames come out scaled (letterboxed) to the size asked
/// for, at a fixed <see cref="FrameRate"/>, as raw RGBA on its standard output. Without ffmpeg the
/// backend reports itself unavailable and players show their still card.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    readonly string? ffmpeg;
    readonly string? ffprobe;

    public FfmpegVideoBackend(double frameRate = 30, string? searchPath = null)
    {
        // Zero, negative and NaN rates all fail this test and become 30.
        FrameRate = frameRate > 0 ? frameRate : 30;
        var path = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        ffmpeg = FindProgram("ffmpeg", path);
        ffprobe = FindProgram("ffprobe", path);
    }

    public string Name => "ffmpeg";
    public double FrameRate { get; }
    public bool IsAvailable => ffmpeg != null;
    public string UnavailableReason => "the ffmpeg program was not found on PATH";

    /// <summary>Installs a backend as <see cref="VideoEngine.Backend"/>; logs once when ffmpeg is missing.</summary>
    public static FfmpegVideoBackend Install()
    {
        var backend = new FfmpegVideoBackend();
        if (!backend.IsAvailable) Log.Warning("Video decoding unavailable: ffmpeg was not found on PATH, videos show a still card.");
        VideoEngine.Backend = backend;
        return backend;
    }

    public IVideoStream? Open(string path, int width, int height, out string? error)
    {
        error = null;
        if (ffmpeg == null) { error = UnavailableReason; return null; }
        if (width <= 0 || height <= 0) { error = $"bad frame size {width}×{height}"; return null; }
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) { error = $"file not found: {full}"; return null; }
        try
        {
            // The constructor launches the process, so a failed launch throws here and becomes the
            // error text below.
            return new FfmpegVideoStream(ffmpeg, ffprobe, full, width, height, FrameRate);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"cannot start ffmpeg: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Directories are tried in search order and the first match wins; null means no directory held
    /// an executable file of that name.
    /// </summary>
    internal static string? FindProgram(string name, string searchPath)
    {
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var candidate in OperatingSystem.IsWindows() ? [name + ".exe", name] : new[] { name })
            {
                var file = Path.Combine(dir, candidate);
                if (File.Exists(file) && IsExecutable(file)) return file;
            }
        }
        return null;
    }

    static bool IsExecutable(string file)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(file);
        // One execute bit of the three is enough: mode 0755 passes, 0644 does not.
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}

/// <summary>
/// One ffmpeg process. A background thread reads whole frames from its output into a small pool of
/// buffers; when the pool is full the thread waits and the pipe holds ffmpeg back, so memory stays
/// bounded however long the clip. The main thread takes frames without blocking.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    const int PoolSize = 4;
    const int StderrLines = 6;

    readonly Process process;
    /// <summary>
    /// Bytes in one RGBA frame, four per pixel: 640×360 gives 921,600. Pool buffers have exactly
    /// this length.
    /// </summary>
    readonly int frameBytes;
    readonly ConcurrentQueue<byte[]> free = new();
    readonly ConcurrentQueue<byte[]> ready = new();
    /// <summary>
    /// Counts buffers the reader may take, so it starts equal to the number queued in the
    /// constructor.
    /// </summary>
    readonly SemaphoreSlim freeSlots = new(PoolSize, PoolSize);
    readonly CancellationTokenSource stop = new();
    readonly Queue<string> stderr = new();
    volatile bool finished;
    volatile string? error;
    /// <summary>
    /// Whole frames queued so far, including those the caller has not taken yet.
    /// </summary>
    long frameCount;
    /// <summary>
    /// Seconds, written by the probe thread; 0 means unknown.
    /// </summary>
    double probedDuration;
    /// <summary>
    /// 0 while open, 1 once Dispose has begun; an int so that Interlocked can swap it.
    /// </summary>
    int disposed;

    public FfmpegVideoStream(string ffmpeg, string? ffprobe, string file, int width, int height, double frameRate)
    {
        Width = width;
        Height = height;
        FrameRate = frameRate;
        frameBytes = width * height * 4;
        for (int i = 0; i < PoolSize; i++) free.Enqueue(new byte[frameBytes]);

        // Invariant format keeps the decimal point. A culture writing 29,97 would split the filter
        // chain, where commas separate filters.
        var fps = frameRate.ToString(CultureInfo.InvariantCulture);
        var info = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Scaling keeps the aspect ratio and padding centres the result: a 1920×1080 clip asked
        // for at 640×480 becomes 640×360 with 60 rows above and below. Every frame thus has the
        // same byte count, which lets the reader cut the stream without headers.
        foreach (var arg in new[]
        {
            "-v", "error", "-nostdin", "-i", file, "-an", "-sn",
            "-vf", $"fps={fps},scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-",
        }) info.ArgumentList.Add(arg);

        process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (stderr)
            {
                stderr.Enqueue(e.Data.Trim());
                while (stderr.Count > StderrLines) stderr.Dequeue();
            }
        };
        process.Start();
        process.StandardInput.Close();
        // Keeps the error pipe drained, so ffmpeg cannot block on a full one while frames are
        // being read.
        process.BeginErrorReadLine();

        new Thread(ReadFrames) { IsBackground = true, Name = "ffmpeg frames" }.Start();
        if (ffprobe != null) new Thread(() => Probe(ffprobe, file)) { IsBackground = true, Name = "ffprobe" }.Start();
    }

    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }

    /// <summary>From ffprobe when it answers; once decoding has ended, the frames delivered.</summary>
    public double Duration
    {
        get
        {
            var probed = Volatile.Read(ref probedDuration);
            if (probed > 0) return probed;
            // For example, 90 frames at 30 per second give 3 seconds.
            return finished ? Interlocked.Read(ref frameCount) / FrameRate : 0;
        }
    }

    public string? Error => error;

    public VideoFrameResult TryReadFrame(byte[] rgba)
    {
        if (rgba.Length < frameBytes) throw new ArgumentException($"A frame needs {frameBytes} bytes.", nameof(rgba));
        // Read the flag first: a frame queued before it was set is still taken below.
        var done = finished;
        if (ready.TryDequeue(out var frame))
        {
            Buffer.BlockCopy(frame, 0, rgba, 0, frameBytes);
            // The buffer goes back before the slot is released, so a reader woken by the release
            // finds one to dequeue.
            free.Enqueue(frame);
            freeSlots.Release();
            return VideoFrameResult.Frame;
        }
        // If the reader finished after the flag was read, this still answers Pending and the next
        // call settles the outcome.
        if (!done) return VideoFrameResult.Pending;
        return error != null ? VideoFrameResult.Failed : VideoFrameResult.Ended;
    }

    void ReadFrames()
    {
        try
        {
            var output = process.StandardOutput.BaseStream;
            while (true)
            {
                // Waits while all buffers hold untaken frames; Dispose cancels the token to end
                // the wait.
                freeSlots.Wait(stop.Token);
                free.TryDequeue(out var buffer);
                // A pipe delivers a frame in pieces, so this loops until the buffer is full. At
                // the end of output it returns a smaller count instead of throwing, and a partial
                // last frame is dropped.
                var read = output.ReadAtLeast(buffer!, frameBytes, throwOnEndOfStream: false);
                if (read < frameBytes)
                {
                    free.Enqueue(buffer!);
                    break;
                }
                ready.Enqueue(buffer!);
                Interlocked.Increment(ref frameCount);
            }
            // Also waits for the redirected error output to end, so the lines joined below are
            // complete.
            process.WaitForExit();
            // Dispose sets its flag before killing the process, so the exit code of that kill is
            // not reported as a decoding error.
            if (process.ExitCode != 0 && Volatile.Read(ref disposed) == 0)
            {
                string detail;
                lock (stderr) detail = string.Join(" | ", stderr);
                error = detail.Length > 0 ? detail : $"ffmpeg exited with code {process.ExitCode}";
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // Closed while reading.
        }
        finally
        {
            finished = true;
        }
    }

    void Probe(string ffprobe, string file)
    {
        try
        {
            var info = new ProcessStartInfo(ffprobe)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var arg in new[] { "-v", "error", "-show_entries", "format=duration", "-of", "default=noprint_wrappers=1:nokey=1", file })
                info.ArgumentList.Add(arg);
            using var probe = Process.Start(info);
            if (probe == null) return;
            var text = probe.StandardOutput.ReadToEnd();
            probe.WaitForExit();
            // Text that is not a positive number leaves the duration at 0, and the frame count
            // serves instead.
            if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
                Volatile.Write(ref probedDuration, seconds);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // The length stays unknown until decoding ends.
        }
    }

    public void Dispose()
    {
        // Only the first call goes on; later ones return at once.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stop.Cancel();
        try
        {
            // Ending the process closes its output, which releases a reader blocked in the middle
            // of a frame.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
        process.Dispose();
    }
}
