/*
 * Translates a project between its JSON document, a flat dictionary of field values and the HTML
 * form. Values flattens a document and Posted flattens a submission; Render draws either one.
 * Apply writes posted fields into the document in place, even when it also reports faults, so look
 * at the faults before storing the result. Faults share one dictionary keyed by field name: Apply
 * adds its own, FieldOf turns a check's message into a key and text, and Render prints them. Field
 * names tie these methods together, so a renamed field has to change in each of them.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Funfair.Backend.Catalogue;
using Microsoft.AspNetCore.Http;

namespace Funfair.Backend.Studio;

/// <summary>
/// The project form: its fields carry the project document's member names, so a fault the catalogue's
/// check reports ("member \"Switches.CampaignType\" …") is shown beside the field it names. Members the
/// form does not show (banners, mediation ids, bundle id, signature) are kept as they were.
/// </summary>
internal static partial class ProjectForm
{
    /// <summary>
    /// Each name serves as the JSON member, the field name after "Switches." and the visible label.
    /// </summary>
    private static readonly string[] SwitchNames = ["TestAds", "ShowAds", "ShowCrossPromo", "EnableLog"];
    /// <summary>
    /// The position is the number stored in the document (LocalCampaign is 0, UniversalCampaign is
    /// 3), so reordering would change the meaning of saved projects.
    /// </summary>
    private static readonly string[] Campaigns = ["LocalCampaign", "BrandCampaign", "CategoryCampaign", "UniversalCampaign"];

    /// <summary>The field values of a project document, keyed as the form's fields are.</summary>
    public static Dictionary<string, string> Values(JsonObject doc)
    {
        var v = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Id"] = doc["Id"]?.ToString() ?? "",
            ["Name"] = Str(doc["Name"]),
            ["Brand"] = Str(doc["Brand"]),
            ["Category"] = Str(doc["Category"]),
            ["LocalPromotions"] = doc["LocalPromotions"] is JsonArray local ? string.Join(", ", local.Select(n => n?.ToString())) : "",
            ["PromoMessages"] = doc["PromoMessages"] is JsonArray messages ? string.Join("\n", messages.Select(Str)) : "",
        };
        var switches = doc["Switches"] as JsonObject;
        // The comparison binds tighter than ??, so a missing switch falls back to on for ShowAds
        // and off for the rest. A switch that is off gets no entry, just as a browser posts
        // nothing for an unticked box.
        foreach (var name in SwitchNames)
            if (switches?[name]?.GetValue<bool>() ?? name == "ShowAds") v["Switches." + name] = "on";
        v["Switches.CampaignType"] = switches?["CampaignType"]?.ToString() ?? "0";
        v["Switches.CampaignOverride"] = switches?["CampaignOverride"]?.ToString() ?? "0";
        foreach (var platform in Names.Platforms)
            v["StoreLinks." + platform] = Str((doc["StoreLinks"] as JsonObject)?[platform]);
        // A row without a name is skipped, as its field names could not be formed. If a name is
        // listed twice, the later row's type and use win.
        if (doc["Placements"] is JsonArray placements)
            foreach (var p in placements.OfType<JsonObject>())
                if (Str(p["Placement"]) is { Length: > 0 } name)
                {
                    v[$"Placement.{name}"] = "on";
                    v[$"Placement.{name}.Type"] = Str(p["PlacementType"]);
                    v[$"Placement.{name}.Use"] = p["Use"]?.ToString() ?? "0";
                }
        return v;
    }

    /// <summary>
    /// Numbers, objects and missing nodes give an empty string instead of throwing; members that
    /// may hold numbers are read with ToString instead.
    /// </summary>
    private static string Str(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var s) ? s : "";

    /// <summary>
    /// Puts the posted fields into <paramref name="doc"/>; faults that the fields themselves show (a
    /// promoted project that is not a number) go into <paramref name="faults"/> by field.
    /// </summary>
    public static void Apply(JsonObject doc, IFormCollection form, Dictionary<string, string> faults, bool isNew)
    {
        string Text(string name) => form[name].ToString().Trim();
        if (isNew)
        {
            // NumberStyles.None takes digits alone, so "-5", "+5" and "1.0" fail, as does a number
            // too large for int; "0" parses but is refused by the range test. For an existing
            // project the posted number is not read at all.
            if (int.TryParse(Text("Id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0) doc["Id"] = id;
            else faults["Id"] = "must be a positive project number";
        }
        doc["Name"] = Text("Name");
        doc["Brand"] = Text("Brand");
        doc["Category"] = Text("Category");

        // Starting from the existing object keeps switches the form does not show; an unticked box
        // is absent from the post and so becomes false.
        var switches = doc["Switches"] as JsonObject ?? [];
        foreach (var name in SwitchNames) switches[name] = form["Switches." + name] == "on";
        // A field that fails to parse leaves the earlier number in place beside its fault.
        foreach (var name in (string[])["CampaignType", "CampaignOverride"])
            if (int.TryParse(Text("Switches." + name), NumberStyles.None, CultureInfo.InvariantCulture, out var c)) switches[name] = c;
            else faults["Switches." + name] = "pick a campaign";
        doc["Switches"] = switches;

        // "2001, 2002;x" stores 2001 and 2002 and reports x. Several bad parts share one key, so
        // the last one is the one shown.
        var local = new JsonArray();
        foreach (var part in Text("LocalPromotions").Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var promoted)) local.Add(promoted);
            else faults["LocalPromotions"] = $"\"{part}\" is not a project number; list the numbers separated by commas";
        doc["LocalPromotions"] = local;

        // Browsers send textarea lines ending in CRLF, hence the split on the line feed and the
        // trimmed carriage return. Blank lines are dropped: "A", an empty line and "B" give two
        // messages.
        doc["PromoMessages"] = new JsonArray([.. form["PromoMessages"].ToString().Split('\n')
            .Select(m => m.TrimEnd('\r').Trim()).Where(m => m.Length > 0).Select(m => (JsonNode)m)]);

        // Built afresh, so clearing a link's field removes its member instead of storing an empty
        // string.
        var links = new JsonObject();
        foreach (var platform in Names.Platforms)
            if (Text("StoreLinks." + platform) is { Length: > 0 } link) links[platform] = link;
        doc["StoreLinks"] = links;

        var placements = new JsonArray();
        // Placements listed before keep their places; newly ticked ones follow.
        var before = (doc["Placements"] as JsonArray)?.OfType<JsonObject>().Select(p => Str(p["Placement"])).ToList() ?? [];
        // OrderBy is stable, so names not listed before share int.MaxValue and stay in catalogue
        // order. With B, A listed before and A, B, C ticked, the result is B, A, C.
        foreach (var name in Names.PlacementNames.OrderBy(n => before.IndexOf(n) is var i and >= 0 ? i : int.MaxValue))
        {
            if (form[$"Placement.{name}"] != "on") continue;
            // The row is written anew with these three members; any use value other than "1" is
            // stored as 0.
            placements.Add(new JsonObject
            {
                ["Placement"] = name,
                ["PlacementType"] = Text($"Placement.{name}.Type"),
                ["Use"] = Text($"Placement.{name}.Use") == "1" ? 1 : 0,
            });
        }
        doc["Placements"] = placements;
        // Creatives are not edited here: an existing list stays, and a document without one gets
        // an empty array.
        doc["Creatives"] ??= new JsonArray();
    }

    /// <summary>
    /// Text before the word "member" is allowed and dropped; Singleline lets the second group run
    /// across line breaks to the message's end.
    /// </summary>
    [GeneratedRegex("member \"([^\"]+)\" (.*)$", RegexOptions.Singleline)]
    private static partial Regex MemberFault();

    /// <summary>The form field a check's message is about, and the message as shown there.</summary>
    public static (string Field, string Message) FieldOf(string message, JsonObject doc)
    {
        // A message that names no member gets the empty key, which Render shows above the fields.
        var m = MemberFault().Match(message);
        if (!m.Success) return ("", message);
        var member = m.Groups[1].Value;
        var text = m.Groups[2].Value;
        // "Placements[2].PlacementType" is the row of the third placement listed.
        var placement = Regex.Match(member, @"^Placements\[(\d+)\]", RegexOptions.None, TimeSpan.FromSeconds(1));
        // The index counts rows in the document, so pass the same document that was checked, with
        // its placements in the same order. The row's name goes in front of the text because all
        // placement faults share one spot above the table.
        if (placement.Success && doc["Placements"] is JsonArray list && int.Parse(placement.Groups[1].Value, CultureInfo.InvariantCulture) < list.Count
            && Str(list[int.Parse(placement.Groups[1].Value, CultureInfo.InvariantCulture)]?["Placement"]) is { Length: > 0 } row)
            return ("Placements", $"{row}: {text}");
        // "LocalPromotions[1]" becomes the field LocalPromotions with "[1]" leading the text,
        // while "Switches.CampaignType" is already a field name and passes unchanged. Placement
        // indexes that match no named row end up here too.
        var bracket = member.IndexOf('[', StringComparison.Ordinal);
        var field = bracket >= 0 ? member[..bracket] : member;
        return (field, bracket >= 0 ? $"{member[bracket..]} {text}" : text);
    }

    /// <summary>The form's HTML: every value encoded, each fault beside its field.</summary>
    public static string Render(string action, string token, IReadOnlyDictionary<string, string> v, IReadOnlyDictionary<string, string> faults, bool isNew)
    {
        string V(string name) => Html.E(v.GetValueOrDefault(name, ""));
        string Fault(string name) => faults.TryGetValue(name, out var f)
            ? $"<span class=\"fault\" id=\"fault-{Html.E(name)}\">{Html.E(f)}</span>" : "";
        // The label and extra attributes go in as they are, so they must already be valid markup.
        string Input(string name, string label, string extra = "") =>
            $"<p><label for=\"{Html.E(name)}\">{label}</label><input id=\"{Html.E(name)}\" name=\"{Html.E(name)}\" value=\"{V(name)}\" {extra}>{Fault(name)}</p>";
        // If the current value matches no option, none is marked selected; browsers then show the
        // first one, and saving would store it.
        string Select(string name, string label, IEnumerable<(string Value, string Text)> options) =>
            $"<p><label for=\"{Html.E(name)}\">{label}</label><select id=\"{Html.E(name)}\" name=\"{Html.E(name)}\">"
            + string.Concat(options.Select(o => $"<option value=\"{Html.E(o.Value)}\"{(v.GetValueOrDefault(name) == o.Value ? " selected" : "")}>{Html.E(o.Text)}</option>"))
            + $"</select>{Fault(name)}</p>";
        string Check(string name, string label) =>
            $"<label><input type=\"checkbox\" id=\"{Html.E(name)}\" name=\"{Html.E(name)}\" value=\"on\"{(v.GetValueOrDefault(name) == "on" ? " checked" : "")}> {label}</label> ";

        var html = new StringBuilder($"<form method=\"post\" action=\"{Html.E(action)}\" id=\"project-form\">").Append(Html.Token(token));
        if (faults.TryGetValue("", out var general)) html.Append("<p class=\"error\" id=\"fault-form\">").Append(Html.E(general)).Append("</p>");
        html.Append("<fieldset><legend>Project</legend>");
        if (isNew)
        {
            html.Append(Input("Id", "Project number", "inputmode=\"numeric\" required"));
            // No value is ever filled in here, and Posted leaves the signature out, so it has to
            // be typed again after a refused save.
            html.Append("<p><label for=\"Signature\">Signature</label><input id=\"Signature\" name=\"Signature\" autocomplete=\"off\" placeholder=\"empty: one is made\">")
                .Append(Fault("Signature")).Append("</p>");
        }
        html.Append(Input("Name", "Name", "required maxlength=\"100\""));
        html.Append(Select("Brand", "Brand", Names.Brands.Select(b => (b, b))));
        html.Append(Select("Category", "Category", Names.Categories.Select(c => (c, c))));
        html.Append("</fieldset><fieldset><legend>Switches and campaign</legend><p>");
        foreach (var name in SwitchNames) html.Append(Check("Switches." + name, name));
        html.Append("</p>").Append(Fault("Switches"));
        html.Append(Select("Switches.CampaignType", "Campaign", Campaigns.Select((c, i) => (i.ToString(CultureInfo.InvariantCulture), c))));
        html.Append(Select("Switches.CampaignOverride", "Campaign override", Campaigns.Select((c, i) => (i.ToString(CultureInfo.InvariantCulture), i == 0 ? "none (0)" : c))));
        html.Append(Input("LocalPromotions", "Promoted projects", "placeholder=\"project numbers, e.g. 2001, 2002\""));
        // Encoding matters here as well: a message containing a closing textarea tag would
        // otherwise end the box early.
        html.Append($"<p><label for=\"PromoMessages\">Promo messages</label><textarea id=\"PromoMessages\" name=\"PromoMessages\" rows=\"3\" cols=\"60\">{V("PromoMessages")}</textarea>{Fault("PromoMessages")}</p>");
        html.Append("</fieldset><fieldset><legend>Store links</legend>").Append(Fault("StoreLinks"));
        foreach (var platform in Names.Platforms) html.Append(Input("StoreLinks." + platform, platform, "placeholder=\"none\""));
        html.Append("</fieldset><fieldset><legend>Placements</legend>").Append(Fault("Placements"));
        html.Append("<table id=\"placements\"><tr><th>Placement</th><th>Type</th><th>In use</th></tr>");
        foreach (var name in Names.PlacementNames)
        {
            // A placement not listed yet starts as Network and in use, so ticking its box is
            // enough to add it.
            var type = v.GetValueOrDefault($"Placement.{name}.Type", "Network");
            html.Append($"<tr><td><label><input type=\"checkbox\" name=\"Placement.{name}\" value=\"on\"{(v.GetValueOrDefault($"Placement.{name}") == "on" ? " checked" : "")}> {name}</label></td><td><select name=\"Placement.{name}.Type\">");
            // These options have no value attribute, so the browser posts their text, which Apply
            // stores as the type.
            foreach (var t in Names.PlacementTypes) html.Append($"<option{(t == type ? " selected" : "")}>{t}</option>");
            var use = v.GetValueOrDefault($"Placement.{name}.Use", "1");
            html.Append($"</select></td><td><select name=\"Placement.{name}.Use\"><option value=\"1\"{(use == "1" ? " selected" : "")}>on</option><option value=\"0\"{(use == "0" ? " selected" : "")}>off</option></select></td></tr>");
        }
        html.Append("</table></fieldset><p><button type=\"submit\" id=\"save\">").Append(isNew ? "Add project" : "Save").Append("</button></p></form>");
        return html.ToString();
    }

    /// <summary>Posted values, keyed as <see cref="Values"/> keys them, to show the form again as it was sent.</summary>
    public static Dictionary<string, string> Posted(IFormCollection form) =>
        form.Keys.Where(k => k != Html.TokenField && k != "Signature").ToDictionary(k => k, k => form[k].ToString(), StringComparer.Ordinal);
}
