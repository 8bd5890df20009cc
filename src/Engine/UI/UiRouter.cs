using System.Numerics;
using System.Runtime.InteropServices;

namespace Funfair.Engine;

/// <summary>
/// One world's UI: layout, draw order and pointer routing. Each frame, after physics and before Update, the pointer
/// is tested against the graphics from the top down (highest canvas first, later in the hierarchy
/// first); the first one that catches the pointer wins and the control it belongs to (on its object
/// or the nearest above) is hovered, pressed and clicked. Only that one: a control under a panel is
/// not reached, and a control that cannot be used swallows the press.
/// </summary>
internal sealed class UiRouter(World world)
{
    readonly ComponentList<Canvas> canvases = new();
    readonly ComponentList<Selectable> selectables = new();
    internal readonly List<Canvas> DrawCanvases = [];
    internal readonly List<UiDrawItem> Items = [];
    int canvasSerial;
    Selectable? hovered;
    Selectable? pressed;

    internal bool IsPointerOverUI;
    internal GameObject? HoveredObject;
    internal GameObject? PressedObject;

    internal int CanvasCount => canvases.Count;

    internal void AddCanvas(Canvas canvas)
    {
        canvas.EnableSerial = ++canvasSerial;
        canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddSelectable(Selectable s) => selectables.Add(s);

    internal void RemoveSelectable(Selectable s)
    {
        selectables.Remove(s);
        if (hovered == s) hovered = null;
        if (pressed == s) { pressed = null; PressedObject = null; }
    }

    internal void Step()
    {
        Rebuild();
        Route();
        var dt = world.Time.UnscaledDeltaTime;
        var controls = selectables.Items;
        for (int i = 0; i < controls.Count; i++) controls[i].UpdateTint(dt);
    }

    internal static Vector2? ScreenCenterOf(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return null;
        var rect = go.GetComponent<RectTransform>();
        return rect?.ScreenRect.Center;
    }

    // ---- pointer routing ----

    void Route()
    {
        var input = world.Input;
        var point = input.MousePosition;
        var hit = HitTest(point);
        var over = hit == null ? null : ControlOf(hit.GameObject);

        if (hovered != over)
        {
            if (hovered != null) hovered.IsHovered = false;
            hovered = over;
        }
        if (hovered != null) hovered.IsHovered = true;
        IsPointerOverUI = hit != null;
        HoveredObject = over?.GameObject ?? hit?.GameObject;

        // A control that went away mid-press is let go without a click.
        if (pressed != null && (pressed.IsDestroyed || !pressed.IsActiveAndEnabled)) Release(null, point);

        if (input.ButtonPressed[(int)MouseButton.Left])
        {
            if (pressed != null) Release(null, point);
            if (over != null && over.IsEffectivelyInteractable)
            {
                pressed = over;
                pressed.IsPressed = true;
                PressedObject = pressed.GameObject;
                pressed.OnPointerDown(point);
            }
        }
        else if (pressed != null && input.ButtonHeld[(int)MouseButton.Left])
        {
            if (pressed.IsEffectivelyInteractable) pressed.OnDrag(point);
        }

        if (pressed != null && (input.ButtonReleased[(int)MouseButton.Left] || !input.ButtonHeld[(int)MouseButton.Left]))
            Release(over, point);
    }

    void Release(Selectable? over, Vector2 point)
    {
        var target = pressed!;
        pressed = null;
        PressedObject = null;
        target.IsPressed = false;
        if (target.IsDestroyed) return;
        target.OnPointerUp(point);
        if (target == over && target.IsActiveAndEnabled && target.IsEffectivelyInteractable) target.OnPointerClick();
    }

    Graphic? HitTest(Vector2 point)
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

    internal void Rebuild()
    {
        Items.Clear();
        SortCanvases();
        for (int c = 0; c < DrawCanvases.Count; c++)
            Visit(DrawCanvases[c].Transform, 1f, true, true, c);
    }

    void SortCanvases()
    {
        DrawCanvases.Clear();
        var roots = canvases.Items;
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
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

    void Visit(Transform t, float alpha, bool interactable, bool blocks, int canvasIndex)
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
