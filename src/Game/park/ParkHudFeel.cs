using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Content;

/// <summary>
/// The small things that make the park's view feel like a game: a dot in the middle while the mouse
/// looks (unless a weapon shows its own crosshair), a "Click to resume" card while the mouse is free
/// in the open park, and H or F1 bringing the controls hint back.
/// </summary>
public sealed class ParkHudFeel : Component
{
    public GameObject? Reticle;
    public GameObject? Resume;
    public GameObject? Hint;

    FirstPersonController? walker;
    WeaponManager? weapons;

    protected override void Start()
    {
        walker = GameObject.FindFirstObjectByType<FirstPersonController>();
        weapons = GameObject.FindFirstObjectByType<WeaponManager>();
    }

    protected override void Update()
    {
        if (Hint != null && (Input.GetKeyDown(Key.H) || Input.GetKeyDown(Key.F1)))
        {
            // Off and on again restarts the hint's own timer.
            Hint.SetActive(false);
            Hint.SetActive(true);
        }
        var walking = walker != null && walker.IsActiveAndEnabled && walker.InputEnabled && Time.TimeScale > 0f;
        var looking = walking && Input.CursorLocked;
        Show(Reticle, looking && !(weapons != null && weapons.IsActiveAndEnabled && weapons.CrosshairShown));
        // Over a window or a button the player is busy with the interface, not lost.
        Show(Resume, walking && !Input.CursorLocked && !EventSystem.IsPointerOverUI);
    }

    static void Show(GameObject? target, bool on)
    {
        if (target != null && target.ActiveSelf != on) target.SetActive(on);
    }
}
