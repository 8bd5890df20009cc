using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Funfair.Backend.Catalogue;

namespace Funfair.Backend.Demo;

/// <summary>
/// Writes a data folder of any size for load runs: the demo set (with this game on a local campaign
/// over the four demo games, so its answers stay those of the demo) and as many made-up games again,
/// spread over brands, categories, stores and campaigns. Their creatives are small stand-in bytes,
/// not pictures.
/// </summary>
public static class CatalogueGenerator
{
    /// <summary>First id of the made-up games; made-up game k has id FirstId + k.</summary>
    public const int FirstId = 100_000;

    /// <summary>A made-up game on a category campaign: its promoted list grows with the catalogue.</summary>
    public const int CategoryRequesterId = FirstId + 8;

    private static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The signature of made-up game <paramref name="id"/>.</summary>
    public static string Signature(int id) => $"FAKE-generated-signature-{id:0000000}-not-a-real-key";

    /// <summary>Fills the empty or missing <paramref name="dataDirectory"/> with <paramref name="projects"/> projects (at least the demo's five).</summary>
    public static async Task WriteAsync(string dataDirectory, int projects, CancellationToken ct = default)
    {
        await DemoData.EnsureAsync(dataDirectory, _ => { }, ct);
        var folder = Path.Combine(dataDirectory, CatalogueLoader.ProjectsFolder);
        var mine = Path.Combine(folder, $"{DemoCatalogue.ProjectId}.json");
        var thisGame = JsonSerializer.Deserialize<ProjectFile>(await File.ReadAllBytesAsync(mine, ct))!;
        thisGame.Switches!.CampaignType = (int)CampaignType.LocalCampaign;
        thisGame.LocalPromotions = [.. DemoCatalogue.OtherProjectIds];
        await File.WriteAllBytesAsync(mine, JsonSerializer.SerializeToUtf8Bytes(thisGame, Json), ct);

        var made = Math.Max(0, projects - 1 - DemoCatalogue.OtherProjectIds.Count);
        await Parallel.ForAsync(0, made, ct, async (k, token) =>
        {
            var id = FirstId + k;
            var ads = Path.Combine(dataDirectory, CatalogueLoader.AdsFolder, id.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(ads);
            await File.WriteAllBytesAsync(Path.Combine(ads, "icon.png"), StandIn(id, 1024), token);
            await File.WriteAllBytesAsync(Path.Combine(ads, "interstitial.png"), StandIn(id, 4096), token);
            var stores = new List<string> { "Google" };
            if (k % 2 == 0) stores.Add("Apple");
            if (k % 3 == 0) stores.Add("Amazon");
            var campaign = (k % 10) switch { 7 => CampaignType.BrandCampaign, 8 => CampaignType.CategoryCampaign, 9 => CampaignType.UniversalCampaign, _ => CampaignType.LocalCampaign };
            var game = new ProjectFile
            {
                Id = id,
                Name = $"Made-up Game {k}",
                Signature = Signature(id),
                Brand = Names.Brands[k % Names.Brands.Length],
                Category = Names.Categories[k % Names.Categories.Length],
                Switches = new SwitchesFile { ShowAds = true, ShowCrossPromo = true, CampaignType = (int)campaign },
                LocalPromotions = [.. Enumerable.Range(1, 3).Select(d => FirstId + (k + d * 7) % made).Where(o => o != id).Distinct()],
                StoreLinks = stores.ToDictionary(s => s, s => (string?)$"https://store.example/{s.ToLowerInvariant()}/{id}"),
                PromoMessages = [$"Play made-up game {k} today!", "A new level every week."],
                Creatives = [new() { AdType = AdTypes.Icon, File = "icon.png" }, new() { AdType = AdTypes.Interstitial, File = "interstitial.png" }],
            };
            await File.WriteAllBytesAsync(Path.Combine(folder, $"{id}.json"), JsonSerializer.SerializeToUtf8Bytes(game, Json), token);
        });
    }

    // Distinct per game, so that no two creatives share their bytes (or their tags).
    private static byte[] StandIn(int id, int length)
    {
        var bytes = new byte[length];
        new Random(id * 31 + length).NextBytes(bytes);
        byte[] magic = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        magic.CopyTo(bytes, 0);
        return bytes;
    }
}
