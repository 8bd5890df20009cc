using Funfair.Engine;

namespace Funfair.Kits.NativeServices;

/// <summary>One modal alert: a title, a message and its buttons; the completion gets the pressed button's text.</summary>
public sealed class NativeAlert
{
    internal NativeAlert(string title, string message, string[] buttons, Action<string>? completion, int destructive = -1)
    {
        Title = title;
        Message = message;
        Buttons = buttons;
        Completion = completion;
        Destructive = destructive >= 0 && destructive < buttons.Length && buttons.Length > 1 ? destructive : -1;
        // The keyboard never starts on the button that throws something away.
        Focused = Destructive == 0 ? 1 : 0;
        Cancel = Destructive == buttons.Length - 1 ? Focused : buttons.Length - 1;
    }

    public string Title { get; }
    public string Message { get; }
    public IReadOnlyList<string> Buttons { get; }
    internal Action<string>? Completion { get; }

    /// <summary>The button that destroys something (drawn as a warning, never the default); -1 for none.</summary>
    public int Destructive { get; }

    /// <summary>The button Esc presses: the last one, unless that is the destructive one.</summary>
    public int Cancel { get; }

    /// <summary>The button the keyboard would press (Enter); moves with the arrow keys and Tab.</summary>
    public int Focused { get; internal set; }

    /// <summary>The text of the button that closed it; null while open or waiting.</summary>
    public string? Pressed { get; internal set; }

    public bool IsClosed => Pressed != null;

    internal AlertView? View;
    internal int ShownFrame;
}

/// <summary>What a presenter built for one alert: its root object and a way to show the keyboard focus.</summary>
public sealed class AlertView(GameObject root, Action<int> showFocus)
{
    public GameObject Root { get; } = root;
    public Action<int> ShowFocus { get; } = showFocus;
}

/// <summary>Draws alerts. The game supplies one in its own style; the kit's plain one serves until then.</summary>
public interface IAlertPresenter
{
    /// <summary>Builds the alert under <paramref name="layer"/> (a full-window top layer); a button click calls <paramref name="press"/> with its index.</summary>
    AlertView Present(Transform layer, NativeAlert alert, Action<int> press);
}

/// <summary>
/// Native alert dialogs, drawn above everything on their own layer: one at a time, later ones wait
/// their turn, and while one is open nothing below it takes a click. The mouse presses a button, and
/// so does the keyboard: arrows or Tab move the focus, Enter or Space press the focused button, Esc
/// presses the last one (the "Cancel" of a choice, the only one of a notice) unless that one is
/// destructive. The layer survives
/// scene changes, so an alert opened just before one stays up. A gamepad works it too: the D-pad moves
/// the focus, A presses, B presses the last button.
/// </summary>
public static class NativeDialogs
{
    public const string LayerName = "NativeDialogs";
    public const int LayerSortingOrder = 30000;

    sealed class State
    {
        internal readonly List<NativeAlert> Waiting = [];
        internal readonly List<NativeAlert> History = [];
        internal GameObject? Layer;
        internal NativeAlert? Current;
    }

    static State S => World.Current.State<State>();
    static List<NativeAlert> waiting => S.Waiting;
    static List<NativeAlert> history => S.History;

    static IAlertPresenter presenter = new PlainAlertPresenter();

    /// <summary>How alerts are drawn; the game sets its own once, for the process.</summary>
    public static IAlertPresenter Presenter
    {
        get => presenter;
        set => presenter = value ?? new PlainAlertPresenter();
    }

    /// <summary>The alert on screen, if any.</summary>
    public static NativeAlert? Current { get => S.Current; private set => S.Current = value; }

    public static bool IsOpen => Current != null;

    /// <summary>Alerts waiting behind the current one.</summary>
    public static IReadOnlyList<NativeAlert> Waiting => waiting;

    /// <summary>Every alert shown in this world, oldest first (what a player has seen).</summary>
    public static IReadOnlyList<NativeAlert> History => history;

    /// <summary>An alert with one button.</summary>
    public static NativeAlert ShowAlert(string title, string message, string button, Action<string>? completion = null) =>
        ShowDialog(title, message, [button], completion);

