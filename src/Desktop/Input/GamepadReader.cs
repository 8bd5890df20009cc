using System.Numerics;
using Raylib_cs;
using EngineInput = Funfair.Engine.Input;
using PadButton = Funfair.Engine.GamepadButton;

namespace Funfair.Desktop.Input;

/// <summary>The first connected pad into the engine's frame input, buttons by place and sticks with a dead zone.</summary>
public static class GamepadReader
{
    /// <summary>Stick travel that reads as centred: a worn stick rests a little off its middle.</summary>
    public const float DeadZone = 0.18f;

    static readonly (PadButton Engine, Raylib_cs.GamepadButton Raylib)[] Buttons =
    [
        (PadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (PadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (PadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (PadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (PadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (PadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    public static void Poll(EngineInput.FrameInput frame)
    {
        const int pad = 0;
        var connected = Raylib.IsGamepadAvailable(pad);
        frame.GamepadConnected = connected;
        foreach (var (engine, raylib) in Buttons)
            frame.SetGamepadButton(engine, connected && Raylib.IsGamepadButtonDown(pad, raylib));
        if (!connected)
        {
            frame.LeftStick = frame.RightStick = Vector2.Zero;
            return;
        }
        // The window library reports a stick pushed away from the player as negative Y.
        frame.LeftStick = Stick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        frame.RightStick = Stick(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
    }

    /// <summary>
    /// A radial dead zone with the rest rescaled, so the stick starts from zero at its edge and still
    /// reaches full travel; the result lies in the unit circle.
    /// </summary>
    public static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(float.IsFinite(x) ? x : 0f, float.IsFinite(y) ? y : 0f);
        var length = v.Length();
        if (length <= DeadZone) return Vector2.Zero;
        var scaled = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return v / length * scaled;
    }
}
