namespace Funfair.Engine;

/// <summary>What the pointer is doing to the UI this frame; the game asks before it treats a click as its own.</summary>
public static class EventSystem
{
    /// <summary>The pointer is over a graphic that catches it (a control, a panel, anything with RaycastTarget).</summary>
    public static bool IsPointerOverUI => World.Current.Ui.IsPointerOverUI;

    /// <summary>The control under the pointer, or else the top-most graphic there; null over the game.</summary>
    public static GameObject? Hovered => World.Current.Ui.HoveredObject;

    /// <summary>The control the keyboard or gamepad has the focus on; null until one of their navigation keys is used.</summary>
    public static GameObject? Focused => World.Current.Ui.Focused?.GameObject;

    /// <summary>
    /// A component that reads the keys itself for now (an alert's own buttons, a key being rebound): while
    /// it is set, active and not destroyed, Tab, the arrows, Enter and Esc do not move or press the UI's focus.
    /// </summary>
    public static Component? KeyboardOwner { get => World.Current.Ui.KeyboardOwner; set => World.Current.Ui.KeyboardOwner = value; }

    /// <summary>The control the pointer pressed and has not released yet.</summary>
    public static GameObject? CurrentPressed => World.Current.Ui.PressedObject;
}
