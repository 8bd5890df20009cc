using System.Runtime.InteropServices;

namespace Funfair.Engine;

/// <summary>One graphic to draw: where, in which colour (tint and group alpha applied), at which pixel scale.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect Rect, Color Color, float Scale, bool RaycastTarget, int CanvasIndex);

/// <summary>
/// The current world's UI in draw order, for the renderer: root canvases by ascending sorting order,
/// and in each, graphics in hierarchy order (parents first). <see cref="Refresh"/> rebuilds it into reused lists.
/// </summary>
public static class UiDrawList
{
    /// <summary>Re-reads the hierarchy; call once before drawing (the frame's pointer routing calls it too).</summary>
    public static void Refresh() => World.Current.Ui.Rebuild();

    public static ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(World.Current.Ui.Items);

    /// <summary>Root canvases in draw order; <see cref="UiDrawItem.CanvasIndex"/> indexes this list.</summary>
    public static IReadOnlyList<Canvas> Canvases => World.Current.Ui.DrawCanvases;
}
