using Funfair.Desktop.Ui;
using Funfair.Engine;

namespace Funfair.Desktop.Tests;

/// <summary>
/// Which window panel the UI draws the earlier graphics round. Only a plain panel that paints every
/// pixel of its inside may hide them: a see-through, textured or half-filled one would leave holes
/// where the menu behind it should show, and the hidden part must stay inside its rounded corners.
/// </summary>
public sealed class UiCoverTests : IDisposable
{
    readonly HeadlessHost host = new(width: 1280, height: 720);

    public void Dispose() => host.Dispose();

    static UiDrawItem Panel(Rect rect, float alpha = 1f, float radius = 0f, Action<Image>? change = null)
    {
        var image = new GameObject("Panel").AddComponent<Image>();
        image.CornerRadius = radius;
        change?.Invoke(image);
        return new UiDrawItem(image, rect, new Color(0.2f, 0.1f, 0.3f, alpha), 1f, true, 0);
    }

    static readonly Rect Backdrop = new(0, 0, 1280, 720);
    static readonly Rect Window = new(100.5f, 50.5f, 800f, 500f);

    public static TheoryData<string, int> Cases => new()
    {
        { "a solid window over the backdrop", 1 },
        { "a see-through window", 0 },
        { "a window with a picture on it", 0 },
        { "a bar half filled", 0 },
        { "a window too small to pay", 0 },
        { "the backdrop alone (nothing before it)", 0 },
        { "two windows: the larger one", 2 },
    };

    static UiDrawItem[] Make(string name) => name switch
    {
        "a solid window over the backdrop" => [Panel(Backdrop, 0.6f), Panel(Window, radius: 20f)],
        "a see-through window" => [Panel(Backdrop), Panel(Window, alpha: 0.99f)],
        "a window with a picture on it" => [Panel(Backdrop), Panel(Window, change: i => i.Texture = new Texture2D(2, 2, "picture"))],
        "a bar half filled" => [Panel(Backdrop), Panel(Window, change: i => { i.FillMethod = ImageFillMethod.Horizontal; i.FillAmount = 0.5f; })],
        "a window too small to pay" => [Panel(Backdrop), Panel(new Rect(10, 10, 200, 200))],
        "the backdrop alone (nothing before it)" => [Panel(Backdrop)],
        "two windows: the larger one" => [Panel(Backdrop), Panel(new Rect(0, 0, 500, 400)), Panel(Window)],
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyASolidPlainPanelHidesWhatWasDrawnBeforeIt(string scene, int cover) =>
        Assert.Equal(cover, UiRenderer.LargestCover(Make(scene)).Index);

    [Fact]
    public void TheHiddenPartIsTheWholePixelsInsideTheCorners()
    {
        // 100.5 + 20 rounds up to 121, 900.5 - 20 down to 880: no pixel the rounded corner leaves out.
        var (_, hole) = UiRenderer.LargestCover(Make("a solid window over the backdrop"));
        Assert.Equal((121, 71, 880 - 121, 530 - 71), hole);
    }
}
