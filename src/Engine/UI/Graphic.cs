namespace Funfair.Engine;

/// <summary>
/// Something the UI draws in its object's <see cref="RectTransform"/>. What reaches the screen is
/// <see cref="Color"/> times the tint of a control using it, with alpha also multiplied by the
/// canvas groups above. Graphics draw in hierarchy order (parents before children, siblings in
/// order), so later ones are on top and are hit first.
/// </summary>
public abstract class Graphic : Component, IAnimatable
{
    // A fade on an object with a control group fades the whole group, children included.
    bool IAnimatable.HasAnimatedProperty(string property) =>
        property == AnimatedProperty.Color
        || (property == AnimatedProperty.Alpha && GameObject.GetComponent<CanvasGroup>() == null);

    void IAnimatable.SetAnimatedFloat(string property, float value)
    {
        if (property == AnimatedProperty.Alpha) Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    void IAnimatable.SetAnimatedColor(string property, Color value)
    {
        if (property == AnimatedProperty.Color) Color = value;
    }
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the control it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A soft drop shadow under the graphic.</summary>
    public bool Shadow { get; set; }

    /// <summary>Set by a <see cref="Selectable"/> whose target this is: its state colour, eased.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The renderer's own data for this graphic (cached layout, uploads); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    public RectTransform RectTransform
    {
        get
        {
            if (rect == null || rect.IsDestroyed) rect = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            return rect;
        }
    }

    RectTransform? rect;

    protected internal override void Awake()
    {
        _ = RectTransform;
    }
}

public enum ImageFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A solid or textured box: rounded corners, a soft shadow, an outline, and a partial fill
/// (left to right, bottom to top, or clockwise from the top; <see cref="FillFromEnd"/> reverses).
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public Texture2D? Texture { get; set; }
    public ImageFillMethod FillMethod { get; set; }
    public float FillAmount { get => fillAmount; set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool FillFromEnd { get; set; }

    /// <summary>Corner radius in reference pixels (scaled with the canvas).</summary>
    public float CornerRadius { get; set; }

    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in reference pixels; drawn only with <see cref="OutlineColor"/>.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>A texture keeps its proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A texture drawn through a window of its coordinates (0..1, (0,0) top-left).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = Rect.Unit;
}
