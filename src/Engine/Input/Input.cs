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

/// <summary>
/// Keyboard and pointer state of the current frame. The host writes the state before the frame
/// runs (Desktop from the window, the headless host from injected events); the game only reads.
/// Pointer positions are window pixels with the origin at the top left.
/// </summary>
public static class Input
{
    internal const int KeyCount = (int)Key.F12 + 1;

    static InputState State => World.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;
    /// <summary>Pointer movement this frame (also while the cursor is captured).</summary>
    public static Vector2 MouseDelta => State.MouseDelta;
    public static float MouseScroll => State.MouseScroll;

    /// <summary>Set by the game; the desktop host hides and captures the cursor while true.</summary>
    public static bool CursorLocked { get => State.CursorLocked; set => State.CursorLocked = value; }

    public static bool GetKey(Key key) => State.Held[(int)key];
    public static bool GetKeyDown(Key key) => State.Pressed[(int)key];
    public static bool GetKeyUp(Key key) => State.Released[(int)key];
    public static bool GetMouseButton(MouseButton b) => State.ButtonHeld[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => State.ButtonPressed[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => State.ButtonReleased[(int)b];
    public static bool GetMouseButton(int b) => State.ButtonHeld[b];
    public static bool GetMouseButtonDown(int b) => State.ButtonPressed[b];
    public static bool GetMouseButtonUp(int b) => State.ButtonReleased[b];
    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>
    /// Host side: one frame's input. Keys held last frame and not now count as released. A key that went
    /// down and up again since the last frame is a tap: pressed (and released) this frame all the same.
    /// </summary>
    public sealed class FrameInput
    {
        internal readonly bool[] Keys = new bool[KeyCount];
        internal readonly bool[] Taps = new bool[KeyCount];
        internal readonly bool[] Buttons = new bool[3];
        public Vector2 MousePosition;
        public Vector2 MouseDelta;
        public float Scroll;

        public void SetKey(Key key, bool down) => Keys[(int)key] = down;
        /// <summary>The key went down since the last frame, even if it is up again now. Cleared once the frame has read it.</summary>
        public void Tap(Key key) => Taps[(int)key] = true;
        public bool IsKeyDown(Key key) => Keys[(int)key];
        public void SetButton(MouseButton b, bool down) => Buttons[(int)b] = down;
        public bool IsButtonDown(MouseButton b) => Buttons[(int)b];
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

    internal Vector2 MousePosition;
    internal Vector2 MouseDelta;
    internal float MouseScroll;
    internal bool CursorLocked;
    internal bool AnyKeyDown;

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
        AnyKeyDown = any;
        for (int i = 0; i < 3; i++)
        {
            var now = frame.Buttons[i];
            ButtonPressed[i] = now && !ButtonHeld[i];
            ButtonReleased[i] = !now && ButtonHeld[i];
            ButtonHeld[i] = now;
        }
        MouseDelta = frame.MouseDelta;
        MousePosition = frame.MousePosition;
        MouseScroll = frame.Scroll;
    }
}
