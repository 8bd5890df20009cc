using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Funfair.Engine.Tests.Net;

namespace Funfair.Game.Tests.Ads;

/// <summary>
/// A loopback HTTP server that answers each path with a fixed body (200 unless told), for answers the
/// reference backend never gives: odd line breaks, missing members, bodies that are not JSON.
/// Unknown paths get 404. It counts the requests per path.
/// </summary>
public sealed class CannedBackend : IDisposable
{
    readonly HttpListener listener;
    readonly ConcurrentDictionary<string, (int Status, string Body)> answers = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    readonly Task loop;

    public CannedBackend()
    {
        // A port probed free can be taken by a test run beside this one before the listener binds it.
        listener = LoopbackListener.Start(out var prefix);
        BaseAddress = prefix.TrimEnd('/');
        loop = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    public CannedBackend Answer(string path, string body, int status = 200)
    {
        answers[path] = (status, body);
        return this;
    }

    public int Count(string path) => counts.TryGetValue(path, out var n) ? n : 0;

    async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = ctx.Request.Url?.AbsolutePath ?? "";
            counts.AddOrUpdate(path, 1, (_, n) => n + 1);
            var (status, body) = answers.TryGetValue(path, out var a) ? a : (404, "");
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            ctx.Response.ContentLength64 = bytes.Length;
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
