using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// Enter presses a tutorial card's button while the mouse looks around the park: the card comes up
/// with the cursor captured, where a click only turns the view, so without this the player would
/// have to free the mouse first. With the cursor free the menus' own keyboard focus takes over.
/// </summary>
public sealed class TutorialCardKey : Component
{
    public Button? Target;

    protected override void Update()
    {
        if (Target == null || !Input.CursorLocked || !Input.GetKeyDown(Key.Enter)) return;
        Target.SimulateClick();
    }
}
