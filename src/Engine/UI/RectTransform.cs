using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// Places a UI object inside its parent's rectangle. Units are reference pixels (a 1280×720 canvas
/// has one per window pixel), y grows downwards and (0,0) is the parent's top-left corner.
/// <para>The anchors pick a point or a stretch of the parent (0..1 each way). <see cref="SizeDelta"/> is
/// what the size adds to the anchors' stretch, <see cref="AnchoredPosition"/> moves the pivot away from
/// the anchors' reference point, and <see cref="OffsetMin"/>/<see cref="OffsetMax"/> are the same two
/// values seen as the distances of the top-left and bottom-right corners from their anchors.</para>
/// <para><see cref="Transform.LocalScale"/> (x and y) scales the rectangle and its children about the
/// pivot, which is what scale animations use. <see cref="Transform.LocalPosition"/> is not used.</para>
/// </summary>
public sealed class RectTransform : Component, IAnimatable
{
    bool IAnimatable.HasAnimatedProperty(string property) => property == AnimatedProperty.AnchoredPosition;

    void IAnimatable.SetAnimatedVector(string property, System.Numerics.Vector3 value) =>
        AnchoredPosition = new System.Numerics.Vector2(value.X, value.Y);

    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);

    // Layout cache: valid while the global layout stamp and this transform's version are unchanged
    // (a parent's move or scale bumps the version of every descendant).
    Rect screenRect;
    Vector2 cumulativeScale = Vector2.One;
    float canvasScale = 1f;
    int cachedStamp = -1;
    int cachedTransformVersion = -1;
    RectTransform? parentRect;
    Canvas? rootCanvas;

    public RectTransform() => UiLayout.Invalidate();

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; UiLayout.Invalidate(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; UiLayout.Invalidate(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; UiLayout.Invalidate(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; UiLayout.Invalidate(); } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; UiLayout.Invalidate(); } }

    /// <summary>Top-left corner's distance from the top-left anchor; setting it keeps <see cref="OffsetMax"/>.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
            UiLayout.Invalidate();
        }
    }

    /// <summary>Bottom-right corner's distance from the bottom-right anchor; setting it keeps <see cref="OffsetMin"/>.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
            UiLayout.Invalidate();
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        UiLayout.Invalidate();
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> reference pixels on every side.</summary>
    public RectTransform Stretch(float inset = 0f) => Stretch(new Vector2(inset), new Vector2(-inset));

    /// <summary>Fills the parent with the corners at the given offsets (<paramref name="offsetMax"/> is usually negative).</summary>
    public RectTransform Stretch(Vector2 offsetMin, Vector2 offsetMax)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f);
        sizeDelta = offsetMax - offsetMin;
        anchoredPosition = offsetMin + sizeDelta * pivot;
        UiLayout.Invalidate();
        return this;
    }

    /// <summary>
    /// Pins a fixed-size box to one point of the parent: <c>At(new(1, 0), new(-20, 20), new(80, 80))</c>
    /// puts an 80×80 box 20 px from the top-right corner. The pivot defaults to the anchor.
    /// </summary>
    public RectTransform At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        UiLayout.Invalidate();
        return this;
    }

    /// <summary>A horizontal band of the parent (full width between the insets), pinned at a fraction of its height.</summary>
    public RectTransform Band(float anchorY, float y, float height, float insetX = 0f)
    {
        anchorMin = new Vector2(0, anchorY);
        anchorMax = new Vector2(1, anchorY);
        pivot = new Vector2(0.5f, anchorY);
        anchoredPosition = new Vector2(0, y);
        sizeDelta = new Vector2(-2 * insetX, height);
        UiLayout.Invalidate();
        return this;
    }

    /// <summary>The rectangle in window pixels after canvas scaling and the scales above.</summary>
    public Rect ScreenRect { get { Refresh(); return screenRect; } }

    /// <summary>Reference pixels to window pixels for this object: the canvas scale times the local scales above and here.</summary>
    public Vector2 PixelScale { get { Refresh(); return cumulativeScale * canvasScale; } }

    /// <summary>The canvas scale factor alone (what font sizes and corner radii are multiplied by).</summary>
    public float CanvasScale { get { Refresh(); return canvasScale; } }

    /// <summary>The root canvas this object is laid out in, if any.</summary>
    public Canvas? Canvas { get { Refresh(); return rootCanvas; } }

    /// <summary>The nearest RectTransform above, or null at a root.</summary>
    public RectTransform? ParentRect { get { Refresh(); return parentRect; } }

    protected internal override void OnDestroy() => UiLayout.Invalidate();

    void Refresh()
    {
        var stamp = UiLayout.Stamp;
        if (cachedStamp == stamp && cachedTransformVersion == Transform.Version) return;

        parentRect = UiLayout.ParentRectOf(Transform);
        Rect parent;
        Vector2 parentScale;
        if (parentRect == null)
        {
            // A root: a canvas covers the window, anything else is placed in the window.
            var canvas = GameObject.GetComponent<Canvas>();
            rootCanvas = canvas;
            canvasScale = canvas?.ScaleFactor ?? Canvas.ScaleFor(Canvas.DefaultReferenceResolution);
            if (canvas != null)
            {
                screenRect = new Rect(0, 0, Screen.Width, Screen.Height);
                cumulativeScale = Vector2.One;
                Store(stamp);
                return;
            }
            parent = new Rect(0, 0, Screen.Width, Screen.Height);
            parentScale = Vector2.One;
        }
        else
        {
            parent = parentRect.ScreenRect;
            parentScale = parentRect.cumulativeScale;
            rootCanvas = parentRect.rootCanvas;
            canvasScale = parentRect.canvasScale;
        }

        var s = parentScale * canvasScale;
        var aMin = parent.PointAt(anchorMin);
        var aMax = parent.PointAt(anchorMax);
        var size = (aMax - aMin) + sizeDelta * s;
        var pivotPoint = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition * s;
        var local = Transform.LocalScale;
        var own = new Vector2(local.X, local.Y);
        size *= own;
        var topLeft = pivotPoint - size * pivot;
        screenRect = new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
        cumulativeScale = parentScale * own;
        Store(stamp);
    }

    void Store(int stamp)
    {
        cachedStamp = stamp;
        cachedTransformVersion = Transform.Version;
    }
}

/// <summary>One number that changes whenever any layout input changes, so cached rectangles know to recompute.</summary>
internal static class UiLayout
{
    static int stamp;
    static int screenWidth = -1, screenHeight = -1;

    internal static void Invalidate() => stamp++;

    /// <summary>The nearest RectTransform above <paramref name="t"/>; plain objects in between are passed through.</summary>
    internal static RectTransform? ParentRectOf(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var rect = p.GameObject.GetComponent<RectTransform>();
            if (rect != null) return rect;
        }
        return null;
    }

    internal static int Stamp
    {
        get
        {
            if (Screen.Width != screenWidth || Screen.Height != screenHeight)
            {
                screenWidth = Screen.Width;
                screenHeight = Screen.Height;
                stamp++;
            }
            return stamp;
        }
    }
}
