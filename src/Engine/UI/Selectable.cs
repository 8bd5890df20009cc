using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// Base of the controls the pointer works: hover and press state, a colour tint on
/// <see cref="TargetGraphic"/> for each state, and an interactable switch that the
/// <see cref="CanvasGroup"/>s above can also turn off. A control that cannot be used still catches
/// the pointer (nothing below it is clicked) and is drawn dimmed: its target takes
/// <see cref="DisabledColor"/> and its whole subtree fades to <see cref="DisabledColor"/>'s alpha.
/// </summary>
public class Selectable : Component
{
    bool snapTint = true;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    /// <summary>Channels above 1 brighten the graphic.</summary>
    public Color HighlightedColor { get; set; } = new(1.2f, 1.2f, 1.2f);
    public Color PressedColor { get; set; } = new(0.76f, 0.76f, 0.76f);
    public Color DisabledColor { get; set; } = new(0.62f, 0.62f, 0.66f, 0.5f);

    /// <summary>Seconds (real time) to ease from one state colour to the next.</summary>
    public float FadeDuration { get; set; } = 0.08f;

    /// <summary>The pointer is over this control and nothing above it catches the pointer.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Pressed by the pointer and not yet released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Esc and the gamepad's B press this control when it is the top one (a panel's close button).</summary>
    public bool IsCancel { get; set; }

    /// <summary>The first arrow, Tab or pad press with nothing focused goes here when it is reachable (a menu's main action).</summary>
    public bool IsDefault { get; set; }

    /// <summary>The keyboard or gamepad works this control now.</summary>
    public bool IsFocused => World.Ui.Focused == this;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Own <see cref="Interactable"/> and every enabled canvas group above (and on) this object.</summary>
    public bool IsEffectivelyInteractable => Interactable && UiRouter.GroupsAllowInteraction(GameObject);

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        snapTint = true;
        World.Ui.AddSelectable(this);
    }

    protected internal override void OnDisable()
    {
        World.Ui.RemoveSelectable(this);
        IsHovered = false;
        IsPressed = false;
    }

    /// <summary>The pointer went down on this control (only while it can be used).</summary>
    protected internal virtual void OnPointerDown(Vector2 position) { }

    /// <summary>Each frame the pointer stays down after pressing this control, wherever it is.</summary>
    protected internal virtual void OnDrag(Vector2 position) { }

    /// <summary>The pointer was released after pressing this control, over it or not.</summary>
    protected internal virtual void OnPointerUp(Vector2 position) { }

    /// <summary>Pressed and released over this control while it can be used.</summary>
    protected internal virtual void OnPointerClick() { }

    internal Color StateColor(bool interactable)
    {
        if (!interactable) return DisabledColor.WithAlpha(1f);
        if (IsPressed) return PressedColor;
        if (IsHovered || IsFocused) return HighlightedColor;
        return NormalColor;
    }

    internal void UpdateTint(float realDelta)
    {
        if (TargetGraphic == null) return;
        var target = StateColor(IsEffectivelyInteractable);
        if (snapTint || FadeDuration <= 0f)
        {
            TargetGraphic.Tint = target;
            snapTint = false;
            return;
        }
        TargetGraphic.Tint = Color.Lerp(TargetGraphic.Tint, target, realDelta / FadeDuration);
    }
}

/// <summary>A push button: pressed and released over it while it can be used calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks from code, with the same rules as the pointer (active, enabled, interactable).</summary>
    public bool SimulateClick()
    {
        if (!IsActiveAndEnabled || !IsEffectivelyInteractable) return false;
        OnClick.Invoke();
        return true;
    }

    protected internal override void OnPointerClick() => OnClick.Invoke();
}

/// <summary>
/// A horizontal value control: pressing or dragging sets the value from the pointer's x across the
/// slider's rectangle. <see cref="FillRect"/> (its x anchors run from 0 to the value) and
/// <see cref="HandleRect"/> (anchored at the value) show it.
/// </summary>
public sealed class Slider : Selectable
{
    float minValue;
    float maxValue = 1f;
    float value;
    bool wholeNumbers;
    RectTransform? fillRect;
    RectTransform? handleRect;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value { get => value; set => Set(value, true); }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MathX.InverseLerp(minValue, maxValue, value);
        set => Set(minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f), true);
    }

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    void Set(float newValue, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(newValue)) newValue = lo;
        newValue = Math.Clamp(newValue, lo, hi);
        if (wholeNumbers)
        {
            var first = MathF.Ceiling(lo);
            var last = MathF.Floor(hi);
            if (first <= last) newValue = Math.Clamp(MathF.Round(newValue), first, last);
        }
        var changed = newValue != value;
        value = newValue;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (fillRect is { IsDestroyed: false })
        {
            fillRect.AnchorMin = new Vector2(0f, fillRect.AnchorMin.Y);
            fillRect.AnchorMax = new Vector2(n, fillRect.AnchorMax.Y);
        }
        if (handleRect is { IsDestroyed: false })
        {
            handleRect.AnchorMin = new Vector2(n, handleRect.AnchorMin.Y);
            handleRect.AnchorMax = new Vector2(n, handleRect.AnchorMax.Y);
        }
    }

    float grab;

    /// <summary>A press on the knob takes hold of it where it was pressed (no jump); elsewhere the value goes to the pointer.</summary>
    protected internal override void OnPointerDown(Vector2 position)
    {
        grab = 0f;
        if (handleRect is { IsDestroyed: false } handle && handle.GameObject.ActiveInHierarchy)
        {
            var knob = handle.ScreenRect;
            if (knob.Contains(position)) grab = position.X - knob.Center.X;
        }
        SetFromPointer(position);
    }

    protected internal override void OnDrag(Vector2 position) => SetFromPointer(position);

    void SetFromPointer(Vector2 position)
    {
        var rect = RectTransform.ScreenRect;
        NormalizedValue = rect.Width <= 0f ? 0f : (position.X - grab - rect.X) / rect.Width;
    }
}

/// <summary>An on/off switch flipped by a click; <see cref="Checkmark"/> is enabled while on.</summary>
public sealed class Toggle : Selectable
{
    bool isOn;
    Graphic? checkmark;
    ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn { get => isOn; set => Set(value, true); }

    public Graphic? Checkmark
    {
        get => checkmark;
        set { checkmark = value; if (checkmark != null) checkmark.Enabled = isOn; }
    }

    /// <summary>At most one toggle of a group is on; turning one on turns the others off.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Members.Remove(this);
            group = value;
            if (group == null) return;
            group.Members.Add(this);
            if (isOn) group.TurnOthersOff(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (checkmark != null) checkmark.Enabled = value;
        if (value) group?.TurnOthersOff(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnPointerClick()
    {
        if (isOn && group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }

    protected internal override void OnDestroy() => Group = null;
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    internal readonly List<Toggle> Members = [];

    /// <summary>Whether clicking the toggle that is on may turn it off (leaving none on).</summary>
    public bool AllowSwitchOff { get; set; }

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in Members) if (t.IsOn) return t;
            return null;
        }
    }

    internal void TurnOthersOff(Toggle keep)
    {
        for (int i = 0; i < Members.Count; i++)
            if (Members[i] != keep) Members[i].IsOn = false;
    }
}
