using System.Numerics;

namespace Funfair.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F11, F12,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>A standard pad's buttons, named by place: A is the lower face button, Start the right one of the middle pair.</summary>
public enum GamepadButton { A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>
/// Keyboard, pointer and gamepad state of the current frame. The host writes the state before the frame
/// runs (Desktop from the window, the headless host from injected events); the game only reads.
/// Pointer positions are window pixels with the origin at the top left.
/// </summary>
public static class Input
{
    internal const int KeyCount = (int)Key.F12 + 1;
    internal const int GamepadButtonCount = (int)GamepadButton.DPadRight + 1;

    static InputState State => World.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;
    /// <summary>Pointer movement this frame (also while the cursor is captured).</summary>
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float MouseScroll => State.MouseScroll;

    /// <summary>
    /// Set by the game; the desktop host hides and captures the cursor while true. Reads false while an
    /// overlay holds the pointer free (<see cref="HoldCursorFree"/>); what the game asked for comes back after.
    /// </summary>
    public static bool CursorLocked { get => State.CursorLocked; set => State.CursorLocked = value; }

    /// <summary>
    /// An overlay above the game (a full-window ad) takes (true) or gives back (false) the pointer: while
    /// any holds it, the cursor is free whatever the game asks, and the game's own choice returns after.
    /// </summary>
    public static void HoldCursorFree(bool hold) => State.CursorHolds = Math.Max(0, State.CursorHolds + (hold ? 1 : -1));

    public static bool GetKey(Key key) => State.Held[(int)key];
    public static bool GetKeyDown(Key key) => State.Pressed[(int)key];
    public static bool GetKeyUp(Key key) => State.Released[(int)key];
    public static bool GetMouseButton(MouseButton b) => State.ButtonHeld[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => State.ButtonPressed[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => State.ButtonReleased[(int)b];
    public static bool GetMouseButton(int b) => State.ButtonHeld[b];
    public static bool GetMouseButtonDown(int b) => State.ButtonPressed[b];
    public static bool GetMouseButtonUp(int b) => State.ButtonReleased[b];
    /// <summary>A key or a gamepad button went down this frame.</summary>
    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>Whether a gamepad is connected (the first one the host finds).</summary>
    public static bool GamepadConnected => State.GamepadConnected;
    /// <summary>The left stick: X right, Y forward (pushed away from the player), each −1..1, dead zone already applied.</summary>
    public static Vector2 LeftStick => State.LeftStick;
    /// <summary>The right stick: X right, Y up, each −1..1, dead zone already applied.</summary>
    public static Vector2 RightStick => State.RightStick;
    public static bool GetGamepadButton(GamepadButton b) => State.PadHeld[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => State.PadPressed[(int)b];
    public static bool GetGamepadButtonUp(GamepadButton b) => State.PadReleased[(int)b];

    /// <summary>
    /// Host side: one frame's input. Keys held last frame and not now count as released. A key that went
    /// down and up again since the last frame is a tap: pressed (and released) this frame all the same.
    /// </summary>
    public sealed class FrameInput
    {
        internal readonly bool[] Keys = new bool[KeyCount];
        internal readonly bool[] Taps = new bool[KeyCount];
        internal readonly bool[] Buttons = new bool[3];
        internal readonly bool[] PadButtons = new bool[GamepadButtonCount];
        public Vector2 MousePosition;
        public Vector2 MouseDelta;
        public float Scroll;
        public bool GamepadConnected;
        /// <summary>X right, Y forward, −1..1 (see <see cref="Input.LeftStick"/>).</summary>
        public Vector2 LeftStick;
        /// <summary>X right, Y up, −1..1.</summary>
        public Vector2 RightStick;

        public void SetKey(Key key, bool down) => Keys[(int)key] = down;
        /// <summary>The key went down since the last frame, even if it is up again now. Cleared once the frame has read it.</summary>
        public void Tap(Key key) => Taps[(int)key] = true;
        public bool IsKeyDown(Key key) => Keys[(int)key];
        public void SetButton(MouseButton b, bool down) => Buttons[(int)b] = down;
        public bool IsButtonDown(MouseButton b) => Buttons[(int)b];
        public void SetGamepadButton(GamepadButton b, bool down) => PadButtons[(int)b] = down;
        public bool IsGamepadButtonDown(GamepadButton b) => PadButtons[(int)b];
        /// <summary>Takes back a key the host should not pass on this frame (down or tapped).</summary>
        public void ClearKey(Key key)
        {
            Keys[(int)key] = false;
            Taps[(int)key] = false;
        }
    }
}

/// <summary>One world's keyboard and pointer state; see <see cref="Input"/>.</summary>
internal sealed class InputState
{
    internal readonly bool[] Held = new bool[Input.KeyCount];
    internal readonly bool[] Pressed = new bool[Input.KeyCount];
    internal readonly bool[] Released = new bool[Input.KeyCount];
    internal readonly bool[] ButtonHeld = new bool[3];
    internal readonly bool[] ButtonPressed = new bool[3];
    internal readonly bool[] ButtonReleased = new bool[3];
    internal readonly bool[] PadHeld = new bool[Input.GamepadButtonCount];
    internal readonly bool[] PadPressed = new bool[Input.GamepadButtonCount];
    internal readonly bool[] PadReleased = new bool[Input.GamepadButtonCount];

    internal Vector2 MousePosition;
    internal Vector2 MouseDelta;
    internal float MouseScroll;
    /// <summary>The game's wish, as long as no overlay holds the pointer free.</summary>
    internal bool CursorLocked
    {
        get => cursorRequested && CursorHolds == 0;
        set => cursorRequested = value;
    }
    bool cursorRequested;
    internal int CursorHolds;
    internal bool AnyKeyDown;
    internal bool GamepadConnected;
    internal Vector2 LeftStick;
    internal Vector2 RightStick;

    internal void Apply(Input.FrameInput frame)
    {
        var any = false;
        for (int i = 0; i < Input.KeyCount; i++)
        {
            var now = frame.Keys[i];
            var tapped = frame.Taps[i];
            frame.Taps[i] = false;
            Pressed[i] = (now && !Held[i]) || tapped;
            Released[i] = !now && (Held[i] || tapped);
            Held[i] = now;
            any |= Pressed[i];
        }
        any |= Edges(frame.PadButtons, PadHeld, PadPressed, PadReleased);
        AnyKeyDown = any;
        GamepadConnected = frame.GamepadConnected;
        LeftStick = Clamp(frame.LeftStick);
        RightStick = Clamp(frame.RightStick);
        Edges(frame.Buttons, ButtonHeld, ButtonPressed, ButtonReleased);
        MouseDelta = frame.MouseDelta;
        MousePosition = frame.MousePosition;
        MouseScroll = frame.Scroll;
    }

    /// <summary>Turns this frame's held buttons into presses and releases against last frame's; true if any went down.</summary>
    static bool Edges(bool[] now, bool[] held, bool[] pressed, bool[] released)
    {
        var any = false;
        for (int i = 0; i < now.Length; i++)
        {
            pressed[i] = now[i] && !held[i];
            released[i] = !now[i] && held[i];
            held[i] = now[i];
            any |= pressed[i];
        }
        return any;
    }

    // A stick reads as a point in the unit circle; a host's square report is pulled in.
    static Vector2 Clamp(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        return stick.LengthSquared() > 1f ? Vector2.Normalize(stick) : stick;
    }
}