    /// <summary>
    /// An alert with several buttons; <paramref name="completion"/> receives the pressed button's text.
    /// <paramref name="destructive"/> marks the index of a button that throws something away.
    /// </summary>
    public static NativeAlert ShowDialog(string title, string message, IReadOnlyList<string> buttons, Action<string>? completion, int destructive = -1)
    {
        var texts = buttons is { Count: > 0 } ? buttons.Select(b => b ?? "").ToArray() : ["Ok"];
        var alert = new NativeAlert(title ?? "", message ?? "", texts, completion, destructive);
        waiting.Add(alert);
        if (Current == null) ShowNext();
        return alert;
    }

    /// <summary>Presses the current alert's button with this text; false when no open alert has one.</summary>
    public static bool Press(string buttonText)
    {
        var alert = Current;
        if (alert == null) return false;
        for (int i = 0; i < alert.Buttons.Count; i++)
            if (string.Equals(alert.Buttons[i], buttonText, StringComparison.Ordinal)) return PressIndex(alert, i);
        return false;
    }

    internal static bool PressIndex(NativeAlert alert, int index)
    {
        if (alert != Current || index < 0 || index >= alert.Buttons.Count) return false;
        var text = alert.Buttons[index];
        alert.Pressed = text;
        Current = null;
        if (alert.View != null && !alert.View.Root.IsDestroyed)
        {
            // Gone from the screen and the pointer at once; the objects go at the end of the frame.
            alert.View.Root.SetActive(false);
            alert.View.Root.Destroy();
        }
        alert.View = null;
        try
        {
            alert.Completion?.Invoke(text);
        }
        catch (Exception e)
        {
            Log.Error($"Alert \"{alert.Title}\": its completion failed: {e}");
        }
        // A completion may have opened the next alert already.
        if (Current == null) ShowNext();
        return true;
    }

    internal static void MoveFocus(int step)
    {
        var alert = Current;
        if (alert == null || alert.Buttons.Count == 0) return;
        var count = alert.Buttons.Count;
        alert.Focused = ((alert.Focused + step) % count + count) % count;
        alert.View?.ShowFocus(alert.Focused);
    }

    static void ShowNext()
    {
        if (waiting.Count == 0) return;
        var alert = waiting[0];
        waiting.RemoveAt(0);
        Current = alert;
        history.Add(alert);
        alert.ShownFrame = Time.FrameCount;
        // A captured cursor could not reach the buttons.
        Input.CursorLocked = false;
        var root = Layer();
        try
        {
            alert.View = presenter.Present(root.Transform, alert, i => PressIndex(alert, i));
            alert.View.ShowFocus(alert.Focused);
        }
        catch (Exception e)
        {
            Log.Error($"Alert \"{alert.Title}\" could not be drawn ({e.Message}); drawing it plainly.");
            alert.View = new PlainAlertPresenter().Present(root.Transform, alert, i => PressIndex(alert, i));
        }
    }

    static GameObject Layer()
    {
        var state = S;
        if (state.Layer != null && !state.Layer.IsDestroyed) return state.Layer;
        var layer = state.Layer = new GameObject(LayerName);
        layer.AddComponent<Canvas>().SortingOrder = LayerSortingOrder;
        layer.AddComponent<DialogKeys>();
        Component.DontDestroyOnLoad(layer);
        return layer;
    }
}

/// <summary>The keyboard side of the open alert.</summary>
internal sealed class DialogKeys : Component
{
    protected override void Update()
    {
        var alert = NativeDialogs.Current;
        // An open alert answers the keys itself; the UI's focus keys wait.
        if (alert != null) EventSystem.KeyboardOwner = this;
        else if (EventSystem.KeyboardOwner == this) EventSystem.KeyboardOwner = null;
        // The key that opened the alert must not also answer it.
        if (alert == null || alert.ShownFrame >= Time.FrameCount) return;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.Down) ||
            (Input.GetKeyDown(Key.Tab) && !Input.GetKey(Key.LeftShift) && !Input.GetKey(Key.RightShift)) ||
            Input.GetGamepadButtonDown(GamepadButton.DPadRight) || Input.GetGamepadButtonDown(GamepadButton.DPadDown))
            NativeDialogs.MoveFocus(+1);
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Tab) ||
            Input.GetGamepadButtonDown(GamepadButton.DPadLeft) || Input.GetGamepadButtonDown(GamepadButton.DPadUp))
            NativeDialogs.MoveFocus(-1);
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetGamepadButtonDown(GamepadButton.A))
            NativeDialogs.PressIndex(alert, alert.Focused);
        else if (Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.B))
            NativeDialogs.PressIndex(alert, alert.Cancel);
    }
}
