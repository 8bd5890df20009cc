using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// Whack-a-beaver without a pointer: the arrows, the walking keys, the pad's D-pad or left stick move a
/// ring from hole to hole (by where the holes are on screen), and the fire keys (Space, Enter, the fire
/// key, the pad's X or right shoulder) whack the hole under it, as a tap there would. The ring shows
/// from the first key or pad press and hides again when the mouse taps the board. While the round runs
/// the board has the keys, so they do not also walk the HUD's focus.
/// </summary>
public sealed class WhackCursor : Component
{
    public const int Holes = 9;
    /// <summary>The stick must lean this far to move the ring; held, it moves again after a pause, then steadily.</summary>
    public const float StickLean = 0.5f, FirstRepeat = 0.4f, NextRepeat = 0.18f;

    public LevelManager? Field;
    /// <summary>The ring round the chosen hole, and what pulses (scaled about 1).</summary>
    public GameObject? Marker;
    public Transform? Pulse;

    /// <summary>The chosen hole's number, 1 to 9; the middle one first.</summary>
    public int Selected { get; private set; } = 5;
    public bool Shown => Marker != null && Marker.ActiveSelf;

    readonly Vector2[] onScreen = new Vector2[Holes];
    Vector2 lastLean;
    float repeatIn;
    int presses = -1;
    float age;

    bool Running(out LevelManager field)
    {
        field = Field!;
        if (Field == null || Field.IsDestroyed || !Field.isWhachActive || Field.MainCam is not { IsActiveAndEnabled: true }) return false;
        var controller = GameManager.Instance.GC;
        return controller is { LevelEnded: false, IsPaused: false } && Time.TimeScale >= 0.05f;
    }

    protected override void Update()
    {
        if (!Running(out var field))
        {
            // Paused or over: the pause and result windows get their keys back.
            if (EventSystem.KeyboardOwner == this) EventSystem.KeyboardOwner = null;
            return;
        }
        EventSystem.KeyboardOwner = this;
        HideOnTap();
        var step = Direction();
        if (step != Vector2.Zero)
        {
            Show();
            Move(field, step);
        }
        if (FirePressed())
        {
            Show();
            Whack(field);
        }
        Place(field);
    }

    protected override void OnDisable()
    {
        if (EventSystem.KeyboardOwner == this) EventSystem.KeyboardOwner = null;
    }

    static bool Down(Key key) => Input.GetKeyDown(key);

    static bool FirePressed() =>
        Down(Key.Space) || Down(Key.Enter) || Down(PlayerControls.GetKey(ControlAction.Fire))
        || Input.GetGamepadButtonDown(GamepadButton.X) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder);

    /// <summary>The way to move this frame, screen-wise (X right, Y down); zero for none.</summary>
    Vector2 Direction()
    {
        if (Down(Key.Up) || Down(PlayerControls.GetKey(ControlAction.WalkForward)) || Input.GetGamepadButtonDown(GamepadButton.DPadUp)) return -Vector2.UnitY;
        if (Down(Key.Down) || Down(PlayerControls.GetKey(ControlAction.WalkBack)) || Input.GetGamepadButtonDown(GamepadButton.DPadDown)) return Vector2.UnitY;
        if (Down(Key.Left) || Down(PlayerControls.GetKey(ControlAction.WalkLeft)) || Input.GetGamepadButtonDown(GamepadButton.DPadLeft)) return -Vector2.UnitX;
        if (Down(Key.Right) || Down(PlayerControls.GetKey(ControlAction.WalkRight)) || Input.GetGamepadButtonDown(GamepadButton.DPadRight)) return Vector2.UnitX;
        return StickStep();
    }

    // The stick's lean, as one step when it first leans a way and then at a steady repeat while held.
    Vector2 StickStep()
    {
        var stick = Input.LeftStick;
        var lean = Vector2.Zero;
        if (MathF.Abs(stick.X) >= StickLean || MathF.Abs(stick.Y) >= StickLean)
            lean = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
        if (lean == Vector2.Zero)
        {
            lastLean = Vector2.Zero;
            return Vector2.Zero;
        }
        if (lean != lastLean)
        {
            lastLean = lean;
            repeatIn = FirstRepeat;
            return lean;
        }
        repeatIn -= Time.UnscaledDeltaTime;
        if (repeatIn > 0f) return Vector2.Zero;
        repeatIn = NextRepeat;
        return lean;
    }

    /// <summary>To the nearest hole that way on screen; at the board's edge the ring stays.</summary>
    void Move(LevelManager field, Vector2 towards)
    {
        var camera = field.MainCam!;
        for (int i = 0; i < Holes; i++)
        {
            var hole = HoleOf(field, i);
            if (hole == null) { onScreen[i] = new Vector2(float.NaN); continue; }
            var p = camera.WorldToScreenPoint(hole.Position);
            onScreen[i] = new Vector2(p.X, p.Y);
        }
        var from = onScreen[Selected - 1];
        if (float.IsNaN(from.X)) return;
        var best = -1;
        var bestCost = float.MaxValue;
        for (int i = 0; i < Holes; i++)
        {
            if (i == Selected - 1 || float.IsNaN(onScreen[i].X)) continue;
            var d = onScreen[i] - from;
            var along = Vector2.Dot(d, towards);
            var side = MathF.Abs(towards.X != 0 ? d.Y : d.X);
            // Within 45 degrees of the way asked: in perspective the far row is narrower, and the next
            // hole along a row must win over the far row's nearer corner.
            if (along <= 8f || side > along) continue;
            // Off to the side counts double: the hole straight that way wins over a nearer diagonal one.
            var cost = along + 2f * side;
            if (cost < bestCost) { bestCost = cost; best = i; }
        }
        if (best >= 0) Selected = best + 1;
    }

    void Whack(LevelManager field)
    {
        if (field.WhackHole(Selected)) return;
        // Nothing up there: an empty whack, a miss like a tap on an empty hole.
        var hole = HoleOf(field, Selected - 1);
        if (hole != null) RoundFeel.Miss(hole.Position + new Vector3(0, 0.05f, 0));
        field.DeactivateAnim(Selected);
    }

    static Transform? HoleOf(LevelManager field, int index) =>
        index < field.beaver.Length && field.beaver[index] is { IsDestroyed: false } beaver ? beaver.Transform.Parent : null;

    void Show()
    {
        if (Marker != null && !Marker.ActiveSelf) Marker.SetActive(true);
    }

    // A tap of the mouse on the board means the pointer plays: the ring steps aside.
    void HideOnTap()
    {
        var touch = Funfair.Kits.Touch.TouchControls.Instance;
        if (touch == null) return;
        if (presses >= 0 && touch.Presses != presses && Marker != null && Marker.ActiveSelf) Marker.SetActive(false);
        presses = touch.Presses;
    }

    void Place(LevelManager field)
    {
        if (Marker == null || !Marker.ActiveSelf) return;
        var hole = HoleOf(field, Selected - 1);
        if (hole == null) return;
        var at = hole.Position + new Vector3(0, 0.05f, 0);
        if (Marker.Transform.Position != at) Marker.Transform.Position = at;
        if (Pulse == null) return;
        age += Time.UnscaledDeltaTime;
        var k = 1f + 0.08f * MathF.Sin(age * 7f);
        Pulse.LocalScale = new Vector3(k, 1f, k);
    }
}
