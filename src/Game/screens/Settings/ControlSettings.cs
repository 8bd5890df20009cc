using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The controls half of the settings panel: mouse sensitivity, inverted look, the full-screen switch
/// and a key per action. Like the volumes, changes wait for Save (which stores them in the
/// preferences and puts them on the walker) and Discard drops them. A key button, once pressed,
/// takes the next key; Esc leaves the binding as it was.
/// </summary>
public class ControlSettings : Component
{
    public const string WaitingCaption = "Press a key";

    public Slider? Sensitivity;
    public Toggle? InvertLook;
    public Toggle? FullScreen;
    /// <summary>One button per action, in <see cref="PlayerControls.Actions"/> order; its first text shows the key.</summary>
    public Button?[] KeyButtons = [];

    readonly Key[] staged = new Key[PlayerControls.Actions.Length];
    static readonly Key[] allKeys = Enum.GetValues<Key>();
    int listening = -1;
    int listenFrame;

    /// <summary>The action whose key is being taken, or -1.</summary>
    public int Listening => listening;

    protected override void OnEnable() => ShowStored();

    void ShowStored()
    {
        listening = -1;
        Sensitivity?.SetValueWithoutNotify(PlayerControls.LookSensitivity);
        InvertLook?.SetIsOnWithoutNotify(PlayerControls.InvertLook);
        FullScreen?.SetIsOnWithoutNotify(PlayerControls.FullScreen);
        for (int i = 0; i < staged.Length; i++) staged[i] = PlayerControls.GetKey(PlayerControls.Actions[i]);
        ShowKeys();
    }

    /// <summary>A key button was pressed: the next key goes to its action.</summary>
    public void Listen(int action)
    {
        if (action < 0 || action >= staged.Length) return;
        listening = action;
        listenFrame = Time.FrameCount;
        // The next key is the binding, not a move of the UI's focus.
        EventSystem.KeyboardOwner = this;
        ShowKeys();
    }

    protected override void Update()
    {
        // The click that started listening is no key; nor is anything in that same frame.
        if (listening < 0 && EventSystem.KeyboardOwner == this) EventSystem.KeyboardOwner = null;
        if (listening < 0 || Time.FrameCount <= listenFrame || !Input.AnyKeyDown) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            listening = -1;
            ShowKeys();
            return;
        }
        foreach (var key in allKeys)
        {
            if (!Input.GetKeyDown(key) || !PlayerControls.CanBind(key)) continue;
            var action = listening;
            listening = -1;
            Bind(action, key);
            return;
        }
    }

    /// <summary>Stages <paramref name="key"/> for an action; the action that had it takes the old key.</summary>
    public void Bind(int action, Key key)
    {
        if (action < 0 || action >= staged.Length || !PlayerControls.CanBind(key)) return;
        var old = staged[action];
        for (int i = 0; i < staged.Length; i++)
            if (i != action && staged[i] == key) staged[i] = old;
        staged[action] = key;
        ShowKeys();
    }

    public Key StagedKey(ControlAction action) => staged[(int)action];

    void ShowKeys()
    {
        for (int i = 0; i < KeyButtons.Length && i < staged.Length; i++)
        {
            var label = KeyButtons[i]?.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Value = i == listening ? WaitingCaption : KeyName(staged[i]);
        }
    }

    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        _ => key.ToString(),
    };

    public void Save()
    {
        listening = -1;
        if (Sensitivity != null) PlayerControls.LookSensitivity = Sensitivity.Value;
        if (InvertLook != null) PlayerControls.InvertLook = InvertLook.IsOn;
        if (FullScreen != null) PlayerControls.FullScreen = FullScreen.IsOn;
        for (int i = 0; i < staged.Length; i++) PlayerControls.SetKey(PlayerControls.Actions[i], staged[i]);
        PlayerControls.ApplyToAll();
    }

    public void Discard() => ShowStored();
}
