using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace Funfair.Kits.Touch;

/// <summary>
/// The pointer as a touch screen leaves it: the last position pressed or dragged, kept while the
/// pointer is up. One per scene; the first one created becomes <see cref="Instance"/>.
/// </summary>
public sealed class TouchControls : Component
{
    public static TouchControls? Instance { get => World.Current.State<Slot>().Current; private set => World.Current.State<Slot>().Current = value; }

    // The instance lives with the engine's world, so a new world starts without one.
    sealed class Slot
    {
        internal TouchControls? Current;
    }

    /// <summary>Screen pixels, origin top left; (-1, -1) until the first press.</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);
    public bool HasPointer => PointerPosition.X >= 0;

    /// <summary>The current pointer position of the scene's controls, (-1, -1) without any.</summary>
    public static Vector2 CurrentPointer => Instance?.PointerPosition ?? new Vector2(-1, -1);

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>How many presses began so far (a finger put down, a click), for telling taps apart.</summary>
    public int Presses { get; private set; }

    // A press that began on a button or panel belongs to the UI for as long as it is held:
    // it neither moves the pointer nor counts, or a click on Resume would tap the board under it.
    bool pressOnUi;

    protected override void Update()
    {
        if (Input.CursorLocked) return;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            pressOnUi = EventSystem.IsPointerOverUI;
            if (!pressOnUi) Presses++;
        }
        if (Input.GetMouseButton(MouseButton.Left) && !pressOnUi) PointerPosition = Input.MousePosition;
    }

    /// <summary>A press at <paramref name="screen"/> (pixels), as a finger on the screen would leave it.</summary>
    public void Press(Vector2 screen)
    {
        PointerPosition = screen;
        Presses++;
    }

    /// <summary>Forgets the pointer, as when the finger is lifted off a new screen.</summary>
    public void Clear() => PointerPosition = new Vector2(-1, -1);
}

/// <summary>Shows one of several pictures on an image, like a sprite sheet's frame.</summary>
public sealed class SpriteAnimator : Component
{
    public Image? Target;

    public Texture2D? Sprite { get; private set; }

    public void SetSprite(Texture2D? sprite)
    {
        Sprite = sprite;
        if (Target != null) Target.Texture = sprite;
    }
}

/// <summary>The on-screen fire button: a press fires the weapon manager's selected weapon.</summary>
public sealed class FireButton : Component
{
    public WeaponManager? Weapons;

    protected override void Awake()
    {
        var button = GetComponent<Button>() ?? AddComponent<Button>();
        button.OnClick.AddListener(Press);
    }

    public void Press()
    {
        var weapons = Weapons;
        if (weapons == null || weapons.IsDestroyed)
            weapons = Weapons = GameObject.FindFirstObjectByType<WeaponManager>();
        weapons?.Fire();
    }
}
