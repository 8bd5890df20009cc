using System.Numerics;
using System.Runtime.InteropServices;

namespace Funfair.Engine;

/// <summary>What the pointer is doing to the UI this frame; the game asks before it treats a click as its own.</summary>
public static class EventSystem
{
    /// <summary>The pointer is over a graphic that catches it (a control, a panel, anything with RaycastTarget).</summary>
    public static bool IsPointerOverUI { get; internal set; }

    /// <summary>The control under the pointer, or else the top-most graphic there; null over the game.</summary>
    public static GameObject? Hovered { get; internal set; }

    /// <summary>The control the pointer pressed and has not released yet.</summary>
    public static GameObject? CurrentPressed { get; internal set; }
}

/// <summary>One graphic to draw: where, in which colour (tint and group alpha applied), at which pixel scale.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect Rect, Color Color, float Scale, bool RaycastTarget, int CanvasIndex);

/// <summary>
/// The UI in draw order, for the renderer: root canvases by ascending sorting order, and in each,
/// graphics in hierarchy order (parents first). <see cref="Refresh"/> rebuilds it into reused lists.
/// </summary>
public static class UiDrawList
{
    /// <summary>Re-reads the hierarchy; call once before drawing (the frame's pointer routing calls it too).</summary>
    public static void Refresh() => UiSystem.Rebuild();

    public static ReadOnlySpan<UiDrawItem> Items => CollectionsMarshal.AsSpan(UiSystem.Items);

    /// <summary>Root canvases in draw order; <see cref="UiDrawItem.CanvasIndex"/> indexes this list.</summary>
    public static IReadOnlyList<Canvas> Canvases => UiSystem.DrawCanvases;
}

/// <summary>
/// Layout, draw order and pointer routing. Each frame, after physics and before Update, the pointer
/// is tested against the graphics from the top down (highest canvas first, later in the hierarchy
/// first); the first one that catches the pointer wins and the control it belongs to (on its object
/// or the nearest above) is hovered, pressed and clicked. Only that one: a control under a panel is
/// not reached, and a control that cannot be used swallows the press.
/// </summary>
internal static class UiSystem
{
    static readonly List<Canvas> canvases = [];
    static readonly List<Selectable> selectables = [];
    internal static readonly List<Canvas> DrawCanvases = [];
    internal static readonly List<UiDrawItem> Items = [];
    static int canvasSerial;
    static Selectable? hovered;
    static Selectable? pressed;

    internal static void AddCanvas(Canvas canvas)
    {
        canvas.EnableSerial = ++canvasSerial;
        canvases.Add(canvas);
    }

    internal static void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal static void AddSelectable(Selectable s) => selectables.Add(s);

    internal static void RemoveSelectable(Selectable s)
    {
        selectables.Remove(s);
        if (hovered == s) hovered = null;
        if (pressed == s) { pressed = null; EventSystem.CurrentPressed = null; }
    }

    internal static void Step()
    {
        Rebuild();
        Route();
        var dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < selectables.Count; i++) selectables[i].UpdateTint(dt);
    }

    internal static void Reset()
    {
        canvases.Clear();
        selectables.Clear();
        DrawCanvases.Clear();
        Items.Clear();
        hovered = pressed = null;
        canvasSerial = 0;
        EventSystem.IsPointerOverUI = false;
        EventSystem.Hovered = null;
        EventSystem.CurrentPressed = null;
        UiLayout.Invalidate();
    }

    internal static Vector2? ScreenCenterOf(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return null;
        var rect = go.GetComponent<RectTransform>();
        return rect?.ScreenRect.Center;
    }

    // ---- pointer routing ----

    static void Route()
    {
        var point = Input.MousePosition;
        var hit = HitTest(point);
        var over = hit == null ? null : ControlOf(hit.GameObject);

        if (hovered != over)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = over;
        }
        if (hovered != null) hovered.IsHovered = true;
        EventSystem.IsPointerOverUI = hit != null;
        EventSystem.Hovered = over?.GameObject ?? hit?.GameObject;

        // A control that went away mid-press is let go without a click.
        if (pressed != null && (pressed.IsDestroyed || !pressed.IsActiveAndEnabled)) Release(null, point);

        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            if (pressed != null) Release(null, point);
            if (over != null && over.IsEffectivelyInteractable)
            {
                pressed = over;
                pressed.IsPressed = true;
                EventSystem.CurrentPressed = pressed.GameObject;
                pressed.OnPointerDown(point);
            }
        }
        else if (pressed != null && Input.GetMouseButton(MouseButton.Left))
        {
            if (pressed.IsEffectivelyInteractable) pressed.OnDrag(point);
        }

        if (pressed != null && (Input.GetMouseButtonUp(MouseButton.Left) || !Input.GetMouseButton(MouseButton.Left)))
            Release(over, point);
    }

    static void Release(Selectable? over, Vector2 point)
    {
        var target = pressed!;
        pressed = null;
        EventSystem.CurrentPressed = null;
        target.IsPressed = false;
        if (target.IsDestroyed) return;
        target.OnPointerUp(point);
        if (target == over && target.IsActiveAndEnabled && target.IsEffectivelyInteractable) target.OnPointerClick();
    }

    static Graphic? HitTest(Vector2 point)
    {
        var items = CollectionsMarshal.AsSpan(Items);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            if (item.RaycastTarget && item.Rect.Contains(point)) return item.Graphic;
        }
        return null;
    }

    /// <summary>The enabled control on the object or the nearest one above it.</summary>
    static Selectable? ControlOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable s && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    internal static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Enabled: true, Interactable: false } g && !g.IsDestroyed) return false;
        }
        return true;
    }

    // ---- draw list ----

    internal static void Rebuild()
    {
        Items.Clear();
        SortCanvases();
        for (int c = 0; c < DrawCanvases.Count; c++)
            Visit(DrawCanvases[c].Transform, 1f, true, true, c);
    }

    static void SortCanvases()
    {
        DrawCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            // Insertion sort: a handful of canvases, no allocation.
            int at = DrawCanvases.Count;
            while (at > 0 && Before(canvas, DrawCanvases[at - 1])) at--;
            DrawCanvases.Insert(at, canvas);
        }
    }

    static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.EnableSerial < b.EnableSerial);

    static bool IsNested(Canvas canvas) => UiLayout.ParentRectOf(canvas.Transform) != null;

    static void Visit(Transform t, float alpha, bool interactable, bool blocks, int canvasIndex)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var components = go.Components;

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { Enabled: true } g)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable { Enabled: true } s && !(s.Interactable && interactable))
                alpha *= s.DisabledColor.A;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true } graphic || graphic.IsDestroyed) continue;
            var rect = graphic.RectTransform;
            var color = graphic.Color * graphic.Tint;
            color = color.WithAlpha(Math.Clamp(color.A, 0f, 1f) * alpha);
            var scale = MathF.Abs(rect.PixelScale.Y);
            Items.Add(new UiDrawItem(graphic, rect.ScreenRect, color, scale, graphic.RaycastTarget && blocks, canvasIndex));
        }

        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), alpha, interactable, blocks, canvasIndex);
    }
}
