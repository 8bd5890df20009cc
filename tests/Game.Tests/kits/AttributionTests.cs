/*
 * Asks AttributionSdk for clients by key and checks the answer, the SDK's client list and the log
 * lines together. GetInstance either refuses a key with null and a warning, or returns the client
 * kept for it, and Connect then counts on that client.
 */
using Funfair.Kits.Attribution;

namespace Funfair.Game.Tests.Kits;

/// <summary>The attribution client: which keys it takes, one client per key, and a key that never reaches the log whole.</summary>
public sealed class AttributionTests
{
    /// <summary>
    /// 26 letters and 6 digits make 32. With the 9s of the second valid case, both ends of both
    /// ranges, A to Z and 0 to 9, are accepted.
    /// </summary>
    const string Key = "ABCDEFGHIJKLMNOPQRSTUVWXYZ012345";

    [Theory]
    [InlineData(Key, true)]
    [InlineData("ZZZZZZZZZZZZZZZZ0000000099999999", true)]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ01234", false)]   // 31 characters
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456", false)] // 33
    [InlineData("aBCDEFGHIJKLMNOPQRSTUVWXYZ012345", false)]
    [InlineData("@BCDEFGHIJKLMNOPQRSTUVWXYZ012345", false)]  // just before A
    [InlineData("[BCDEFGHIJKLMNOPQRSTUVWXYZ012345", false)]  // just after Z
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ01234/", false)]  // just before 0
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ01234:", false)]  // just after 9
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ01234 ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_32_upper_case_letters_and_digits_make_a_client(string? key, bool taken)
    {
        using var world = new KitWorld();

        var client = AttributionSdk.GetInstance(key);

        Assert.Equal(taken, client != null);
        // An exact count, so it holds only when no client is left over from an earlier case.
        Assert.Equal(taken ? 1 : 0, AttributionSdk.Clients.Count);
        if (!taken) Assert.Contains(world.Warnings, w => w.StartsWith("AttributionSdk: the API key is not", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_has_one_client_that_counts_its_connects_and_logs_only_the_keys_start()
    {
        using var world = new KitWorld();
        const string other = "00000000000000000000000000000000";

        var client = AttributionSdk.GetInstance(Key)!;
        client.Connect();
        // Looks the client up again on purpose: a second client for the same key would log (1)
        // here, not (2).
        AttributionSdk.GetInstance(Key)!.Connect();
        AttributionSdk.GetInstance(other)!.Connect();

        Assert.Same(client, AttributionSdk.GetInstance(Key));
        Assert.Equal(2, client.Connections);
        Assert.Equal(2, AttributionSdk.Clients.Count);
        // The bracketed number is the client's own count, so the other key starts again at 1. Only
        // four characters of a key are shown.
        Assert.Equal(["AttributionSdk: connected (1) with key ABCD***", "AttributionSdk: connected (2) with key ABCD***", "AttributionSdk: connected (1) with key 0000***"],
            world.Infos.Where(l => l.StartsWith("AttributionSdk:", StringComparison.Ordinal)));
    }
}
