/*
 * Answers the game clients' form posts, the creative downloads and the region question. A form
 * handler reads the form, checks its fields in a fixed order, and then writes bytes that the
 * current CatalogueAnswers mostly holds ready. ReadForm and Identify send the error answer
 * themselves and return null, so a caller that gets null must stop without writing. The live
 * catalogue can be replaced at any moment, so a request takes live.Current once and stays with
 * that snapshot to its end. Nothing here changes a catalogue except for filling its cache of
 * creative lists.
 */
using Funfair.Backend.Catalogue;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Funfair.Backend.Http;

/// <summary>The request handlers. Faults in a request are answered with a short error text at status 200, which the clients judge by its words.</summary>
internal sealed class Endpoints(LiveCatalogue live, Func<RegionAnswer> region, Action<string> log)
{
    // Enough for the largest creative list a client could ask for; forms are small.
    private const int MaxCount = 1000;

    private static readonly byte[] RegionYes = Utf8(Answers.Region(true)), RegionNo = Utf8(Answers.Region(false)), RegionDown = Utf8(Answers.RegionDown);

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Entry k - 1 holds "ProjectId" followed by k. Built once, so that reading a long list of ids
    /// makes no strings for the field names.
    /// </summary>
    private static readonly string[] ProjectIdFields = [.. Enumerable.Range(1, MaxCount).Select(k => $"ProjectId{k}")];

