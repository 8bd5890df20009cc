/*
 * Follows store items beyond the purchase: into their own progress file, through a restart, and
 * into a round where they change looks and payout. Buy goes through the real store panel and its
 * dialogs, while the round test adds items to ExtraProgress directly. Coins and level live in the
 * main save and owned items in a separate file, so several checks compare the two. The play world
 * is a nullable field because one test shuts it down early to start a second one on copied data.
 */
using Funfair.Engine;
using Funfair.Game.Tests.MiniGames;
using Funfair.Kits.FirstPerson;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

/// <summary>Store items as a player has them: bought once, kept with the progress, and seen in play.</summary>
public sealed class StoreItemTests : IDisposable
{
    /// <summary>
    /// Null once a test has disposed the world itself, so that Dispose doesn't do it a second time.
    /// </summary>
    PlayWorld? world = new(savedLevel: 2);

    public void Dispose() => world?.Dispose();

    void Buy(string identifier)
    {
        var store = StorePanel.Ensure();
        // The step lets a newly made panel start before its item list is searched.
        world!.Host.Step();
        var index = store.VirtualItems.FindIndex(i => i.Identifier == identifier);
        store.QueuePurchaseVirtualItem(index);
        // An owned item raises no prompt, so pressing Purchase depends on the dialog actually
        // being there. The loop below then closes alerts until no Ok button is left, which keeps
        // them from blocking a later purchase.
        if (NativeDialogs.Current?.Title == "Confirm your purchase") NativeDialogs.Press("Purchase");
        while (NativeDialogs.Press("Ok")) { }
    }

    [Fact]
    public void An_item_is_bought_once_kept_in_its_own_file_and_shown_as_owned()
    {
        SaveData.Instance!.Coins = 1000;
        Wendra_SaveSystem.SaveProgress();
        Buy(StoreEffects.Horseshoe);
        // The horseshoe costs 200: 1000 - 200 = 800. The second purchase has to leave this figure
        // unchanged.
        Assert.Equal(800, SaveData.Instance.Coins);
        Buy(StoreEffects.Horseshoe); // owned: a toast, no prompt, no charge
        Assert.Equal(800, SaveData.Instance.Coins);
        Assert.Equal("Lucky Horseshoe", NativeToast.History[^1].Title);
        var card = Wendra_StoreManager.Instance!.VirtualItems.First(i => i.Identifier == StoreEffects.Horseshoe).ItemButton!;
        Assert.Equal(Wendra_StoreManager.OwnedText, card.Transform.Find("Price")!.GameObject.GetComponent<Text>()!.Value);

        // A later start of the same install still has it.
        var data = Path.Combine(Path.GetTempPath(), "funfair-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The files are copied while the first world still exists, and the second world starts
        // from the copy, as a later launch would.
        foreach (var file in Directory.GetFiles(world!.Kit.DataPath)) File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        world.Dispose();
        world = null;
        try
        {
            // The world is scoped to the try block, so it is disposed before the finally block
            // deletes the folder it works in.
            using var again = new KitWorld(dataPath: data);
            GameManager.Instance.InitializeGame();
            Assert.True(ExtraProgress.Current.Owns(StoreEffects.Horseshoe));
            Assert.Equal(800, SaveData.Instance!.Coins);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Three kinds of damage: broken JSON, valid JSON of the wrong shape, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_items_file_loses_the_items_only(string text)
    {
        SaveData.Instance!.Coins = 321;
        SaveData.Instance.Level = 4;
        Wendra_SaveSystem.SaveProgress();
        var path = Path.Combine(world!.Kit.DataPath, ExtraProgress.FileName);
        // Written before the test first touches ExtraProgress.Current, so that reading the items
        // meets the damaged text.
        File.WriteAllText(path, text);

        Assert.Empty(ExtraProgress.Current.OwnedItems);
        Assert.Contains(world!.Kit.Warnings, w => w.Contains(ExtraProgress.FileName, StringComparison.Ordinal));
        // The unreadable file is kept under another name, so its contents are still there to look
        // at.
        Assert.True(File.Exists(path + ".bad"));
        // Coins and level are loaded again from their own file, which shows that the damage did
        // not spread to the main progress.
        Wendra_SaveSystem.LoadProgress();
        Assert.Equal((321, 4), (SaveData.Instance!.Coins, SaveData.Instance.Level));
    }

    [Fact]
    public void Owned_items_show_on_the_character_and_pay_in_the_round()
    {
        var extra = ExtraProgress.Current;
        // Owning and wearing are separate steps; both are done and saved before the level is
        // entered, where the character is dressed.
        foreach (var item in (string[])[StoreEffects.Crown, StoreEffects.GoldenDarts, StoreEffects.Horseshoe])
        {
            extra.Add(item);
            extra.Wear(item, true);
        }
        extra.Save();
        world!.Enter(BalloonPopGame.Game.Level);
        var player = world!.Controller.MainPlayer!;
        var body = player.Transform.Find(CameraController.BodyName)!;
        Assert.NotNull(body.Find(StoreEffects.CrownName));
        Assert.All(body.Children.Where(c => c.GameObject.Name.StartsWith("Hat", StringComparison.Ordinal)), hat => Assert.False(hat.GameObject.ActiveSelf));
        // Inactive objects are searched as well, and the parent's name is checked because other
        // things may have a part called Shaft.
        var shaft = player.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.GameObject.Name == "Shaft" && r.Transform.Parent!.GameObject.Name == "DartThrower");
        Assert.Equal(StoreEffects.Gold, shaft.Color);

        for (int i = 0; i < 20; i++) world!.Game.AddBalloonPopScore(i % 7); // 100 points: one star
        // Long enough for the round to run out and its reward lines to be drawn up.
        world!.Seconds(64f);
        var lines = world!.Controller.Round.Lines;
        Assert.Contains(new RewardLine("Golden Darts", 10), lines);
        // Booth 20 + star 10 + darts 10, and a quarter of that for the horseshoe.
        Assert.Equal(new RewardLine("Lucky Horseshoe", 10), lines[^1]);
        // The horseshoe's share is worked out from the lines before it, which is why it comes
        // last: 20 + 10 + 10 = 40, a quarter is 10, and the total is 50.
        Assert.Equal(50, world!.Controller.Round.Coins);
    }
}
