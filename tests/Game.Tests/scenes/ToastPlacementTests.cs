using Funfair.Engine;
using Funfair.Kits.NativeServices;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>Toasts ("Link copied", a reminder) stay clear of each menu's heading sign and buttons.</summary>
public sealed class ToastPlacementTests : IDisposable
{
    readonly HeadlessHost host = new();

    public ToastPlacementTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("MainMenu", "Title")]
    [InlineData("LevelSelection", "Heading")]
    [InlineData("PlayerSelection", "Heading")]
    public void A_toast_shown_again_and_again_covers_neither_the_heading_nor_a_button(string scene, string heading)
    {
        host.LoadScene(scene, 3);
        // A player pressing a link that cannot open, three times: one note, not a pile up the screen.
        for (int i = 0; i < 3; i++)
        {
            NativeToast.Show("Link copied", "No browser could be opened here. The link is on the clipboard: paste it into a browser.");
            host.Step(2);
        }
        var layer = GameObject.Find(NativeToast.LayerName)!.Transform;
        var cards = layer.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject.GetComponent<RectTransform>()!.ScreenRect).ToArray();
        Assert.Single(cards);
        // The sign as drawn: its board with the frame round it.
        var board = GameObject.FindObjectsByType<Image>().Single(r => r.GameObject.Name == heading + "Board" && r.GameObject.ActiveInHierarchy);
        var drawn = board.RectTransform.ScreenRect;
        var frame = board.OutlineWidth;
        var sign = new Rect(drawn.X - frame, drawn.Y - frame, drawn.Width + 2 * frame, drawn.Height + 2 * frame);
        var buttons = GameObject.FindObjectsByType<Selectable>().Where(s => s.IsActiveAndEnabled && !s.Transform.IsChildOf(layer)).Select(s => (s.GameObject.Name, s.GetComponent<RectTransform>()!.ScreenRect)).ToArray();
        Assert.NotEmpty(buttons);
        foreach (var card in cards)
        {
            Assert.False(card.Overlaps(sign), $"a toast at {card} lies over the {heading} sign at {sign}");
            foreach (var (name, rect) in buttons) Assert.False(card.Overlaps(rect), $"a toast at {card} lies over {name} at {rect}");
        }
    }
}
