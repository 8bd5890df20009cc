/*
 * Catalogue changes made in the console start here: a posted form is turned into a changed project
 * document, put in one edit and sent to the store. Handlers run inside Signed, which has already
 * checked the session and the form token, and begin with Editable, because without a store there
 * is nothing to write to. Save, Upload and RemoveCreative load the stored document, alter it in
 * memory and hand it to Apply, which returns null on success or a message to show. Success ends in
 * a redirect to the project's page, so reloading does not post again; a refusal is answered 422
 * with the form or the creatives table.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Funfair.Backend.Catalogue;
using Funfair.Backend.Store;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Npgsql;

namespace Funfair.Backend.Studio;

/// <summary>
/// Editing the catalogue from the console: each change is one <see cref="CatalogueEdit"/>, applied in
/// one transaction and announced to every instance. A fault the catalogue's check finds rolls the
/// change back and is shown beside the field it names.
/// </summary>
internal sealed partial class ConsoleEndpoints
{
    /// <summary>
    /// Upper bound on how long Apply holds a saved change's response while this instance catches
    /// up; past it the page is answered anyway, perhaps from the older catalogue.
    /// </summary>
    private static readonly TimeSpan ServedWithin = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Called from Map. The handlers take the project id from the route, and a null id is what
    /// tells EditPage and Save that the project is new.
    /// </summary>
    private void MapEdits(IEndpointRouteBuilder app)
    {
        app.MapGet("/console/projects/new", ctx => Signed(ctx, () => EditPage(ctx, null)));
        app.MapPost("/console/projects/new", ctx => Signed(ctx, () => Save(ctx, null), form: true));
        app.MapGet("/console/projects/{id:int}/edit", ctx => Signed(ctx, () => EditPage(ctx, RouteId(ctx))));
        app.MapPost("/console/projects/{id:int}/edit", ctx => Signed(ctx, () => Save(ctx, RouteId(ctx)), form: true));
        // The body limit is the largest creative plus 64 KiB, which leaves room for the multipart
        // boundaries, the token and the other fields; with the bare file limit, a file of exactly
        // the permitted size would be cut off by the server before Upload could judge it.
        app.MapPost("/console/projects/{id:int}/creatives", ctx => Signed(ctx, () => Upload(ctx, RouteId(ctx)), form: true, maxBody: CreativeUpload.MaxBytes + 64 * 1024));
        app.MapPost("/console/projects/{id:int}/creatives/remove", ctx => Signed(ctx, () => RemoveCreative(ctx, RouteId(ctx)), form: true));
    }

    /// <summary>
    /// The parse relies on the route's int constraint: a path such as /console/projects/abc/edit
    /// never matches these routes, so the value is present and in range here.
    /// </summary>
    private static int RouteId(HttpContext ctx) => int.Parse((string)ctx.Request.RouteValues["id"]!, CultureInfo.InvariantCulture);

    /// <summary>
    /// When this returns false the 409 page has already been written, so the caller must return at
    /// once. A true result is also what makes the store! uses in Document and Apply valid.
    /// </summary>
    private async Task<bool> Editable(HttpContext ctx)
    {
        if (store is not null) return true;
        ctx.Response.StatusCode = StatusCodes.Status409Conflict;
        await Write(ctx, Html.Page("Read-only", "<p class=\"error\">This backend serves a data folder: edit its project files, or start it with --db to edit here.</p>", Tokens(ctx)));
        return false;
    }

    /// <summary>The stored document of a project, as the catalogue's check reads it; null when there is none.</summary>
    private async Task<JsonObject?> Document(int id, CancellationToken ct)
    {
        // Reads the store and not the catalogue in memory, so an edit starts from the last
        // committed document even when this instance has not loaded it yet. A missing row gives
        // null, and so does JSON whose root is not an object.
        await using var cmd = store!.DataSource.CreateCommand("SELECT doc FROM catalogue_projects WHERE id = $1");
        cmd.Parameters.Add(new() { Value = id });
        return await cmd.ExecuteScalarAsync(ct) is byte[] doc ? JsonNode.Parse(doc) as JsonObject : null;
    }

    private async Task EditPage(HttpContext ctx, int? id)
    {
        if (!await Editable(ctx)) return;
        // A new project starts from an empty document, so the form's values are read the same way
        // in both cases.
        JsonObject doc = [];
        if (id is { } existing)
        {
            if (await Document(existing, ctx.RequestAborted) is not { } found) { await NotFound(ctx, existing); return; }
            doc = found;
        }
        var values = ProjectForm.Values(doc);
        // Preselected only for a new project; an existing one keeps what its document says,
        // including ads switched off.
        if (id is null) { values["Switches.ShowAds"] = "on"; values["Switches.CampaignType"] = "3"; }
        await WriteForm(ctx, id, values, new Dictionary<string, string>());
    }

    /// <summary>
    /// Serves both the first showing of the form and its return after a refused save; the null id
    /// picks the address posted to, the title and the new-project variant of the form.
    /// </summary>
    private Task WriteForm(HttpContext ctx, int? id, IReadOnlyDictionary<string, string> values, IReadOnlyDictionary<string, string> faults, int status = 200)
    {
        ctx.Response.StatusCode = status;
        var action = id is null ? "/console/projects/new" : $"/console/projects/{id}/edit";
        var title = id is null ? "Add a project" : $"Edit project {id}";
        return Write(ctx, Html.Page(title, ProjectForm.Render(action, Tokens(ctx), values, faults, id is null), Tokens(ctx)));
    }

    /// <summary>
    /// Changes the stored document in memory, and nothing reaches the store until the fault list is
    /// empty. The form's own faults are gathered first, so several can be shown together, while
    /// Apply adds at most one.
    /// </summary>
    private async Task Save(HttpContext ctx, int? id)
    {
        if (!await Editable(ctx)) return;
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var faults = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonObject doc;
        // Stays null unless the signature is generated below; only a generated one is passed on to
        // the project's page, since the user has not seen it yet.
        string? madeSignature = null;
        if (id is { } existing)
        {
            if (await Document(existing, ctx.RequestAborted) is not { } found) { await NotFound(ctx, existing); return; }
            // The form is applied over the stored document and not over an empty one, so a
            // property that the form does not touch is kept.
            doc = found;
        }
        else
        {
            doc = [];
            var signature = form["Signature"].ToString().Trim();
            // A blank field gets 18 random bytes written as 36 hex digits, so with the prefix the
            // signature is 43 characters long. It is not put back in the form after a refusal, so
            // posting a blank field again makes another.
            if (signature.Length == 0) signature = madeSignature = "studio-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(18));
            doc["Signature"] = signature;
        }
        ProjectForm.Apply(doc, form, faults, isNew: id is null);
        // Checked only when adding: the document is stored under its id, so a taken number is
        // refused here rather than written over that project. An edit finds its own id in the
        // catalogue, which is no fault.
        if (id is null && doc["Id"] is JsonValue newId && catalogue().Find(newId.GetValue<int>()) is not null)
            faults["Id"] = $"project {newId} exists already";
        if (faults.Count == 0)
        {
            var edit = new CatalogueEdit();
            // Without faults the document must hold an integer Id, put there by the form for a new
            // project or already stored for an existing one.
            var projectId = doc["Id"]!.GetValue<int>();
            var fault = await Apply(ctx, edit, doc, projectId);
            if (fault is null)
            {
                // The generated signature travels in the query string, from which ProjectPage
                // shows it; it is escaped so that it stays one parameter.
                ctx.Response.Redirect($"/console/projects/{projectId}?saved=1" + (madeSignature is null ? "" : "&signature=" + Uri.EscapeDataString(madeSignature)));
                return;
            }
            // Apply gives a single message, for a fault of the check or for a failed database, and
            // FieldOf picks the field to show it beside.
            var (field, message) = ProjectForm.FieldOf(fault, doc);
            faults[field] = message;
        }
        // The form is filled from what was posted, not from the stored document, so the user's
        // input survives the refusal.
        await WriteForm(ctx, id, ProjectForm.Posted(form), faults, StatusCodes.Status422UnprocessableEntity);
    }

    /// <summary>Puts the document in the edit, applies it, and waits until this instance answers with it; the check's fault, or null.</summary>
    private async Task<string?> Apply(HttpContext ctx, CatalogueEdit edit, JsonObject doc, int projectId)
    {
        try
        {
            // The document is put under the path a project file has in a data folder, such as the
            // projects folder plus 12.json for project 12.
            edit.PutProject(Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true })), $"{CatalogueLoader.ProjectsFolder}/{projectId}.json");
            // Returns the catalogue version that holds this change, which the loop below compares
            // with the version this instance serves.
            var version = await store!.ChangeAsync(edit, ctx.RequestAborted);
            log($"console: project {projectId} changed, catalogue version {version}");
            // The change is announced to every instance; this page waits for its own, so the next page shows it.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (catalogue().Version < version && waited.Elapsed < ServedWithin) await Task.Delay(20, ctx.RequestAborted);
            // Reached when the version has arrived and also when the wait ran out: the change is
            // committed by then, so a slow reload is no failure.
            return null;
        }
        catch (CatalogueException ex)
        {
            // The message goes back to the caller as the answer to show. Exceptions other than the
            // two caught here, such as the cancellation of an aborted request, pass through.
            return ex.Message;
        }
        catch (NpgsqlException ex)
        {
            log($"console: change of project {projectId} not stored, the database failed: {ex.Message}");
            return "The catalogue store is not reachable just now; nothing was changed. Try again in a moment.";
        }
    }

    /// <summary>
    /// Adds a creative, or replaces one when the form names it in Replaces. The file and the
    /// changed document go into the same edit, so the project cannot list a file that was not
    /// stored with it.
    /// </summary>
    private async Task Upload(HttpContext ctx, int id)
    {
        if (!await Editable(ctx)) return;
        if (await Document(id, ctx.RequestAborted) is not { } doc) { await NotFound(ctx, id); return; }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var file = form.Files.GetFile("File");
        var replaces = form["Replaces"].ToString();
        // Digits only are accepted; a missing or malformed kind leaves 0, which is passed on to
        // CreativeUpload.Check unless a replaced creative supplies the kind.
        int.TryParse(form["AdType"], NumberStyles.None, CultureInfo.InvariantCulture, out var adType);
        var creatives = doc["Creatives"] as JsonArray ?? [];
        // An empty Replaces means an addition. Otherwise the name must equal a File entry exactly,
        // and one that matches none is refused instead of being added as new.
        var old = replaces.Length == 0 ? null : creatives.OfType<JsonObject>().FirstOrDefault(c => c["File"]?.GetValue<string>() == replaces);
        if (replaces.Length > 0 && old is null) { await CreativeFault(ctx, id, $"{replaces} is not a creative of this project"); return; }
        // A replacement keeps the kind of the creative it replaces, whatever the form sent; the
        // Replace form has no kind field.
        if (old is not null) adType = old["AdType"]!.GetValue<int>();
        if (file is null || file.Length == 0) { await CreativeFault(ctx, id, "choose a file to upload"); return; }
        // Tested before the buffer below is allocated, so that buffer is never larger than
        // MaxBytes.
        if (file.Length > CreativeUpload.MaxBytes) { await CreativeFault(ctx, id, $"the file is over {CreativeUpload.MaxBytes / 1048576} MB"); return; }

        var bytes = new byte[file.Length];
        // Fills the whole buffer or throws when the stream ends early, so a partial file does not
        // go on to the check.
        await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(bytes, ctx.RequestAborted);
        // Yields either the name to store the file under or a fault; a null name means refused.
        var (name, fault) = CreativeUpload.Check(adType, file.FileName, bytes);
        if (name is null) { await CreativeFault(ctx, id, fault!); return; }

        var edit = new CatalogueEdit();
        if (old is not null)
        {
            // A new name, in the old one's place: games that cached the old file fetch the new one.
            old["File"] = name;
            edit.RemoveCreative(id, replaces);
        }
        else if (!creatives.OfType<JsonObject>().Any(c => c["File"]?.GetValue<string>() == name))
            creatives.Add(new JsonObject { ["AdType"] = adType, ["File"] = name });
        // Needed when the project had no creatives array, since the additions then sit in a new
        // one; otherwise it puts the same array back.
        doc["Creatives"] = creatives;
        edit.PutCreative(id, name, bytes);
        if (await Apply(ctx, edit, doc, id) is { } refused) { await CreativeFault(ctx, id, refused); return; }
        ctx.Response.Redirect($"/console/projects/{id}?saved=1");
    }

    /// <summary>
    /// Takes the entry out of the document and the file out of the store in one edit, so neither is
    /// left without the other.
    /// </summary>
    private async Task RemoveCreative(HttpContext ctx, int id)
    {
        if (!await Editable(ctx)) return;
        if (await Document(id, ctx.RequestAborted) is not { } doc) { await NotFound(ctx, id); return; }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var name = form["File"].ToString();
        var creatives = doc["Creatives"] as JsonArray ?? [];
        var entry = creatives.OfType<JsonObject>().FirstOrDefault(c => c["File"]?.GetValue<string>() == name);
        if (entry is null) { await CreativeFault(ctx, id, $"{name} is not a creative of this project"); return; }
        // The array needs no putting back as in Upload: an entry was found, so it is the
        // document's own array.
        creatives.Remove(entry);
        var edit = new CatalogueEdit();
        edit.RemoveCreative(id, name);
        if (await Apply(ctx, edit, doc, id) is { } refused) { await CreativeFault(ctx, id, refused); return; }
        ctx.Response.Redirect($"/console/projects/{id}?saved=1");
    }

    /// <summary>
    /// Answers a refused upload or removal. The table is built from the catalogue being served, so
    /// it shows the creatives without the refused change.
    /// </summary>
    private async Task CreativeFault(HttpContext ctx, int id, string fault)
    {
        ctx.Response.StatusCode = StatusCodes.Status422UnprocessableEntity;
        var body = new StringBuilder($"<p><a href=\"/console/projects/{id}\">Back to project {id}</a></p>");
        if (catalogue().Find(id) is { } p) await Creatives(ctx, p, body, fault);
        await Write(ctx, Html.Page($"Creatives of project {id}", body.ToString(), Tokens(ctx)));
    }

    private async Task NotFound(HttpContext ctx, int id)
    {
        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        await Write(ctx, Html.Page("No such project", $"<p class=\"error\">Project {id} is not in the catalogue.</p>", Tokens(ctx)));
    }

    /// <summary>The creatives table with previews, and with a store the upload, replace and remove forms.</summary>
    private Task Creatives(HttpContext ctx, Project p, StringBuilder body, string? fault)
    {
        // One token serves the upload form and the forms in the rows.
        var token = Tokens(ctx);
        body.Append("<h2>Creatives</h2><table id=\"creatives\"><tr><th>File</th><th>Kind</th><th>Preview</th>").Append(store is null ? "" : "<th>Change</th>").Append("</tr>");
        foreach (var c in p.Creatives)
        {
            // The parts of the link are escaped one by one so that its slashes stay separators:
            // 12/my ad.png becomes 12/my%20ad.png.
            var url = "/norvaneads/ads/" + string.Join('/', c.FileLink.Split('/').Select(Uri.EscapeDataString));
            var preview = c.ContentType.StartsWith("image/", StringComparison.Ordinal)
                ? $"<img class=\"preview\" src=\"{Html.E(url)}\" alt=\"{Html.E(c.FileLink)}\">"
                : $"<video class=\"preview\" src=\"{Html.E(url)}\" controls muted width=\"160\"></video>";
            body.Append($"<tr><td><a href=\"{Html.E(url)}\">{Html.E(c.FileLink)}</a></td><td>{AdTypeName(c.AdType)}</td><td>{preview}</td>");
            if (store is not null)
            {
                // Drops the link's first folder, because the document's File entries, with which
                // Upload and RemoveCreative compare, lack it: 12/a.png gives a.png. Without a
                // slash IndexOf is -1, so the slice starts at 0 and keeps the whole link.
                var file = c.FileLink[(c.FileLink.IndexOf('/', StringComparison.Ordinal) + 1)..];
                body.Append($"<td><form method=\"post\" enctype=\"multipart/form-data\" action=\"/console/projects/{p.Id}/creatives\">{Html.Token(token)}")
                    .Append($"<input type=\"hidden\" name=\"Replaces\" value=\"{Html.E(file)}\"><input type=\"file\" name=\"File\" required> <button type=\"submit\">Replace</button></form>")
                    .Append($"<form method=\"post\" action=\"/console/projects/{p.Id}/creatives/remove\">{Html.Token(token)}")
                    .Append($"<input type=\"hidden\" name=\"File\" value=\"{Html.E(file)}\"><button type=\"submit\">Remove</button></form></td>");
            }
            body.Append("</tr>");
        }
        body.Append("</table>");
        if (store is not null)
        {
            body.Append($"<form method=\"post\" enctype=\"multipart/form-data\" action=\"/console/projects/{p.Id}/creatives\" id=\"upload\">{Html.Token(token)}<fieldset><legend>Upload a creative</legend>");
            // The option values are the numbers AdTypeName knows; a kind added to one needs adding
            // to the other.
            body.Append("<p><label for=\"AdType\">Kind</label><select id=\"AdType\" name=\"AdType\"><option value=\"1\">icon</option><option value=\"2\">interstitial</option><option value=\"4\">video</option></select></p>");
            body.Append("<p><label for=\"File\">File</label><input type=\"file\" id=\"File\" name=\"File\" accept=\".png,.jpg,.jpeg,.mp4\" required>");
            if (fault is not null) body.Append("<span class=\"fault\" id=\"fault-File\">").Append(Html.E(fault)).Append("</span>");
            body.Append($"</p><p>Images: PNG or JPEG, at most {CreativeUpload.MaxImageBytes / 1048576} MB and {CreativeUpload.MaxImageSide} pixels on a side; videos: MP4, at most {CreativeUpload.MaxVideoBytes / 1048576} MB.</p>");
            body.Append("<p><button type=\"submit\" id=\"upload-button\">Upload</button></p></fieldset></form>");
        }
        // Nothing here waits; the task only lets callers await it like the other page parts.
        return Task.CompletedTask;
    }
}
