using System.Numerics;
using Funfair.Engine;
using Raylib_cs;
using EngineInput = Funfair.Engine.Input;
using EngineMouse = Funfair.Engine.MouseButton;

namespace Funfair.Desktop.Input;

/// <summary>What the window reports about the keyboard and mouse; the Raylib window in the game, a script in tests.</summary>
public interface IWindowInputSource
{
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next key from the window's queue of presses since the last frame; <see cref="KeyboardKey.Null"/> when empty.</summary>
    KeyboardKey NextPressedKey();
    bool IsMouseButtonDown(Raylib_cs.MouseButton button);
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    float Wheel { get; }
    int Width { get; }
    int Height { get; }
    bool Resized { get; }
    void CaptureCursor(bool captured);
}

/// <summary>The Raylib window's input.</summary>
public sealed class RaylibInputSource : IWindowInputSource
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public KeyboardKey NextPressedKey() => (KeyboardKey)Raylib.GetKeyPressed();
    public bool IsMouseButtonDown(Raylib_cs.MouseButton button) => Raylib.IsMouseButtonDown(button);
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public float Wheel => Raylib.GetMouseWheelMove();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool Resized => Raylib.IsWindowResized();

    public void CaptureCursor(bool captured)
    {
        if (captured) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}

/// <summary>
/// Reads the window's keyboard, mouse and gamepad into the engine's frame input, and captures the cursor when the game asks.
/// Keys come from the down state and from the window's queue of presses, so a tap that went down and up
/// between two frames still counts. Mouse movement is dropped around a capture change and a window resize:
/// both move the cursor without the player moving the mouse.
/// </summary>
public sealed class WindowInput
{
    /// <summary>Frames whose mouse movement is ignored after a resize (its events can trail by a frame).</summary>
    const int ResizeSettleFrames = 2;

    readonly EngineInput.FrameInput frame = new();
    readonly KeyboardKey[] keys;
    readonly Dictionary<KeyboardKey, Key> byRaylib = [];
    readonly IWindowInputSource source;
    bool captured;
    int skipDelta;
    int lastWidth, lastHeight;

    public WindowInput(IWindowInputSource? source = null)
    {
        this.source = source ?? new RaylibInputSource();
        var all = Enum.GetValues<Key>();
        keys = new KeyboardKey[all.Length];
        foreach (var k in all)
        {
            keys[(int)k] = Map(k);
            if (keys[(int)k] != KeyboardKey.Null) byRaylib[keys[(int)k]] = k;
        }
    }

    public EngineInput.FrameInput Frame => frame;

    /// <summary>Fills the frame input from the window; call once per frame before the engine frame.</summary>
    public EngineInput.FrameInput Poll()
    {
        FollowCursorLock();
        for (int i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            frame.SetKey((Key)i, key != KeyboardKey.Null && source.IsKeyDown(key));
        }
        // Bounded: the queue holds a handful of keys, and a source that never empties must not hang the frame.
        for (int n = 0; n < 64; n++)
        {
            var pressed = source.NextPressedKey();
            if (pressed == KeyboardKey.Null) break;
            if (byRaylib.TryGetValue(pressed, out var key)) frame.Tap(key);
        }
        // Alt+Enter is the window's full-screen switch, not an Enter for the game.
        if (source.IsKeyDown(KeyboardKey.LeftAlt) || source.IsKeyDown(KeyboardKey.RightAlt)) frame.ClearKey(Key.Enter);
        frame.SetButton(EngineMouse.Left, source.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        frame.SetButton(EngineMouse.Right, source.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        frame.SetButton(EngineMouse.Middle, source.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));

        int width = source.Width, height = source.Height;
        if (source.Resized || width != lastWidth || height != lastHeight)
        {
            if (lastWidth != 0) skipDelta = Math.Max(skipDelta, ResizeSettleFrames);
            lastWidth = width;
            lastHeight = height;
        }
        frame.MousePosition = captured ? new Vector2(width / 2f, height / 2f) : source.MousePosition;
        var delta = source.MouseDelta;
        frame.MouseDelta = skipDelta > 0 ? Vector2.Zero : delta;
        if (skipDelta > 0) skipDelta--;
        frame.Scroll = source.Wheel;
        if (source is RaylibInputSource) GamepadReader.Poll(frame);
        return frame;
    }

    void FollowCursorLock()
    {
        var want = EngineInput.CursorLocked;
        if (want == captured) return;
        captured = want;
        // The first delta after capturing or releasing jumps by the cursor's move to the centre.
        skipDelta = Math.Max(skipDelta, 1);
        source.CaptureCursor(want);
    }

    static KeyboardKey Map(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
        >= Key.F1 and <= Key.F5 => KeyboardKey.F1 + (key - Key.F1),
        Key.F11 => KeyboardKey.F11,
        Key.F12 => KeyboardKey.F12,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        _ => KeyboardKey.Null,
    };
}