    /// <summary>
    /// The casts choose the overloads that take a RequestDelegate, which hand over the HttpContext
    /// directly with no parameter binding. The catch-all segment must stay named "path", since
    /// GetCreative reads it by that name.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/wendra/fetchproject.php", (RequestDelegate)FetchProject);
        app.MapPost("/wendra/fetchadplacements.php", (RequestDelegate)FetchPlacements);
        app.MapPost("/adfuse/fetchServerAdIds.php", (RequestDelegate)FetchAdIds);
        app.MapPost("/norvaneads/scripts/fetchcpproject.php", (RequestDelegate)FetchCrossPromoProjects);
        app.MapPost("/norvaneads/scripts/fetchcpadurl.php", (RequestDelegate)FetchCrossPromoUrls);
        app.MapMethods("/norvaneads/ads/{**path}", ["GET", "HEAD"], (RequestDelegate)GetCreative);
        app.MapGet("/getconfig/pubvendors", (RequestDelegate)GetRegion);
    }

    /// <summary>
    /// The only handler that insists on a Version field; just its presence is checked, and the
    /// answer does not depend on it.
    /// </summary>
    private async Task FetchProject(HttpContext ctx)
    {
        if (await Identify(ctx, needsVersion: true) is { } who)
            await Text(ctx, who.Answer.Record);
    }

    private async Task FetchPlacements(HttpContext ctx)
    {
        if (await Identify(ctx) is { } who)
            await Text(ctx, who.Answer.Placements);
    }

    private async Task FetchAdIds(HttpContext ctx)
    {
        if (await Identify(ctx) is { } who)
        {
            // Only the log differs here: AdIds then already holds the "No Data" text, and it is
            // sent like any other answer.
            if (who.Answer.NoAdIds) log($"{ctx.Request.Path}: {who.Answer.Project} has no banner or id entries");
            await Text(ctx, who.Answer.AdIds);
        }
    }

    private async Task FetchCrossPromoProjects(HttpContext ctx)
    {
        // The form is read here and passed on to Identify, because Brand and Category are needed
        // from it afterwards.
        if (await ReadForm(ctx) is not { } form) return;
        if (await Identify(ctx, form) is not { } who) return;
        var (answers, platform) = who;
        var project = answers.Project;
        var brand = form.IndexOf("Brand", Names.Brands);
        if (brand < 0) { await Reject(ctx, Answers.BadField("Brand"), "Brand is not a brand name"); return; }
        var category = form.IndexOf("Category", Names.Categories);
        if (category < 0) { await Reject(ctx, Answers.BadField("Category"), "Category is not a category name"); return; }

        // Asks the snapshot the project was found in, not live.Current: a local campaign is looked
        // up by project id, and a newer catalogue might no longer have that id.
        var list = who.Catalogue.Promoted(project, platform, brand, category);
        if (list.IsEmptyFor(project.Id))
            log($"{ctx.Request.Path}: nothing to promote in {project} on {Names.Platforms[platform]} ({project.Switches.Effective}, {Names.Brands[brand]}, {Names.Categories[category]})");
        await list.WriteAsync(ctx, project.Id);
    }

    private async Task FetchCrossPromoUrls(HttpContext ctx)
    {
        if (await ReadForm(ctx) is not { } form) return;
        var (answer, fault, why) = CrossPromoUrls(form);
        if (answer is null) await Reject(ctx, fault!, why!);
        else await Text(ctx, answer);
    }

    /// <summary>The creative list a form asks for, or the fault to answer; a list asked for before costs no allocation.</summary>
    private (byte[]? Answer, string? Fault, string? Why) CrossPromoUrls(Form form)
    {
        var platformIndex = form.IndexOf("Platform", Names.Platforms);
        if (platformIndex < 0) return (null, Answers.BadField("Platform"), "Platform is not a platform name");
        var platform = Names.Platforms[platformIndex];
        var count = form.Number("Count");
        // A missing or unreadable Count is null and fails this pattern too, so count has a value
        // from here on. Zero is accepted and yields an empty Data array.
        if (count is not (>= 0 and <= MaxCount)) return (null, Answers.BadField("Count"), $"Count must be 0 to {MaxCount}");
        // This request names no requesting project, so the signature must be one the catalogue knows.
        var signature = form.Text("Signature");
        if (signature is null) return (null, Answers.BadField("Signature"), "Signature is missing");
        var catalogue = live.Current;
        if (!SignatureKnown(catalogue, signature)) return (null, Answers.SignatureMismatch, "the signature belongs to no project");

        // The list's key ("Platform,id,id…"), written in place and looked up without making a string.
        var length = platform.Length + count.Value * 12;
        // Each id needs at most 12 characters: a comma and the 11 of "-2147483648". With a
        // platform name of 7 characters, 42 ids need 511 and stay on the stack, while 43 need 523
        // and rent an array.
        char[]? rented = length > 512 ? System.Buffers.ArrayPool<char>.Shared.Rent(length) : null;
        try
        {
            Span<char> key = rented ?? stackalloc char[512];
            platform.CopyTo(key);
            var used = platform.Length;
            // Each id is checked before the cache is consulted, so a bad field gets its own error.
            // Ids go into the key in the order asked, so "1,2" and "2,1" are separate entries; the
            // commas keep "1,23" apart from "12,3".
            for (var k = 1; k <= count; k++)
            {
                var field = ProjectIdFields[k - 1];
                if (form.Number(field) is not { } id) return (null, Answers.BadField(field), $"{field} is not a project number");
                if (catalogue.Find(id) is null) return (null, Answers.InvalidProject, $"{field} {id} is not in the catalogue");
                key[used++] = ',';
                id.TryFormat(key[used..], out var written, provider: System.Globalization.CultureInfo.InvariantCulture);
                used += written;
            }
            // Looking up by span works only because the dictionary's comparer,
            // StringComparer.Ordinal, supports it; with a comparer that does not, this call
            // throws.
            var lists = catalogue.CreativeLists.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lists.TryGetValue(key[..used], out var cached)) return (cached, null, null);

            var parts = new byte[count.Value][];
            // The loop above has proved each id present in this same snapshot, which is what the
            // null-forgiving marks rely on. An id asked for twice appears twice in the answer.
            for (var k = 1; k <= count; k++) parts[k - 1] = catalogue.Find(form.Number(ProjectIdFields[k - 1])!.Value)!.CreativeParts[platformIndex];
            var answer = Answers.CrossPromoUrls(parts);
            // A full cache drops nothing: further lists are built for each request and not kept,
            // until a new catalogue brings its own empty cache. The stored array is handed to
            // later requests as it is, so it must not be modified.
            if (catalogue.CreativeLists.Count < CatalogueAnswers.MaxCachedLists) catalogue.CreativeLists.TryAdd(new string(key[..used]), answer);
            return (answer, null, null);
        }
        finally
        {
            // Reached from the early error returns as well. The key span points into this array,
            // so nothing may use it afterwards; the cache got its own string copy.
            if (rented != null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        }
    }

    private async Task GetCreative(HttpContext ctx)
    {
        var path = ctx.Request.RouteValues["path"] as string ?? "";
        var creative = live.Current.Catalogue.FindCreative(path);
        var served = creative?.ServedPath;
        // Minus one means "cannot be served" and leads to the 404 below, whether the path is
        // unknown, has no served path, or its file is gone. An empty file has length 0 and goes
        // on.
        long length = -1;
        // One stat still, so a file taken away after the load is answered as missing, not from memory.
        if (served is not null && creative!.Bytes is { } bytes)
            length = File.Exists(served) ? bytes.Length : -1;
        else if (served is not null)
        {
            try { length = new FileInfo(served).Length; }
            catch (FileNotFoundException) { }
        }
        if (length < 0)
        {
            log($"creative not served: {Printable(ctx.Request.Path + ctx.Request.QueryString)}"
                + (creative is null ? " (not in the catalogue)" : " (missing, or linked outside the creatives folder)"));
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var (_, from, count) = HttpCaching.Answer(ctx, creative!, length);
        // A HEAD request or an empty range ends here, with the status and headers but no body.
        if (count == 0 || HttpMethods.IsHead(ctx.Request.Method)) return;
        if (creative!.Bytes is { } memory)
            await ctx.Response.Body.WriteAsync(memory.AsMemory((int)from, (int)count), ctx.RequestAborted);
        else
            await ctx.Response.SendFileAsync(served!, from, count, ctx.RequestAborted);
    }

    private async Task GetRegion(HttpContext ctx)
    {
        // The region is asked for once per request. Fail is answered with a real 503 and not with
        // an error text at status 200; any value other than Fail and Eea is answered as false.
        switch (region())
        {
            case RegionAnswer.Fail:
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await Text(ctx, RegionDown, contentType: "text/plain; charset=utf-8");
                break;
            case var answer:
                await Text(ctx, answer == RegionAnswer.Eea ? RegionYes : RegionNo, contentType: "application/json");
                break;
        }
    }

    /// <summary>
    /// For handlers that need nothing else from the form. Null means that an error has already been
    /// sent, by ReadForm or by the other overload.
    /// </summary>
    private async Task<Who?> Identify(HttpContext ctx, bool needsVersion = false) =>
        await ReadForm(ctx) is { } form ? await Identify(ctx, form, needsVersion) : null;

    /// <summary>
    /// Checks the identity fields every project request carries; answers the error itself and gives null
    /// on a fault. The platform is given by its place in <see cref="Names.Platforms"/>.
    /// </summary>
    private async Task<Who?> Identify(HttpContext ctx, Form form, bool needsVersion = false)
    {
        if (form.Number("ProjectId") is not { } id)
        { await Reject(ctx, Answers.BadField("ProjectId"), "ProjectId is not a number"); return null; }
        var signature = form.Text("Signature");
        if (signature is null) { await Reject(ctx, Answers.BadField("Signature"), "Signature is missing"); return null; }
        var platform = form.IndexOf("Platform", Names.Platforms);
        if (platform < 0) { await Reject(ctx, Answers.BadField("Platform"), "Platform is not a platform name"); return null; }
        if (needsVersion && form.Text("Version") is null)
        { await Reject(ctx, Answers.BadField("Version"), "Version is missing"); return null; }
        // Taken once, so that the project, its signature and the answer sent later all belong to
        // one catalogue even if a new one arrives meanwhile.
        var catalogue = live.Current;
        if (catalogue.Find(id) is not { } answer)
        { await Reject(ctx, Answers.InvalidProject, $"project {id} is not in the catalogue"); return null; }
        // Passing the project narrows the check to its own signature; one that belongs to a
        // different project is refused.
        if (!SignatureKnown(catalogue, signature, answer.Project))
        { await Reject(ctx, Answers.SignatureMismatch, $"wrong signature for {answer.Project}"); return null; }
        return new Who(catalogue, answer, platform);
    }

    /// <summary>The project a request comes from, with the catalogue snapshot it is answered from.</summary>
    private readonly record struct Who(CatalogueAnswers Catalogue, CatalogueAnswers.Answer Answer, int Platform)
    {
        /// <summary>
        /// Lets a caller unpack just the answer and the platform; the record's generated version
        /// would demand the catalogue as well.
        /// </summary>
        public void Deconstruct(out CatalogueAnswers.Answer answer, out int platform) => (answer, platform) = (Answer, Platform);
    }

    /// <summary>Whether the signature is <paramref name="project"/>'s, or with none given, any project's (each compared in constant time).</summary>
    private static bool SignatureKnown(CatalogueAnswers catalogue, string signature, Project? project = null)
    {
        // Encoded on the stack: this runs for every request.
        var length = System.Text.Encoding.UTF8.GetMaxByteCount(signature.Length);
        // The length is an upper bound of three bytes per character plus three: 169 characters
        // give 510 and fit on the stack, 170 give 513 and go to the heap.
        Span<byte> bytes = length <= 512 ? stackalloc byte[length] : new byte[length];
        // Cuts the buffer to the bytes really written; the unused tail would otherwise be compared
        // as part of the signature.
        bytes = bytes[..System.Text.Encoding.UTF8.GetBytes(signature, bytes)];
        return project != null ? project.SignatureMatches(bytes) : catalogue.SignatureKnown(bytes);
    }

    /// <summary>
    /// Gives the form, or null once the fault has been answered. A cancelled read is not caught
    /// here and passes up to the caller.
    /// </summary>
    private async Task<Form?> ReadForm(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await Reject(ctx, Answers.NotAForm, $"content type \"{Printable(ctx.Request.ContentType ?? "none")}\"");
            return null;
        }
        try
        {
            return new Form(await ctx.Request.ReadFormAsync(ctx.RequestAborted));
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // Set before Reject, because the status can no longer change once the body has
            // started. This catch must also stay ahead of the general one, which would take the
            // same exception and answer at status 200.
            ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            await Reject(ctx, Answers.TooLarge, "the body is over the size limit");
            return null;
        }
        catch (Exception ex) when (ex is InvalidDataException or BadHttpRequestException or IOException)
        {
            // Only the exception's type is logged, since its message could repeat parts of what
            // was sent.
            await Reject(ctx, Answers.NotAForm, $"unreadable form: {ex.GetType().Name}");
            return null;
        }
    }

    // The log line says what was wrong, never what the signature or a key was.
    private Task Reject(HttpContext ctx, string answer, string why)
    {
        // The status is left alone, so it stays 200 unless the caller has set another.
        log($"{ctx.Request.Path}: {answer} ({why})");
        return Text(ctx, answer);
    }

    private static Task Text(HttpContext ctx, string body, string contentType = "text/plain; charset=utf-8") =>
        Text(ctx, Utf8(body), contentType);

    private static Task Text(HttpContext ctx, byte[] bytes, string contentType = "text/plain; charset=utf-8")
    {
        // A known length spares the chunked framing.
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).AsTask();
    }

    // Request paths are attacker-chosen; keep control characters out of the log.
    private static string Printable(string text)
    {
        // Replacing line breaks with "?" keeps a request from starting a log line of its own. The
        // cut comes after that, so a long text ends up as 200 characters and an ellipsis.
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }
}
