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
    const int KeyCount = (int)Key.F12 + 1;
    static readonly bool[] held = new bool[KeyCount];
    static readonly bool[] pressed = new bool[KeyCount];
    static readonly bool[] released = new bool[KeyCount];
    static readonly bool[] buttonHeld = new bool[3];
    static readonly bool[] buttonPressed = new bool[3];
    static readonly bool[] buttonReleased = new bool[3];

    public static Vector2 MousePosition { get; private set; }
    /// <summary>Pointer movement this frame (also while the cursor is captured).</summary>
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseScroll { get; private set; }

    /// <summary>Set by the game; the desktop host hides and captures the cursor while true.</summary>
    public static bool CursorLocked { get; set; }

    public static bool GetKey(Key key) => held[(int)key];
    public static bool GetKeyDown(Key key) => pressed[(int)key];
    public static bool GetKeyUp(Key key) => released[(int)key];
    public static bool GetMouseButton(MouseButton b) => buttonHeld[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => buttonPressed[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => buttonReleased[(int)b];
    public static bool GetMouseButton(int b) => buttonHeld[b];
    public static bool GetMouseButtonDown(int b) => buttonPressed[b];
    public static bool GetMouseButtonUp(int b) => buttonReleased[b];
    public static bool AnyKeyDown { get; private set; }

    /// <summary>Host side: one frame's input. Keys held last frame and not now count as released.</summary>
    public sealed class FrameInput
    {
        internal readonly bool[] Keys = new bool[KeyCount];
        internal readonly bool[] Buttons = new bool[3];
        public Vector2 MousePosition;
        public Vector2 MouseDelta;
        public float Scroll;

        public void SetKey(Key key, bool down) => Keys[(int)key] = down;
        public bool IsKeyDown(Key key) => Keys[(int)key];
        public void SetButton(MouseButton b, bool down) => Buttons[(int)b] = down;
        public bool IsButtonDown(MouseButton b) => Buttons[(int)b];
    }

    internal static void Apply(FrameInput frame)
    {
        var any = false;
        for (int i = 0; i < KeyCount; i++)
        {
            var now = frame.Keys[i];
            pressed[i] = now && !held[i];
            released[i] = !now && held[i];
            held[i] = now;
            any |= pressed[i];
        }
        AnyKeyDown = any;
        for (int i = 0; i < 3; i++)
        {
            var now = frame.Buttons[i];
            buttonPressed[i] = now && !buttonHeld[i];
            buttonReleased[i] = !now && buttonHeld[i];
            buttonHeld[i] = now;
        }
        MouseDelta = frame.MouseDelta;
        MousePosition = frame.MousePosition;
        MouseScroll = frame.Scroll;
    }

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(pressed); Array.Clear(released);
        Array.Clear(buttonHeld); Array.Clear(buttonPressed); Array.Clear(buttonReleased);
        MousePosition = MouseDelta = Vector2.Zero;
        MouseScroll = 0;
        CursorLocked = false;
        AnyKeyDown = false;
    }
}
