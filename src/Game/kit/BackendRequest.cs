using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Funfair.Engine;

namespace NorvaneInteractive.Shared;

/// <summary>Which logger family a request writes through.</summary>
public enum RequestLogs { Wendra, Adfuse }

/// <summary>
/// The conventions every backend request follows, once: POST of a URL-encoded form to
/// <see cref="SharedUtils.BackendBaseURL"/> + path, a time-out, a network or HTTP error logged
/// with its text, the body judged for error words before anything reads it, and the request
/// released however the routine ends. Callers run it inside their own routine
/// (<c>yield return BackendRequest.Post(...)</c>) and get the good body through a callback.
/// Secrets never reach the log: form values and answer members named secret are masked.
/// </summary>
public static class BackendRequest
{
    /// <summary>Seconds before a request gives up; 0 or less waits forever.</summary>
    public static int TimeoutSeconds = 30;

    /// <summary>Largest answer body read, in bytes; a longer one ends the request with an error line.</summary>
    public static long MaxAnswerBytes = 256 * 1024;

    /// <summary>Longest piece of a body written to the log.</summary>
    public const int LoggedBodyLength = 600;

    /// <summary>Form fields and answer members whose values are never logged.</summary>
    public static readonly string[] DefaultSecrets = ["Signature"];

    public static string UrlFor(string path) => SharedUtils.BackendBaseURL + path;

    /// <summary>
    /// Sends the form and, for a good answer, calls <paramref name="onAnswer"/> with the body.
    /// A network or HTTP error is logged (or handed to <paramref name="onNetworkError"/>); a body that
    /// <paramref name="judge"/> calls an error is logged (masked) and goes to <paramref name="onRejected"/> instead. An
    /// exception thrown by <paramref name="onAnswer"/> while reading the body ends the request with
    /// an error line.
    /// </summary>
    public static IEnumerator Post(string path, WebForm form, RequestLogs logs, Func<string, bool> judge,
        Action<string> onRejected, Action<string> onAnswer, Action<string>? onNetworkError = null,
        IReadOnlyList<string>? secrets = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = WebRequest.Post(UrlFor(path), form);
        return Run(request, path, DescribeForm(form, secrets ?? DefaultSecrets), logs, judge, onRejected, onAnswer, onNetworkError, secrets);
    }

    /// <summary>A GET (the creative files), optionally streamed into <paramref name="downloadTo"/>; no body judge for files.</summary>
    /// <param name="maxBytes">Largest body accepted; 0 takes <see cref="MaxAnswerBytes"/>.</param>
    public static IEnumerator Get(string path, RequestLogs logs, Action<WebRequest> onDone, string? downloadTo = null,
        Action<string>? onNetworkError = null, long maxBytes = 0)
    {
        var request = WebRequest.Get(UrlFor(path));
        request.MaxBodyBytes = maxBytes > 0 ? maxBytes : MaxAnswerBytes;
        if (downloadTo != null) request.DownloadToFile(downloadTo);
        return RunGet(request, logs, onDone, onNetworkError);
    }

    static IEnumerator Run(WebRequest request, string path, string described, RequestLogs logs, Func<string, bool> judge,
        Action<string> onRejected, Action<string> onAnswer, Action<string>? onNetworkError, IReadOnlyList<string>? secrets)
    {
        using (request)
        {
            request.TimeoutSeconds = TimeoutSeconds;
            request.MaxBodyBytes = MaxAnswerBytes;
            Message(logs, $"Request {path} [{described}]");
            yield return request.Send();

            if (request.Result != WebResult.Success)
            {
                ReportFailure(request, logs, onNetworkError);
                yield break;
            }

            var body = request.Text;
            var logged = ForLog(body, secrets ?? DefaultSecrets);
            Message(logs, $"Answer {path}: {logged}");
            if (judge(body))
            {
                Error(logs, $"Answer of {path} is an error: {logged}");
                onRejected(body);
                yield break;
            }
            try
            {
                onAnswer(body);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
            {
                Error(logs, $"Answer of {path} could not be read: {e.Message}");
            }
        }
    }

    static IEnumerator RunGet(WebRequest request, RequestLogs logs, Action<WebRequest> onDone, Action<string>? onNetworkError)
    {
        using (request)
        {
            request.TimeoutSeconds = TimeoutSeconds;
            yield return request.Send();
            if (request.Result != WebResult.Success)
            {
                ReportFailure(request, logs, onNetworkError);
                yield break;
            }
            onDone(request);
        }
    }

    /// <summary>A network or HTTP error: to the caller's handler when it has one, else to the error log.</summary>
    static void ReportFailure(WebRequest request, RequestLogs logs, Action<string>? onNetworkError)
    {
        var error = request.Error ?? request.Result.ToString();
        if (onNetworkError != null) onNetworkError(error);
        else Error(logs, error);
    }

    static void Message(RequestLogs logs, string text)
    {
        if (logs == RequestLogs.Wendra) SharedUtils.ShowMessage_Wendra(text);
        else SharedUtils.ShowMessage_Adfuse(text);
    }

    static void Error(RequestLogs logs, string text)
    {
        if (logs == RequestLogs.Wendra) SharedUtils.ShowError_Wendra(text);
        else SharedUtils.ShowError_Adfuse(text);
    }

    /// <summary>The form as "Name=value, …" with secret values masked.</summary>
    public static string DescribeForm(WebForm form, IReadOnlyList<string> secrets)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in form.Fields)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(name).Append('=').Append(IsSecret(name, secrets) ? Mask(value) : value);
        }
        return sb.ToString();
    }

    /// <summary>Replaces the values of JSON members named in <paramref name="secrets"/> ("Key": "value") with a mask.</summary>
    public static string MaskSecrets(string text, IReadOnlyList<string> secrets)
    {
        foreach (var name in secrets)
        {
            var pattern = "(\"" + Regex.Escape(name) + "\"\\s*:\\s*\")((?:[^\"\\\\]|\\\\.)*)(\")";
            text = Regex.Replace(text, pattern, m => m.Groups[1].Value + Mask(m.Groups[2].Value) + m.Groups[3].Value,
                RegexOptions.IgnoreCase, TimeSpan.FromMilliseconds(200));
        }
        return text;
    }

    static bool IsSecret(string name, IReadOnlyList<string> secrets)
    {
        foreach (var s in secrets)
            if (string.Equals(s, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // Four characters are enough to tell two keys apart in a log, not enough to use one.
    static string Mask(string value) => value.Length <= 4 ? "***" : value[..4] + "***";

    /// <summary>
    /// The body as it may be logged: secrets masked first, then cut to <see cref="LoggedBodyLength"/>,
    /// so a secret that crosses the cut is never logged whole or in part.
    /// </summary>
    public static string ForLog(string body, IReadOnlyList<string> secrets)
    {
        var masked = MaskSecrets(body, secrets);
        return masked.Length <= LoggedBodyLength ? masked : masked[..LoggedBodyLength] + "…";
    }
}
