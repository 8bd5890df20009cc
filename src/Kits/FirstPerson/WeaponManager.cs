using System.Numerics;
using Funfair.Engine;

namespace Funfair.Kits.FirstPerson;

/// <summary>
/// Numbered weapon slots of the walker. Selecting a slot shows that weapon (and hides the others) and
/// shows or hides the crosshair. A left click, the fire key, or a pad's X or right shoulder in the
/// captured view fires along the camera's line of sight; <see cref="Fire"/> does the same for an
/// on-screen fire button.
/// </summary>
public sealed class WeaponManager : Component
{
    public const int SlotCount = 10;

    readonly Weapon?[] slots = new Weapon?[SlotCount];
    Transform? eye;
    GameObject? crosshair;
    bool lockedLastFrame;

    /// <summary>Off while the game owns the pointer (menus, a fixed camera): clicks do not fire.</summary>
    public bool FireInputEnabled = true;

    public int CurrentSlot { get; private set; } = -1;
    public Weapon? Current => CurrentSlot >= 0 ? slots[CurrentSlot] : null;
    public bool CrosshairShown { get; private set; }
    public int ShotsFired { get; private set; }

    protected override void Awake()
    {
        eye = Transform.Find(FirstPersonController.CameraName) ?? Transform;
        crosshair = BuildCrosshair();
        crosshair.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (crosshair != null) Destroy(crosshair);
    }

    protected override void OnDisable() => crosshair?.SetActive(false);

    protected override void OnEnable() => crosshair?.SetActive(CrosshairShown);

    public Weapon? GetWeapon(int slot) => slot is >= 0 and < SlotCount ? slots[slot] : null;

    /// <summary>Puts <paramref name="weapon"/> in <paramref name="slot"/>, hidden until selected.</summary>
    public void SetWeapon(int slot, Weapon weapon)
    {
        if (slot is < 0 or >= SlotCount) throw new ArgumentOutOfRangeException(nameof(slot));
        slots[slot] = weapon;
        weapon.Owner = Transform;
        weapon.GameObject.SetActive(slot == CurrentSlot);
    }

    /// <summary>Selects slot <paramref name="slot"/> with the crosshair shown or hidden; an empty slot holds nothing.</summary>
    public void SelectWeapon(int slot, bool showCrosshair)
    {
        if (slot is < 0 or >= SlotCount)
        {
            Log.Warning($"Weapon slot {slot} does not exist.");
            return;
        }
        CurrentSlot = slot;
        for (int i = 0; i < SlotCount; i++) slots[i]?.GameObject.SetActive(i == slot);
        // A weapon in hand will hit things: its pooled impact effects are made now, not at the first miss.
        if (slots[slot] != null) Impacts.Prepare();
        CrosshairShown = showCrosshair;
        crosshair?.SetActive(showCrosshair && IsActiveAndEnabled);
    }

    /// <summary>The line of sight: from the eye through the middle of the view.</summary>
    public Ray AimRay => new(eye!.Position, eye.Forward);

    /// <summary>Fires the selected weapon once; false with no weapon, while reloading or while the game stands still.</summary>
    public bool Fire()
    {
        var weapon = Current;
        if (weapon == null || !IsActiveAndEnabled || Time.TimeScale < 0.05f) return false;
        if (!weapon.TryFire(AimRay)) return false;
        ShotsFired++;
        return true;
    }

    protected override void Update()
    {
        // A click that captures the cursor is not a shot.
        if (FireInputEnabled && lockedLastFrame && Input.CursorLocked
            && ((Input.GetMouseButtonDown(MouseButton.Left) && !EventSystem.IsPointerOverUI)
                || Input.GetKeyDown(PlayerControls.GetKey(ControlAction.Fire))
                || Input.GetGamepadButtonDown(GamepadButton.X) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)))
            Fire();
    }

    protected override void LateUpdate() => lockedLastFrame = Input.CursorLocked;

    static GameObject BuildCrosshair()
    {
        var root = new GameObject("Crosshair");
        root.AddComponent<Canvas>().SortingOrder = 5;
        foreach (var (name, size) in (ReadOnlySpan<(string, Vector2)>)[("Horizontal", new(26, 4)), ("Vertical", new(4, 26))])
        {
            var bar = new GameObject(name, root.Transform);
            var image = bar.AddComponent<Image>();
            image.Color = new Color(1f, 1f, 1f, 0.9f);
            image.RaycastTarget = false;
            image.Shadow = true;
            image.RectTransform.At(new Vector2(0.5f), Vector2.Zero, size, new Vector2(0.5f));
        }
        var dot = new GameObject("Dot", root.Transform).AddComponent<Image>();
        dot.Color = new Color(1f, 0.25f, 0.2f);
        dot.CornerRadius = 3f;
        dot.RaycastTarget = false;
        dot.RectTransform.At(new Vector2(0.5f), Vector2.Zero, new Vector2(6, 6), new Vector2(0.5f));
        return root;
    }
}
