using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Funfair.Backend.Events;

/// <summary>
/// "POST /analytics/events": a batch of the analytics service's events as JSON. 200 when stored or
/// seen before ({"stored":false}), 400 with the fault for a batch that will never be taken (the sender
/// drops it), 413 over the size cap, 501 on a backend without a database, 503 when the database is away
/// (the sender keeps the batch and tries again later).
/// </summary>
internal sealed class EventEndpoint(EventStore? store, Action<string> log)
{
    public const string Path = "/analytics/events";

    public void Map(IEndpointRouteBuilder app) => app.MapPost(Path, (RequestDelegate)Ingest);

    private async Task Ingest(HttpContext ctx)
    {
        if (store is null)
        {
            await Answer(ctx, StatusCodes.Status501NotImplemented, "{\"error\":\"this backend keeps no events\"}");
            return;
        }
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = EventBatch.MaxBodyBytes;
        if (ctx.Request.ContentLength > EventBatch.MaxBodyBytes)
        {
            await Answer(ctx, StatusCodes.Status413PayloadTooLarge, $"{{\"error\":\"the batch is over {EventBatch.MaxBodyBytes} bytes\"}}");
            return;
        }

        byte[] body;
        try
        {
            body = await ReadCapped(ctx.Request.Body, EventBatch.MaxBodyBytes, ctx.RequestAborted);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            body = new byte[EventBatch.MaxBodyBytes + 1];
        }
        catch (Exception ex) when (ex is BadHttpRequestException or IOException)
        {
            // The sender went away mid-body; nothing was stored and it will send again.
            return;
        }
        if (body.Length > EventBatch.MaxBodyBytes)
        {
            await Answer(ctx, StatusCodes.Status413PayloadTooLarge, $"{{\"error\":\"the batch is over {EventBatch.MaxBodyBytes} bytes\"}}");
            return;
        }

        var (batch, fault) = EventBatch.Parse(body, DateTimeOffset.UtcNow);
        if (batch is null)
        {
            log($"{Path}: batch refused: {fault}");
            await Answer(ctx, StatusCodes.Status400BadRequest, System.Text.Json.JsonSerializer.Serialize(new { error = fault }));
            return;
        }
        bool stored;
        try
        {
            stored = await store.AddAsync(batch, ctx.RequestAborted);
        }
        catch (Npgsql.NpgsqlException ex)
        {
            log($"{Path}: batch {batch.BatchId} not stored, the database failed: {ex.Message}");
            await Answer(ctx, StatusCodes.Status503ServiceUnavailable, "{\"error\":\"the event store is not reachable\"}");
            return;
        }
        await Answer(ctx, StatusCodes.Status200OK, stored ? "{\"stored\":true}" : "{\"stored\":false}");
    }

    private static async Task<byte[]> ReadCapped(Stream body, int cap, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // One byte past the cap is enough to refuse it; the rest is not read.
            if (buffer.Length > cap) break;
        }
        return buffer.ToArray();
    }

    private static async Task Answer(HttpContext ctx, int status, string json)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
    }
}
