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
    Selectable? focused;
    Vector2 lastPointer;
    readonly List<Selectable> reachable = [];

    internal bool IsPointerOverUI;
    /// <summary>A component reading the keys itself (an alert, a key being rebound): the focus keys are left to it.</summary>
    internal Component? KeyboardOwner;
    /// <summary>The control the keyboard or gamepad works, once one of their navigation keys was used.</summary>
    internal Selectable? Focused => focused is { IsDestroyed: false, IsActiveAndEnabled: true } ? focused : null;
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
        if (focused == s) focused = null;
        if (pressed == s) { pressed = null; PressedObject = null; }
    }

    internal void Step()
    {
        Rebuild();
        Route();
        Navigate();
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

    // ---- keyboard and gamepad ----

    /// <summary>
    /// With the cursor free: Tab, the arrows and the gamepad's pad move the focus between the controls
    /// the pointer could reach now (a modal panel's shade hides the menu behind it): Tab in reading order,
    /// the arrows and the pad to the nearest control that way (reading order when none lies that way;
    /// with nothing focused yet, the first press goes to a reachable default control if there is one);
    /// Enter, Space or pad A press the focused control; Esc or pad B press the top cancel control
    /// (a panel's close button). Left and right move a focused slider. Moving the mouse hides the focus.
    /// </summary>
    void Navigate()
    {
        var input = world.Input;
        if (input.MousePosition != lastPointer && focused != null && !input.CursorLocked) focused = null;
        lastPointer = input.MousePosition;
        if (input.CursorLocked) return;
        if (KeyboardOwner is { IsDestroyed: false, IsActiveAndEnabled: true }) return;
        KeyboardOwner = null;

        bool Key(Key k) => input.Pressed[(int)k];
        bool Pad(GamepadButton b) => input.PadPressed[(int)b];
        var back = input.Held[(int)Funfair.Engine.Key.LeftShift] || input.Held[(int)Funfair.Engine.Key.RightShift];
        int move = 0;
        // The arrows also give the direction on screen; Tab only steps in reading order.
        var towards = Vector2.Zero;
        if (Key(Funfair.Engine.Key.Tab)) move = back ? -1 : 1;
        if (Key(Funfair.Engine.Key.Down) || Pad(GamepadButton.DPadDown)) { move = 1; towards = Vector2.UnitY; }
        if (Key(Funfair.Engine.Key.Up) || Pad(GamepadButton.DPadUp)) { move = -1; towards = -Vector2.UnitY; }
        var current = Focused;
        var sideways = Key(Funfair.Engine.Key.Right) || Pad(GamepadButton.DPadRight) ? 1 : Key(Funfair.Engine.Key.Left) || Pad(GamepadButton.DPadLeft) ? -1 : 0;
        if (sideways != 0)
        {
            if (current is Slider slider && slider.IsEffectivelyInteractable)
            {
                var step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 10f;
                slider.Value += step * sideways;
            }
            else { move = sideways; towards = new Vector2(sideways, 0); }
        }
        var press = Key(Funfair.Engine.Key.Enter) || Key(Funfair.Engine.Key.Space) || Pad(GamepadButton.A);
        var cancel = Key(Funfair.Engine.Key.Escape) || Pad(GamepadButton.B);
        if (move == 0 && !press && !cancel) return;

        CollectReachable();
        if (current != null && !reachable.Contains(current)) current = focused = null;
        if (move != 0 && reachable.Count > 0)
        {
            if (Key(Funfair.Engine.Key.Tab)) Consume(input, Funfair.Engine.Key.Tab, Funfair.Engine.Key.None, GamepadButton.DPadDown);
            if (current != null && towards != Vector2.Zero && Nearest(current, towards) is { } next)
            {
                focused = next;
                return;
            }
            if (current == null && reachable.Find(s => s.IsDefault) is { } start)
            {
                focused = start;
                return;
            }
            var at = current == null ? (move > 0 ? -1 : 0) : reachable.IndexOf(current);
            focused = reachable[((at + move) % reachable.Count + reachable.Count) % reachable.Count];
            return;
        }
        if (press && current != null && current.IsEffectivelyInteractable)
        {
            Consume(input, Funfair.Engine.Key.Enter, Funfair.Engine.Key.Space, GamepadButton.A);
            current.OnPointerClick();
            return;
        }
        if (cancel)
        {
            // The cancel control highest up the screen's layers: the top panel's close button.
            for (int i = reachable.Count - 1; i >= 0; i--)
            {
                if (!reachable[i].IsCancel || !reachable[i].IsEffectivelyInteractable) continue;
                Consume(input, Funfair.Engine.Key.Escape, Funfair.Engine.Key.None, GamepadButton.B);
                reachable[i].OnPointerClick();
                return;
            }
        }
    }

    /// <summary>
    /// The reachable control nearest to <paramref name="from"/> in a direction on screen (Down from Play is
    /// Survival under it, not the side column's next row); null when none lies that way.
    /// </summary>
    Selectable? Nearest(Selectable from, Vector2 towards)
    {
        var origin = from.GetComponent<RectTransform>()!.ScreenRect.Center;
        Selectable? best = null;
        var bestCost = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            var s = reachable[i];
            if (s == from) continue;
            var d = s.GetComponent<RectTransform>()!.ScreenRect.Center - origin;
            var along = Vector2.Dot(d, towards);
            if (along <= 8f) continue;
            // Off to the side counts double, so the control straight that way wins over a nearer diagonal one.
            var cost = along + 2f * MathF.Abs(towards.X != 0 ? d.Y : d.X);
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        return best;
    }

    /// <summary>A key the UI acted on is not also seen by the game's Update this frame (Esc closing a panel must not pause too).</summary>
    static void Consume(InputState input, Key a, Key b, GamepadButton pad)
    {
        input.Pressed[(int)a] = false;
        input.Pressed[(int)b] = false;
        input.PadPressed[(int)pad] = false;
    }

    /// <summary>The usable controls the pointer would reach at their centres, in reading order (top to bottom, then left to right).</summary>
    void CollectReachable()
    {
        reachable.Clear();
        var controls = selectables.Items;
        for (int i = 0; i < controls.Count; i++)
        {
            var s = controls[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.IsEffectivelyInteractable) continue;
            var rect = s.GetComponent<RectTransform>();
            if (rect == null) continue;
            var hit = HitTest(rect.ScreenRect.Center);
            if (hit == null || ControlOf(hit.GameObject) != s) continue;
            reachable.Add(s);
        }
        reachable.Sort(static (a, b) =>
        {
            var ra = a.GetComponent<RectTransform>()!.ScreenRect;
            var rb = b.GetComponent<RectTransform>()!.ScreenRect;
            // Rows: controls whose middles are within a few pixels count as side by side.
            var dy = ra.Center.Y - rb.Center.Y;
            if (MathF.Abs(dy) > 8f) return dy < 0 ? -1 : 1;
            return ra.Center.X.CompareTo(rb.Center.X);
        });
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
