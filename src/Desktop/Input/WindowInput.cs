using System.Numerics;
using Funfair.Engine;
using Raylib_cs;
using EngineInput = Funfair.Engine.Input;
using EngineMouse = Funfair.Engine.MouseButton;

namespace Funfair.Desktop.Input;

/// <summary>Reads the window's keyboard and mouse into the engine's frame input, and captures the cursor when the game asks.</summary>
public sealed class WindowInput
{
    readonly EngineInput.FrameInput frame = new();
    readonly KeyboardKey[] keys;
    bool captured;
    bool skipDelta;

    public WindowInput()
    {
        var all = Enum.GetValues<Key>();
        keys = new KeyboardKey[all.Length];
        foreach (var k in all) keys[(int)k] = Map(k);
    }

    public EngineInput.FrameInput Frame => frame;

    /// <summary>Fills the frame input from the window; call once per frame before the engine frame.</summary>
    public EngineInput.FrameInput Poll()
    {
        FollowCursorLock();
        for (int i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            frame.SetKey((Key)i, key != KeyboardKey.Null && Raylib.IsKeyDown(key));
        }
        frame.SetButton(EngineMouse.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        frame.SetButton(EngineMouse.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        frame.SetButton(EngineMouse.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        frame.MousePosition = captured
            ? new Vector2(Raylib.GetScreenWidth() / 2f, Raylib.GetScreenHeight() / 2f)
            : Raylib.GetMousePosition();
        // The first delta after capturing or releasing jumps by the cursor's move to the centre.
        frame.MouseDelta = skipDelta ? Vector2.Zero : Raylib.GetMouseDelta();
        skipDelta = false;
        frame.Scroll = Raylib.GetMouseWheelMove();
        return frame;
    }

    void FollowCursorLock()
    {
        var want = EngineInput.CursorLocked;
        if (want == captured) return;
        captured = want;
        skipDelta = true;
        if (want) Raylib.DisableCursor();
        else Raylib.EnableCursor();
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
