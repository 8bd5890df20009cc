using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.NativeServices;

/// <summary>A short note at the top of the window (a notification, "copied"); it never takes the pointer.</summary>
public sealed class Toast
{
    internal Toast(string title, string message, float seconds)
    {
        Title = title;
        Message = message;
        Seconds = seconds;
    }

    public string Title { get; }
    public string Message { get; }
    public float Seconds { get; }
}

/// <summary>
/// Toasts on the alerts' layer: up to three stacked at the top centre, each for a few seconds of
/// real time (a paused game still shows them going).
/// </summary>
public static class NativeToast
{
    public const string LayerName = "NativeToasts";
    public const int MaxShown = 3;

    static readonly List<Toast> history = [];
    static GameObject? layer;

    static NativeToast() => Frame.WorldReset += () =>
    {
        history.Clear();
        layer = null;
    };

    /// <summary>Every toast shown in this world, oldest first.</summary>
    public static IReadOnlyList<Toast> History => history;

    public static Toast Show(string title, string message, float seconds = 4f)
    {
        var toast = new Toast(title ?? "", message ?? "", MathF.Max(0.5f, seconds));
        history.Add(toast);
        var root = Layer();
        var views = root.GetComponent<ToastStack>()!;
        views.Add(toast);
        return toast;
    }

    static GameObject Layer()
    {
        if (layer != null && !layer.IsDestroyed) return layer;
        layer = new GameObject(LayerName);
        layer.AddComponent<Canvas>().SortingOrder = NativeDialogs.LayerSortingOrder + 1;
        layer.AddComponent<ToastStack>();
        Component.DontDestroyOnLoad(layer);
        return layer;
    }
}

internal sealed class ToastStack : Component
{
    readonly List<(GameObject View, float Left)> shown = [];

    internal void Add(Toast toast)
    {
        if (shown.Count >= NativeToast.MaxShown)
        {
            shown[0].View.Destroy();
            shown.RemoveAt(0);
        }
        var card = UiBuilder.CreatePanel(Transform, "Toast", new Vector2(560, 92), new Color(0.10f, 0.12f, 0.20f, 0.92f));
        card.RaycastTarget = false;
        var title = UiBuilder.CreateText(card.Transform, "Title", toast.Title, UiStyle.BodySize, TextAlign.MiddleLeft, UiStyle.AccentColor);
        title.Bold = true;
        title.RectTransform.Band(0f, 10, 32, 20);
        var body = UiBuilder.CreateText(card.Transform, "Message", toast.Message, 20f, TextAlign.UpperLeft);
        body.WordWrap = true;
        body.RectTransform.Stretch(new Vector2(20, 44), new Vector2(-20, -6));
        shown.Add((card.GameObject, toast.Seconds));
        Arrange();
    }

    protected override void Update()
    {
        if (shown.Count == 0) return;
        var dt = Time.UnscaledDeltaTime;
        var changed = false;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var (view, left) = shown[i];
            left -= dt;
            if (left > 0f && !view.IsDestroyed)
            {
                shown[i] = (view, left);
                continue;
            }
            view.Destroy();
            shown.RemoveAt(i);
            changed = true;
        }
        if (changed) Arrange();
    }

    void Arrange()
    {
        for (int i = 0; i < shown.Count; i++)
            shown[i].View.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0f), new Vector2(0, 20 + i * 102), new Vector2(560, 92), new Vector2(0.5f, 0f));
    }
}
