using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Art;

/// <summary>The level tiles as a player reads them: a picture of each booth, a padlock on the locked ones only.</summary>
public sealed class LevelTileArtTests : IDisposable
{
    readonly KitWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_tile_shows_its_booth_and_only_locked_tiles_a_padlock()
    {
        GameScenes.RegisterAll();
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = 2;
        world.Host.LoadScene(GameScenes.LevelSelection, 5);
        var tiles = GameObject.FindObjectsByType<LockedCaption>();
        Assert.Equal(LevelSelectionScene.Levels.Length, tiles.Count);
        var pictures = new HashSet<Texture2D>();
        foreach (var tile in tiles)
        {
            var picture = tile.Transform.Find("Picture")!.GameObject.GetComponent<Image>()!.Texture!;
            pictures.Add(picture);
            Assert.Equal(!tile.GetComponent<Button>()!.Interactable, tile.Padlock!.ActiveSelf);
        }
        Assert.Equal(tiles.Count, pictures.Count); // a picture of its own for each booth
        Assert.Equal(2, tiles.Count(t => !t.Padlock!.ActiveSelf));
    }
}
