using Funfair.Engine;

namespace Funfair.Kits.Attribution;

/// <summary>The attribution service's client for one API key.</summary>
public sealed class AttributionClient
{
    internal AttributionClient(string apiKey) => ApiKey = apiKey;

    public string ApiKey { get; }
    public int Connections { get; private set; }
    public bool IsConnected => Connections > 0;

    /// <summary>Reports the install or session; the stand-in only counts it.</summary>
    public void Connect()
    {
        Connections++;
        Log.Info($"AttributionSdk: connected ({Connections}) with key {Masked(ApiKey)}");
    }

    // The key identifies the account: the log shows only enough to tell two apart.
    static string Masked(string key) => key.Length <= 4 ? "***" : key[..4] + "***";
}

/// <summary>A stand-in install-attribution service: one client per API key, which records its connects.</summary>
public static class AttributionSdk
{
    sealed class ClientTable
    {
        public readonly Dictionary<string, AttributionClient> Clients = new(StringComparer.Ordinal);
    }

    // Lives with the engine's world: a new world starts with no clients.
    static Dictionary<string, AttributionClient> clients => World.Current.State<ClientTable>().Clients;

    public static IReadOnlyCollection<AttributionClient> Clients => clients.Values;

    /// <summary>The client for <paramref name="apiKey"/>: 32 upper-case letters and digits. Null (with a warning) for anything else.</summary>
    public static AttributionClient? GetInstance(string? apiKey)
    {
        if (!IsValidKey(apiKey))
        {
            Log.Warning("AttributionSdk: the API key is not 32 upper-case letters and digits; attribution is off.");
            return null;
        }
        if (!clients.TryGetValue(apiKey!, out var client)) clients[apiKey!] = client = new AttributionClient(apiKey!);
        return client;
    }

    public static bool IsValidKey(string? key)
    {
        if (key == null || key.Length != 32) return false;
        foreach (var c in key)
            if (!(c is >= 'A' and <= 'Z' or >= '0' and <= '9')) return false;
        return true;
    }
}
