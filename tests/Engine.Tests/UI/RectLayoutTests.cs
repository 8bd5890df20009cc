/*
 * Checks how anchors, pivot, position and size become a rectangle in window pixels. Each test sets
 * the window size through HeadlessHost, builds rects under a canvas and compares ScreenRect
 * through AssertRect. The expected numbers follow a 1280 by 720 layout with its origin at the top
 * left and Y running down, scaled by the smaller of width / 1280 and height / 720. ScreenRect
 * follows later changes to the window or a parent's scale.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Size is the span between the anchors plus sizeDelta, and the pivot point lands on the anchor
    /// plus the position. For "pivot moves the box" the anchor is (640, 360) and pivot (0, 1) puts
    /// the box's bottom-left corner there, so its top is 360 - 100 = 260. For "tall window fits
    /// width" the scale is min(0.5, 1) = 0.5, so 200 by 100 becomes 100 by 50 around (320, 360).
    /// </summary>
    public static TheoryData<string, int, int, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // name, screen, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → window rect
        { "centred box", 1280, 720, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100), new(540, 310, 200, 100) },
        { "stretch", 1280, 720, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new(0, 0, 1280, 720) },
        { "stretch with inset", 1280, 720, Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -20), new(20, 10, 1240, 700) },
        { "top-left corner", 1280, 720, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50), new(20, 30, 100, 50) },
        { "bottom-right corner", 1280, 720, Vector2.One, Vector2.One, Vector2.One, new(-20, -30), new(100, 50), new(1160, 640, 100, 50) },
        { "top band", 1280, 720, Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 10), new(-40, 80), new(20, 10, 1240, 80) },
        { "pivot moves the box", 1280, 720, new(0.5f), new(0.5f), new(0, 1), Vector2.Zero, new(200, 100), new(640, 260, 200, 100) },
        { "scaled up 1920x1080", 1920, 1080, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 30), new(100, 50), new(30, 45, 150, 75) },
        { "scaled down 640x360", 640, 360, Vector2.One, Vector2.One, Vector2.One, new(-20, -30), new(100, 50), new(580, 320, 50, 25) },
        { "wide window fits height", 2560, 720, new(0.5f), new(0.5f), new(0.5f), new(100, 0), new(200, 100), new(1280, 310, 200, 100) },
        { "tall window fits width", 640, 720, new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(200, 100), new(270, 335, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rect_in_window_pixels(string name, int width, int height,
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var canvas = TestUi.CreateCanvas();
        var rt = TestUi.CreateRect(canvas.Transform, name);
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        AssertRect(expected, rt.ScreenRect);
    }

    [Fact]
    public void Nested_rects_follow_their_parent_and_scale_about_the_pivot()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        var canvas = TestUi.CreateCanvas();
        var panel = TestUi.CreateRect(canvas.Transform, "Panel").At(Vector2.One, new(-40, -40), new(400, 200));
        var child = TestUi.CreateRect(panel.Transform, "Child");
        // Insets the child by 10 layout units on each side, which is 15 pixels at this window's
        // scale of 1.5.
        child.Stretch(10);
        var corner = TestUi.CreateRect(child.Transform, "Corner").At(Vector2.Zero, new(5, 5), new(20, 20));

        // Panel: 600×300 window pixels ending 60 px from the bottom-right corner.
        AssertRect(new(1260, 720, 600, 300), panel.ScreenRect);
        AssertRect(new(1275, 735, 570, 270), child.ScreenRect);
        AssertRect(new(1282.5f, 742.5f, 30, 30), corner.ScreenRect);

        // A scale on the panel scales everything inside it about the panel's pivot (its bottom-right corner).
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        AssertRect(new(1560, 870, 300, 150), panel.ScreenRect);
        AssertRect(new(1567.5f, 877.5f, 285, 135), child.ScreenRect);
        AssertRect(new(1571.25f, 881.25f, 15, 15), corner.ScreenRect);

        // The window resizing re-lays out everything without any call.
        Screen.SetSize(1280, 720);
        // Back to full scale, so the rects below show the effect of the new window size alone:
        // 1280 - 40 - 400 = 840.
        panel.Transform.LocalScale = Vector3.One;
        AssertRect(new(840, 480, 400, 200), panel.ScreenRect);
        AssertRect(new(850, 490, 380, 180), child.ScreenRect);
    }

    /// <summary>
    /// Each row pairs a pivot with a point anchor, and the expected rect uses the anchor alone,
    /// since offsets are measured from it whatever the pivot. The last row, with anchor (1, 0),
    /// gives a box at (1290, 20).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.75f, 0f, 1f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void Offsets_are_the_corners_of_the_same_placement(float pivotX, float pivotY, float anchorX, float anchorY)
    {
        using var host = new HeadlessHost();
        var canvas = TestUi.CreateCanvas();
        var rt = TestUi.CreateRect(canvas.Transform, "Box");
        rt.SetAnchors(new(anchorX, anchorY), new(anchorX, anchorY));
        rt.Pivot = new(pivotX, pivotY);
        // Setting one offset moves that corner and leaves the other in place, so after both lines
        // the size is (110 - 10, 70 - 20) = (100, 50).
        rt.OffsetMin = new(10, 20);
        rt.OffsetMax = new(110, 70);

        Assert.Equal(new Vector2(100, 50), rt.SizeDelta);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(110, 70), rt.OffsetMax);
        AssertRect(new(1280 * anchorX + 10, 720 * anchorY + 20, 100, 50), rt.ScreenRect);

        rt.OffsetMin = new(0, 0); // keeps the bottom-right corner
        AssertRect(new(1280 * anchorX, 720 * anchorY, 110, 70), rt.ScreenRect);
    }

    /// <summary>
    /// Compares each component within 0.01 pixel, because scaling floats need not give exact
    /// results, and prints both rects on failure.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        const float tolerance = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
