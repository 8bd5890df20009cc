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
/// real time (a paused game still shows them going); the same note again replaces the one shown.
/// </summary>
public static class NativeToast
{
    public const string LayerName = "NativeToasts";
    public const int MaxShown = 3;

    sealed class State
    {
        internal readonly List<Toast> History = [];
        internal GameObject? Layer;
    }

    static State S => World.Current.State<State>();
    static List<Toast> history => S.History;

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
        var state = S;
        if (state.Layer != null && !state.Layer.IsDestroyed) return state.Layer;
        var layer = state.Layer = new GameObject(LayerName);
        layer.AddComponent<Canvas>().SortingOrder = NativeDialogs.LayerSortingOrder + 1;
        layer.AddComponent<ToastStack>();
        Component.DontDestroyOnLoad(layer);
        return layer;
    }
}

internal sealed class ToastStack : Component
{
    readonly List<(GameObject View, float Left)> shown = [];
    readonly List<Toast> notes = [];

    internal void Add(Toast toast)
    {
        // A second press of the same link says nothing new: the note starts again rather than stacking down the screen.
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            if (notes[i].Title != toast.Title || notes[i].Message != toast.Message) continue;
            shown[i].View.Destroy();
            shown.RemoveAt(i);
            notes.RemoveAt(i);
        }
        if (shown.Count >= NativeToast.MaxShown)
        {
            shown[0].View.Destroy();
            shown.RemoveAt(0);
            notes.RemoveAt(0);
        }
        var card = PlainUi.Box(Transform, "Toast", new Color(0.10f, 0.08f, 0.18f, 0.92f), 18f);
        card.Shadow = true;
        card.RaycastTarget = false;
        var title = PlainUi.Label(card.Transform, "Title", toast.Title, 24f, TextAlign.MiddleLeft, PlainUi.Accent);
        title.Bold = true;
        title.RectTransform.Band(0f, 7, 30, 20);
        var body = PlainUi.Label(card.Transform, "Message", toast.Message, 20f, TextAlign.UpperLeft, Color.White);
        body.WordWrap = true;
        body.RectTransform.Stretch(new Vector2(20, 38), new Vector2(-20, -4));
        shown.Add((card.GameObject, toast.Seconds));
        notes.Add(toast);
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
            notes.RemoveAt(i);
            changed = true;
        }
        if (changed) Arrange();
    }

    public const float CardHeight = 88f, Gap = 10f, Margin = 6f;

    // The first one high up, over a screen's awning or top edge, clear of the heading signs below it.
    void Arrange()
    {
        for (int i = 0; i < shown.Count; i++)
            shown[i].View.GetComponent<RectTransform>()!.At(new Vector2(0.5f, 0f), new Vector2(0, Margin + i * (CardHeight + Gap)), new Vector2(560, CardHeight), new Vector2(0.5f, 0f));
    }
}
