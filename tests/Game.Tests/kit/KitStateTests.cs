/*
 * Fills the kit's process-wide state inside one KitWorld, then checks that the next world sees
 * none of it. This isolation is what lets other tests change static settings without restoring
 * each one by hand.
 */
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Kit;

public class KitStateTests
{
    [Fact]
    public void A_new_world_starts_the_kit_from_nothing()
    {
        WendraSettings oldSettings;
        using (var first = new KitWorld(logs: false))
        {
            _ = GameManager.Instance;
            first.Host.Step(2);
            Assert.NotNull(FadeSystem.Instance);
            SaveData.Instance = new SaveData { Coins = 7 };
            Wendra_SFXController.Instance = new GameObject("Sfx").AddComponent<Wendra_SFXController>();
            oldSettings = WendraSettings.Instance;
            oldSettings.TotalPlayers = 99;
            SharedUtils.ProjectID = 42;
            SharedUtils.Signature = "old";
            SharedUtils.EnableLogs = true;
            SharedUtils.TestAds = true;
            SharedUtils.BackendBaseURL = "http://old.example:1";
        }

        // Built after the first world is disposed, so an old value seen from here on would have
        // survived both the disposal and the new start.
        using var second = new KitWorld(logs: false);
        Assert.False(GameManager.Exists);
        Assert.Null(FadeSystem.Instance);
        Assert.Null(SaveData.Instance);
        Assert.Null(Wendra_SFXController.Instance);
        // Settings are created on demand, so the check is for a different object and not for null.
        Assert.NotSame(oldSettings, WendraSettings.Instance);
        Assert.NotEqual(99, WendraSettings.GetTotalPlayers());
        Assert.Equal((-1, "", false), (SharedUtils.ProjectID, SharedUtils.Signature, SharedUtils.TestAds));
        Assert.NotEqual("http://old.example:1", SharedUtils.BackendBaseURL);
    }
}
