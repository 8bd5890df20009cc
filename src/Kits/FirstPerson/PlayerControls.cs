using Funfair.Engine;

namespace Funfair.Kits.FirstPerson;

/// <summary>What a key binding is for.</summary>
public enum ControlAction { WalkForward, WalkBack, WalkLeft, WalkRight, Jump, Fire, Interact }

/// <summary>
/// The player's control settings, kept in the preference store (not the save file): mouse
/// sensitivity, inverted look, one key per action, and the full-screen switch. No two actions share a
/// key: binding a key that another action has swaps the two. The arrow keys always walk as well.
/// </summary>
public static class PlayerControls
{
    public const string SensitivityPreference = "Controls.LookSensitivity";
    public const string InvertPreference = "Controls.InvertLook";
    public const string FullScreenPreference = "Display.FullScreen";
    public const string KeyPreferencePrefix = "Controls.Key.";

    /// <summary>Degrees of turn per pixel; stored in thousandths.</summary>
    public const float DefaultSensitivity = 0.15f, MinSensitivity = 0.03f, MaxSensitivity = 0.6f;

    public static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    // The preference names, made once: the weapons and prompts read a binding every frame.
    static readonly string[] keyPreferences = Array.ConvertAll(Actions, a => KeyPreferencePrefix + a);

    // Keys a player cannot bind: Esc frees the cursor and closes windows; the arrows always walk.
    static readonly Key[] reserved = [Key.None, Key.Escape, Key.Up, Key.Down, Key.Left, Key.Right];

    public static Key DefaultKey(ControlAction action) => action switch
    {
        ControlAction.WalkForward => Key.W,
        ControlAction.WalkBack => Key.S,
        ControlAction.WalkLeft => Key.A,
        ControlAction.WalkRight => Key.D,
        ControlAction.Jump => Key.Space,
        ControlAction.Fire => Key.F,
        _ => Key.E,
    };

    public static string Caption(ControlAction action) => action switch
    {
        ControlAction.WalkForward => "Walk forward",
        ControlAction.WalkBack => "Walk back",
        ControlAction.WalkLeft => "Walk left",
        ControlAction.WalkRight => "Walk right",
        ControlAction.Jump => "Jump",
        ControlAction.Fire => "Fire",
        _ => "Interact",
    };

    public static bool CanBind(Key key) => Enum.IsDefined(key) && Array.IndexOf(reserved, key) < 0;

    /// <summary>The bound key; a stored value that is not a bindable key falls back to the default.</summary>
    public static Key GetKey(ControlAction action)
    {
        var stored = (Key)PlayerPrefs.GetInt(keyPreferences[(int)action], (int)DefaultKey(action));
        return CanBind(stored) ? stored : DefaultKey(action);
    }

    /// <summary>Binds <paramref name="key"/>; the action that had it takes this one's old key. False for a key that cannot be bound.</summary>
    public static bool SetKey(ControlAction action, Key key)
    {
        if (!CanBind(key)) return false;
        var old = GetKey(action);
        foreach (var other in Actions)
            if (other != action && GetKey(other) == key) PlayerPrefs.SetInt(keyPreferences[(int)other], (int)old);
        PlayerPrefs.SetInt(keyPreferences[(int)action], (int)key);
        return true;
    }

    public static float LookSensitivity
    {
        get => Math.Clamp(PlayerPrefs.GetInt(SensitivityPreference, (int)MathF.Round(DefaultSensitivity * 1000f)) / 1000f, MinSensitivity, MaxSensitivity);
        set => PlayerPrefs.SetInt(SensitivityPreference, (int)MathF.Round(Math.Clamp(float.IsNaN(value) ? DefaultSensitivity : value, MinSensitivity, MaxSensitivity) * 1000f));
    }

    public static bool InvertLook
    {
        get => PlayerPrefs.GetInt(InvertPreference, 0) == 1;
        set => PlayerPrefs.SetInt(InvertPreference, value ? 1 : 0);
    }

    /// <summary>The desktop host follows this switch each frame.</summary>
    public static bool FullScreen
    {
        get => PlayerPrefs.GetInt(FullScreenPreference, 0) == 1;
        set => PlayerPrefs.SetInt(FullScreenPreference, value ? 1 : 0);
    }

    /// <summary>Puts the stored settings on a walker.</summary>
    public static void ApplyTo(FirstPersonController walker)
    {
        walker.LookSensitivity = LookSensitivity;
        walker.InvertLook = InvertLook;
        walker.ForwardKey = GetKey(ControlAction.WalkForward);
        walker.BackKey = GetKey(ControlAction.WalkBack);
        walker.LeftKey = GetKey(ControlAction.WalkLeft);
        walker.RightKey = GetKey(ControlAction.WalkRight);
        walker.JumpKey = GetKey(ControlAction.Jump);
    }

    /// <summary>Puts them on every walker of the scene (after the settings change).</summary>
    public static void ApplyToAll()
    {
        foreach (var walker in GameObject.FindObjectsByType<FirstPersonController>(includeInactive: true)) ApplyTo(walker);
    }
}
