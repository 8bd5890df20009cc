/*
 * Turns project documents into a checked ProjectCatalogue, or stops with a CatalogueException at
 * the first fault it meets. The folder overload of Load lists and reads the files, then hands
 * their bytes to the document overload, which works on any source of documents and creatives.
 * There Parse deserializes the documents, Validate checks them one by one, and a second pass
 * resolves references between projects. A Problems object per document words the faults, while one
 * MemoryBudget is shared by the whole load. Checks run in a fixed order, since later ones rely on
 * values that earlier ones have proved.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Funfair.Backend.Http;
using Funfair.Engine;

namespace Funfair.Backend.Catalogue;

/// <summary>Reads "projects/*.json" of a data folder and refuses anything the clients could trip over.</summary>
internal static partial class CatalogueLoader
{
    public const string ProjectsFolder = "projects";
    public const string AdsFolder = "ads";

    private static readonly JsonSerializerOptions Json = new()
    {
        // A misspelt member would otherwise be dropped silently and its default served.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // A project file is a few kilobytes; anything near this is not one.
    private const int MaxProjectFileBytes = 1024 * 1024;

    /// <summary>
    /// Lower case and with the dot, because Validate compares them with the lower-cased result of
    /// Path.GetExtension: "Icon.PNG" passes as ".png".
    /// </summary>
    private static readonly string[] CreativeExtensions = [".png", ".jpg", ".jpeg", ".mp4"];
    /// <summary>
    /// Uri.Scheme gives the scheme in lower case, so entries here must be lower case too; a link
    /// written with "HTTPS" still matches.
    /// </summary>
    private static readonly string[] LinkSchemes = ["http", "https", "market", "itms-apps", "amzn"];

    /// <summary>
    /// One to 100 characters, the first a letter or digit, so names such as ".png" or "-a.png" are
    /// refused. Separators are outside the set, but two dots in a row are not, which is why
    /// Validate tests for ".." as well.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex CreativeFileName();

    /// <summary>The project files of a data folder, by name ("projects/1.json") in name order, not yet read.</summary>
    public static IReadOnlyList<(string Name, string Path)> ProjectFiles(string dataDirectory)
    {
        var root = Path.GetFullPath(dataDirectory);
        var projectsDir = Path.Combine(root, ProjectsFolder);
        if (!Directory.Exists(projectsDir))
            throw new CatalogueException($"{root}: no \"{ProjectsFolder}\" folder with the project files");
        // GetFiles promises no order, so the names are sorted to make the first fault reported the
        // same on each machine. The order is ordinal, not numeric: 1.json, 10.json, 2.json.
        var files = Directory.GetFiles(projectsDir, "*.json").Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
            throw new CatalogueException($"{projectsDir}: no project file (*.json)");
        // The name is built with '/' on every system; it serves for messages, while the second
        // value is the path to open.
        return [.. files.Select(f => ($"{ProjectsFolder}/{Path.GetFileName(f)}", f))];
    }

    /// <summary>Reads one project file of a data folder, within the size cap.</summary>
    public static byte[] ReadProjectFile(string path, string name)
    {
        // Read failures of these three kinds become a CatalogueException naming the document, with
        // the cause kept as inner exception. Other exception types pass through unchanged.
        try { return PlainFile.ReadAllBytes(path, MaxProjectFileBytes); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"{name}: cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Loads and checks the catalogue of a data folder.</summary>
    public static ProjectCatalogue Load(string dataDirectory)
    {
        var root = Path.GetFullPath(dataDirectory);
        // ToArray reads all the files before any is parsed, so an unreadable file is reported
        // ahead of a content fault in an earlier one.
        var documents = ProjectFiles(root).Select(f => (f.Name, ReadProjectFile(f.Path, f.Name))).ToArray();
        return Load(documents, new FolderCreatives(root));
    }

    /// <summary>
    /// Checks a whole catalogue: project documents (today's file format) by name, creatives through
    /// <paramref name="creatives"/>. The first fault found is thrown, naming the document and the member.
    /// </summary>
    public static ProjectCatalogue Load(IEnumerable<(string Name, byte[] Json)> documents, ICreativeSource creatives, long version = 0)
    {
        // ToList matters: the list is walked twice below, and a lazy query would parse each
        // document again. It also means a syntax error in the last document is reported before a
        // bad value in the first.
        var raw = documents.Select(d => (File: d.Name, Data: Parse(d.Json, d.Name))).ToList();
        var seen = new Dictionary<int, string>();
        var projects = new List<Project>();
        // Made once per load and not per project, so the total limit covers the whole catalogue;
        // documents that come first claim the memory first.
        var memory = new MemoryBudget();
        foreach (var (file, data) in raw)
        {
            var project = Validate(new Problems(file), data, creatives, memory);
            // Maps an id to the document that took it, so the fault can name both. The later
            // document in the sequence is the one blamed.
            if (seen.TryGetValue(project.Id, out var other))
                throw new CatalogueException($"{file}: member \"Id\" {project.Id} is already used by {other}");
            seen[project.Id] = file;
            projects.Add(project);
        }

        // References between projects can only be checked once all are read.
        foreach (var (file, data) in raw)
        {
            // Reads the parsed data again; Validate has already proved that the Id is present and
            // that the list holds no repeats.
            var promotions = data.LocalPromotions ?? [];
            for (var i = 0; i < promotions.Count; i++)
            {
                if (promotions[i] == data.Id)
                    throw new CatalogueException($"{file}: member \"LocalPromotions[{i}]\" names the project itself");
                if (!seen.ContainsKey(promotions[i]))
                    throw new CatalogueException($"{file}: member \"LocalPromotions[{i}]\" names project {promotions[i]}, which has no file");
            }
        }

        return new ProjectCatalogue(projects, version);
    }

    /// <summary>The id a project document gives itself, for a store keyed by it; null when it has none.</summary>
    public static int? IdOf(byte[] json, string name) => Parse(json, name).Id;

    /// <summary>
    /// Strict deserialization shared by Load and IdOf, checking only JSON syntax, member names and
    /// value types. Ranges and required members are left to Validate, so IdOf can return an id that
    /// Load would refuse, such as 0.
    /// </summary>
    private static ProjectFile Parse(byte[] bytes, string name)
    {
        try
        {
            return JsonSerializer.Deserialize<ProjectFile>(bytes, Json)
                ?? throw new CatalogueException($"{name}: the file holds null instead of a project object");
        }
        catch (JsonException ex)
        {
            // The serializer counts lines from zero and editors from one, hence the + 1.
            var line = ex.LineNumber is { } l ? $" (line {l + 1})" : "";
            // Strips the root marker: "$.Banners[0].Platform" becomes "Banners[0].Platform", the
            // same form Validate uses. A bare "$" is the document itself and names no member.
            var member = ex.Path is null or "$" ? null : ex.Path.TrimStart('$', '.');
            // The two cases below are told apart by the English wording of the serializer's
            // message. If that wording does not match, the general message at the end still
            // reports the fault with member and line.
            var problem = Reason(ex);
            if (member is not null && problem.Contains("could not be mapped", StringComparison.Ordinal))
                throw new CatalogueException($"{name}: member \"{member}\" is not a member of a project file (misspelt?){line}", ex);
            if (member is not null && problem.Contains("could not be converted to", StringComparison.Ordinal))
                throw new CatalogueException($"{name}: member \"{member}\" must be {Expected(problem)}{line}", ex);
            var at = member is null ? "" : $" at member \"{member}\"";
            throw new CatalogueException($"{name}: not a valid project file{at}{line}: {problem}", ex);
        }
    }

    /// <summary>
    /// Looks for a type name inside the serializer's message, and the first match wins. A nullable
    /// number is reported as "System.Nullable`1[System.Int32]", so it gives "a whole number"
    /// without a case of its own.
    /// </summary>
    private static string Expected(string problem) =>
        problem.Contains("Boolean", StringComparison.Ordinal) ? "true or false"
        : problem.Contains("Int32", StringComparison.Ordinal) ? "a whole number"
        : problem.Contains("String", StringComparison.Ordinal) ? "a text in quotes"
        : problem.Contains("List", StringComparison.Ordinal) ? "an array [...]"
        : problem.Contains("Dictionary", StringComparison.Ordinal) ? "an object {...} of platform names and links"
        : "an object {...}";

    // The serializer's message repeats path and position, which are already in ours.
    private static string Reason(JsonException ex)
    {
        var text = ex.Message;
        // "The JSON value could not be converted to System.Int32. Path: $.Id | LineNumber: 3" is
        // cut before " Path:" and then loses its full stop. The second search serves messages that
        // carry a position but no path.
        var cut = text.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? text[..cut] : text).TrimEnd('.', ' ', '|');
    }

    /// <summary>
    /// Checks one document alone and builds its Project. Creatives come last because they need the
    /// proved id to find their files, and because they are the part that touches storage and draws
    /// on the memory budget.
    /// </summary>
    private static Project Validate(Problems p, ProjectFile d, ICreativeSource source, MemoryBudget memory)
    {
        var id = d.Id ?? throw p.Fail("Id", "is missing");
        if (id <= 0) throw p.Fail("Id", $"must be a positive project number, not {id}");

        var name = p.Text("Name", d.Name, maxLength: 100);
        p.NoErrorWords("Name", name);

        // Never echo the value: it is a secret.
        var signature = d.Signature ?? throw p.Fail("Signature", "is missing");
        // Both ends are allowed: 35 and 55 pass, 34 and 56 do not. The message gives the length
        // only.
        if (signature.Length is < 35 or > 55)
            throw p.Fail("Signature", $"must be 35 to 55 characters long (it has {signature.Length})");
        if (signature.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            throw p.Fail("Signature", "must not contain white space or control characters");

        var brand = p.OneOf("Brand", d.Brand, Names.Brands);
        var category = p.OneOf("Category", d.Category, Names.Categories);
        // Optional, yet a value that is present must not be blank, overlong or hold control
        // characters. It is only checked here; the Project built below does not receive it.
        if (d.BundleIdentifier is not null) p.Text("BundleIdentifier", d.BundleIdentifier, maxLength: 200);

        // Without a Switches object the defaults stand whole. With one, each missing on/off member
        // takes its own default, but a missing campaign member becomes 0 through Campaign and does
        // not come from Switches.Default.
        var switches = Switches.Default;
        if (d.Switches is { } s)
        {
            switches = new Switches(
                s.TestAds ?? switches.TestAds, s.ShowAds ?? switches.ShowAds,
                s.ShowCrossPromo ?? switches.ShowCrossPromo, s.EnableLog ?? switches.EnableLog,
                p.Campaign("Switches.CampaignType", s.CampaignType), p.Campaign("Switches.CampaignOverride", s.CampaignOverride));
        }

        var local = d.LocalPromotions ?? [];
        // HashSet.Add returns false for an id already listed. Whether the id belongs to a known
        // project is left to Load, which sees all documents.
        var listed = new HashSet<int>();
        for (var i = 0; i < local.Count; i++)
            if (!listed.Add(local[i]))
                throw p.Fail($"LocalPromotions[{i}]", $"repeats project {local[i]}");

        var placements = new List<Placement>();
        foreach (var (e, at) in p.Entries("Placements", d.Placements))
        {
            var placement = p.OneOf($"{at}.Placement", e.Placement, Names.PlacementNames);
            if (placements.Any(x => x.Name == placement))
                throw p.Fail($"{at}.Placement", $"repeats placement {placement}");
            placements.Add(new Placement(placement,
                p.OneOf($"{at}.PlacementType", e.PlacementType, Names.PlacementTypes),
                e.Use ?? throw p.Fail($"{at}.Use", "is missing (0 = off, 1 = on)")));
        }

        var banners = new List<Banner>();
        foreach (var (e, at) in p.Entries("Banners", d.Banners))
        {
            // Tested against the shorter banner list, so "UDP", valid for ad ids and store links,
            // is refused here. Each platform may have one banner entry.
            var platform = p.OneOf($"{at}.Platform", e.Platform, Names.BannerPlatforms);
            if (banners.Any(x => x.Platform == platform))
                throw p.Fail($"{at}.Platform", $"repeats platform {platform}");
            var size = e.BannerSize ?? throw p.Fail($"{at}.BannerSize", "is missing");
            if (size is < 1 or > 4) throw p.Fail($"{at}.BannerSize", $"must be 1 (LARGE), 2 (RECTANGLE), 3 (BANNER) or 4 (SMART), not {size}");
            var position = e.BannerPosition ?? throw p.Fail($"{at}.BannerPosition", "is missing");
            if (position is < 1 or > 2) throw p.Fail($"{at}.BannerPosition", $"must be 1 (top) or 2 (bottom), not {position}");
            banners.Add(new Banner(platform, size, position));
        }

        var adIds = new List<AdId>();
        foreach (var (e, at) in p.Entries("AdIds", d.AdIds))
        {
            var platform = p.OneOf($"{at}.Platform", e.Platform, Names.Platforms);
            var network = p.OneOf($"{at}.Network", e.Network, Names.Networks);
            // The pair must be unique, not either half: Google may have both an AdmobAppId and an
            // FBAppId, but not two AdmobAppId entries.
            if (adIds.Any(x => x.Platform == platform && x.Network == network))
                throw p.Fail(at, $"repeats the {network} of {platform}");
            // A key is a secret: describe what is wrong with it, never show it.
            var key = e.AdKey ?? throw p.Fail($"{at}.AdKey", "is missing");
            // Trim serves only this test; the key is stored exactly as written, surrounding spaces
            // included.
            if (key.Trim().Length == 0) throw p.Fail($"{at}.AdKey", "is empty");
            if (key.Any(char.IsControl)) throw p.Fail($"{at}.AdKey", "must not contain control characters or line breaks");
            // The wrapper judges its answer by these words, case-sensitive.
            if (key.Contains("Failed", StringComparison.Ordinal) || key.Contains("Invalid", StringComparison.Ordinal)
                || key.Contains("No Data", StringComparison.Ordinal))
                throw p.Fail($"{at}.AdKey", "contains \"Failed\", \"Invalid\" or \"No Data\", which makes the mediation client reject the whole answer");
            adIds.Add(new AdId(platform, network, key));
        }

        var links = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (platform, link) in d.StoreLinks ?? [])
        {
            var at = $"StoreLinks.{platform}";
            if (!Names.IsOneOf(platform, Names.Platforms))
                throw p.Fail(at, $"is not a platform; use one of {Names.List(Names.Platforms)}");
            // Text runs first so that null or blank links get their own message before the URI is
            // parsed.
            var text = p.Text(at, link, maxLength: 500);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !LinkSchemes.Contains(uri.Scheme))
                throw p.Fail(at, $"must be an absolute link with one of the schemes {string.Join(", ", LinkSchemes)}");
            p.NoErrorWords(at, text);
            links[platform] = text;
        }

        var messages = new List<string>();
        var rawMessages = d.PromoMessages ?? [];
        for (var i = 0; i < rawMessages.Count; i++)
        {
            var at = $"PromoMessages[{i}]";
            var text = p.Text(at, rawMessages[i], maxLength: 200);
            p.NoErrorWords(at, text);
            messages.Add(text);
        }

        var creatives = new List<Creative>();
        // Creatives are files: names that differ only in case are one file on some systems.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (e, at) in p.Entries("Creatives", d.Creatives))
        {
            var adType = e.AdType ?? throw p.Fail($"{at}.AdType", "is missing");
            if (!AdTypes.IsServed(adType))
                throw p.Fail($"{at}.AdType", $"must be 1 (icon), 2 (interstitial) or 4 (video), not {adType}");
            var file = e.File ?? throw p.Fail($"{at}.File", "is missing");
            // The name becomes part of a path under the ads folder, so this must pass before
            // source.Find is called. "a..png" satisfies the pattern and is stopped by the second
            // test.
            if (!CreativeFileName().IsMatch(file) || file.Contains("..", StringComparison.Ordinal))
                throw p.Fail($"{at}.File", "must be a plain file name of letters, digits, '.', '_' and '-' (no folders)");
            if (!CreativeExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
                throw p.Fail($"{at}.File", $"must end in one of {string.Join(", ", CreativeExtensions)}");
            p.NoErrorWords($"{at}.File", file);
            if (!names.Add(file))
                throw p.Fail($"{at}.File", $"repeats {file}");
            var found = source.Find(id, file);
            if (found.Kind == PlainFile.Kind.Missing)
                throw p.Fail($"{at}.File", $"names {found.ShownAs}, which does not exist");
            if (found.Kind != PlainFile.Kind.Regular)
                throw p.Fail($"{at}.File", $"names {found.ShownAs}, which is not a regular file");
            // Null when the source refuses to serve the file, as FolderCreatives does when a link
            // leads out of the ads folder. That is no load fault: the creative stays in the
            // catalogue without bytes or a tag.
            var served = found.ServedPath;
            // Null bytes for a served file mean it did not fit the budget or could not be read;
            // the path is kept so it can be sent from disk.
            var bytes = served is null ? null : memory.SmallFileBytes(served);
            // The third argument joins project and file, as in "17/icon.png". The tag prefers the
            // hash the source already knows and reads the content only when there is none.
            creatives.Add(new Creative(id, adType, $"{id}/{file}", served)
            {
                Bytes = bytes,
                Tag = found.Sha256 ?? (served is null ? null : ContentHash(served, bytes)),
            });
        }

        return new Project(id, name, signature, brand, category, switches, local, placements, banners, adIds,
            links, messages, creatives);
    }

    // The creative's strong tag; a file that cannot be read now is answered as missing when asked for.
    private static string? ContentHash(string path, byte[]? bytes)
    {
        try
        {
            // Hashing the bytes held in memory ties the tag to exactly what will be sent and
            // spares a second read. Larger files are hashed as a stream, so a video is not loaded
            // whole.
            if (bytes is not null) return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Icons and interstitials are a few kilobytes and asked for by every player: kept in memory, they
    /// are answered without opening a file. Anything larger, and everything past the total, is sent
    /// from disk on each request, so a large catalogue does not take its whole size in memory.
    /// </summary>
    private sealed class MemoryBudget
    {
        private const int MaxFileBytes = 256 * 1024;
        /// <summary>
        /// 64 MiB in all, room for 256 files of the largest size allowed above.
        /// </summary>
        private const long MaxTotalBytes = 64L * 1024 * 1024;
        /// <summary>
        /// Bytes handed out so far. It is a plain field without locking, which suffices because
        /// Load validates its projects one after another.
        /// </summary>
        private long used;

        public byte[]? SmallFileBytes(string path)
        {
            try
            {
                var length = new FileInfo(path).Length;
                // Both limits are inclusive. A file that does not fit does not close the budget:
                // with 67,000,000 of 67,108,864 bytes used, one of 200,000 is turned away, but a
                // later one of 100,000 is still kept.
                if (length > MaxFileBytes || used + length > MaxTotalBytes) return null;
                // The file may change after its length was taken, so the cap is passed again and
                // the budget is charged with the bytes really read.
                var bytes = PlainFile.ReadAllBytes(path, MaxFileBytes);
                used += bytes.Length;
                return bytes;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>Builds the messages of one file: "file: member "X" problem".</summary>
    private sealed class Problems(string file)
    {
        // The cross-promotion and kit clients judge a whole answer an error when it holds any of these.
        private static readonly string[] ErrorWords = ["failed", "sorry", "invalid", "mismatch", "no promo message synced"];

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw
        /// p.Fail(...)" and the compiler knows the value is not null afterwards.
        /// </summary>
        public CatalogueException Fail(string member, string problem) => new($"{file}: member \"{member}\" {problem}");

        /// <summary>
        /// Null is tested first because the other tests need a value. The text is returned
        /// untrimmed, and its length counts UTF-16 units, so many emoji count as two.
        /// </summary>
        public string Text(string member, string? value, int maxLength)
        {
            if (value is null) throw Fail(member, "is missing");
            if (value.Trim().Length == 0) throw Fail(member, "is empty");
            if (value.Length > maxLength) throw Fail(member, $"is longer than {maxLength} characters");
            if (value.Any(char.IsControl)) throw Fail(member, "must not contain control characters or line breaks");
            return value;
        }

        public string OneOf(string member, string? value, string[] names)
        {
            if (value is null) throw Fail(member, $"is missing; use one of {Names.List(names)}");
            // The value is not shown: a mistyped field may hold a pasted key.
            if (!Names.IsOneOf(value, names)) throw Fail(member, $"is not a known name; use one of {Names.List(names)}");
            return value;
        }

        /// <summary>
        /// A missing value counts as 0. The accepted range mirrors the CampaignType enumeration, so
        /// a new kind there needs a change here as well.
        /// </summary>
        public int Campaign(string member, int? value)
        {
            var v = value ?? 0;
            if (v is < 0 or > 3)
                throw Fail(member, $"must be 0 (LocalCampaign), 1 (BrandCampaign), 2 (CategoryCampaign) or 3 (UniversalCampaign), not {v}");
            return v;
        }

        public void NoErrorWords(string member, string value)
        {
            // Matches inside words and in any case: a name with "Invalidated" is refused because
            // it holds "invalid".
            foreach (var word in ErrorWords)
                if (value.Contains(word, StringComparison.OrdinalIgnoreCase))
                    throw Fail(member, $"contains \"{word}\", which makes the clients reject the whole answer");
        }

        public IEnumerable<(T Entry, string At)> Entries<T>(string member, List<T?>? list) where T : class
        {
            // A missing list gives no entries, which makes the section optional. As an iterator
            // this runs only while the caller loops, so a null at index 2 is reported after
            // entries 0 and 1 have been checked. The label, such as "Banners[1]", is what callers
            // extend with a member name.
            if (list is null) yield break;
            for (var i = 0; i < list.Count; i++)
                yield return (list[i] ?? throw Fail($"{member}[{i}]", "is null"), $"{member}[{i}]");
        }
    }
}
