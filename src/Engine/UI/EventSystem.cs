namespace Funfair.Engine;

/// <summary>What the pointer is doing to the UI this frame; the game asks before it treats a click as its own.</summary>
public static class EventSystem
{
    /// <summary>The pointer is over a graphic that catches it (a control, a panel, anything with RaycastTarget).</summary>
    public static bool IsPointerOverUI => World.Current.Ui.IsPointerOverUI;

    /// <summary>The control under the pointer, or else the top-most graphic there; null over the game.</summary>
    public static GameObject? Hovered => World.Current.Ui.HoveredObject;

    /// <summary>The control the pointer pressed and has not released yet.</summary>
    public static GameObject? CurrentPressed => World.Current.Ui.PressedObject;
}
