using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// A root UI layer covering the window. Its children are laid out in reference pixels and scaled by
/// <see cref="ScaleFactor"/> = min(width / reference width, height / reference height): the reference
/// layout always fits inside the window, and on a wider (or taller) window the stretched parts grow.
/// Canvases draw in ascending <see cref="SortingOrder"/> (equal orders: the one enabled later on top);
/// the highest is hit-tested first. A canvas below another UI object is laid out like any other
/// object and drawn with the canvas it sits in.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    Vector2 referenceResolution = DefaultReferenceResolution;

    public Canvas() => UiLayout.Invalidate();

    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = new Vector2(MathF.Max(1, value.X), MathF.Max(1, value.Y));
            UiLayout.Invalidate();
        }
    }

    public float ScaleFactor => ScaleFor(referenceResolution);

    internal static float ScaleFor(Vector2 reference) =>
        MathF.Min(Screen.Width / reference.X, Screen.Height / reference.Y);

    /// <summary>Registration order, for a stable order among equal sorting orders.</summary>
    internal int EnableSerial;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        UiLayout.Invalidate();
        World.Ui.AddCanvas(this);
    }

    protected internal override void OnDisable() => World.Ui.RemoveCanvas(this);
}

/// <summary>
/// Fades and gates a whole subtree: alpha multiplies down nested groups; <see cref="Interactable"/> and
/// <see cref="BlocksRaycasts"/> are ANDed with the groups above. A group that does not block lets
/// the pointer through to whatever lies below it.
/// </summary>
public sealed class CanvasGroup : Component, IAnimatable
{
    float alpha = 1f;

    bool IAnimatable.HasAnimatedProperty(string property) => property == AnimatedProperty.Alpha;
    void IAnimatable.SetAnimatedFloat(string property, float value) => Alpha = value;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
