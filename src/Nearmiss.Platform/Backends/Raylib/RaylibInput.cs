/*
 * Copies the window library's input state into the engine's frame each time Poll runs. One key
 * table serves both directions: Poll walks it to read held keys, and a reverse lookup built from
 * it once translates the queue of key presses. Mouse, pointer, wheel, focus and the controller in
 * slot 0 follow in the same pass. Held entries are overwritten on a poll, while pressed entries
 * are only ever set here, not cleared.
 */
using Nearmiss.Platform.Input;
using K = Raylib_cs.KeyboardKey;
using Rl = Raylib_cs.Raylib;

namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>Reads the window's keyboard, mouse and first game controller into the engine's input frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// A key missing from this table is neither reported as held nor as pressed. It must stay
    /// declared above ByRaylibKey, because static initialisers run in textual order and BuildKeyMap
    /// loops over it.
    /// </summary>
    private static readonly (KeyCode key, K rl)[] Keys =
    {
        (KeyCode.Backspace, K.Backspace), (KeyCode.Tab, K.Tab), (KeyCode.Return, K.Enter), (KeyCode.Escape, K.Escape),
        (KeyCode.Space, K.Space), (KeyCode.Delete, K.Delete), (KeyCode.Insert, K.Insert), (KeyCode.Home, K.Home),
        (KeyCode.End, K.End), (KeyCode.PageUp, K.PageUp), (KeyCode.PageDown, K.PageDown),
        (KeyCode.UpArrow, K.Up), (KeyCode.DownArrow, K.Down), (KeyCode.LeftArrow, K.Left), (KeyCode.RightArrow, K.Right),
        (KeyCode.Alpha0, K.Zero), (KeyCode.Alpha1, K.One), (KeyCode.Alpha2, K.Two), (KeyCode.Alpha3, K.Three), (KeyCode.Alpha4, K.Four),
        (KeyCode.Alpha5, K.Five), (KeyCode.Alpha6, K.Six), (KeyCode.Alpha7, K.Seven), (KeyCode.Alpha8, K.Eight), (KeyCode.Alpha9, K.Nine),
        (KeyCode.A, K.A), (KeyCode.B, K.B), (KeyCode.C, K.C), (KeyCode.D, K.D), (KeyCode.E, K.E), (KeyCode.F, K.F), (KeyCode.G, K.G),
        (KeyCode.H, K.H), (KeyCode.I, K.I), (KeyCode.J, K.J), (KeyCode.K, K.K), (KeyCode.L, K.L), (KeyCode.M, K.M), (KeyCode.N, K.N),
        (KeyCode.O, K.O), (KeyCode.P, K.P), (KeyCode.Q, K.Q), (KeyCode.R, K.R), (KeyCode.S, K.S), (KeyCode.T, K.T), (KeyCode.U, K.U),
        (KeyCode.V, K.V), (KeyCode.W, K.W), (KeyCode.X, K.X), (KeyCode.Y, K.Y), (KeyCode.Z, K.Z),
        (KeyCode.F1, K.F1), (KeyCode.F2, K.F2), (KeyCode.F3, K.F3), (KeyCode.F4, K.F4), (KeyCode.F5, K.F5), (KeyCode.F6, K.F6),
        (KeyCode.F7, K.F7), (KeyCode.F8, K.F8), (KeyCode.F9, K.F9), (KeyCode.F10, K.F10), (KeyCode.F11, K.F11), (KeyCode.F12, K.F12),
        (KeyCode.LeftShift, K.LeftShift), (KeyCode.RightShift, K.RightShift), (KeyCode.LeftControl, K.LeftControl),
        (KeyCode.RightControl, K.RightControl), (KeyCode.LeftAlt, K.LeftAlt), (KeyCode.RightAlt, K.RightAlt),
        (KeyCode.Minus, K.Minus), (KeyCode.Equals, K.Equal), (KeyCode.Comma, K.Comma), (KeyCode.Period, K.Period),
        (KeyCode.Slash, K.Slash), (KeyCode.Semicolon, K.Semicolon), (KeyCode.Quote, K.Apostrophe), (KeyCode.LeftBracket, K.LeftBracket),
        (KeyCode.RightBracket, K.RightBracket), (KeyCode.Backslash, K.Backslash), (KeyCode.BackQuote, K.Grave),
        (KeyCode.Keypad0, K.Kp0), (KeyCode.Keypad1, K.Kp1), (KeyCode.Keypad2, K.Kp2), (KeyCode.Keypad3, K.Kp3), (KeyCode.Keypad4, K.Kp4),
        (KeyCode.Keypad5, K.Kp5), (KeyCode.Keypad6, K.Kp6), (KeyCode.Keypad7, K.Kp7), (KeyCode.Keypad8, K.Kp8), (KeyCode.Keypad9, K.Kp9),
        (KeyCode.KeypadPlus, K.KpAdd), (KeyCode.KeypadMinus, K.KpSubtract), (KeyCode.KeypadEnter, K.KpEnter),
    };

    /// <summary>
    /// Order matters: the button at index i is reported as JoystickButton0 + i, so RightFaceDown
    /// gives JoystickButton0 and LeftTrigger1, at index 4, gives JoystickButton4. Inserting or
    /// moving an entry renumbers those after it.
    /// </summary>
    private static readonly Raylib_cs.GamepadButton[] PadButtons =
    {
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight, Raylib_cs.GamepadButton.RightFaceLeft,
        Raylib_cs.GamepadButton.RightFaceUp, Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight, Raylib_cs.GamepadButton.LeftThumb,
        Raylib_cs.GamepadButton.RightThumb,
    };

    // The window's key code to ours, for the queue of presses.
    private static readonly KeyCode[] ByRaylibKey = BuildKeyMap();

    private static KeyCode[] BuildKeyMap()
    {
        // Indexed by the library's key number, so a table entry numbered 512 or more would throw
        // while the class initialises.
        var map = new KeyCode[512];
        // Count marks a number with no mapping; left at zero, unmapped keys would pass for
        // whichever KeyCode has the value 0.
        Array.Fill(map, KeyCode.Count);
        foreach (var (key, rl) in Keys) map[(int)rl] = key;
        return map;
    }

    /// <summary>
    /// May be null, in which case Poll skips the extra button presses and mouse buttons come from
    /// the held state alone.
    /// </summary>
    private readonly X11ButtonPresses? _buttonPresses = X11ButtonPresses.TryOpen();

    public void Poll(InputFrame frame)
    {
        foreach (var (key, rl) in Keys) frame.held[(int)key] = Rl.IsKeyDown(rl);
        // The held state misses a tap shorter than a frame; the window's queue of presses keeps it.
        for (int rl = Rl.GetKeyPressed(); rl != 0; rl = Rl.GetKeyPressed())
            if ((uint)rl < (uint)ByRaylibKey.Length && ByRaylibKey[rl] != KeyCode.Count) frame.pressed[(int)ByRaylibKey[rl]] = true;
        frame.held[(int)KeyCode.Mouse0] = Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        frame.held[(int)KeyCode.Mouse1] = Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        frame.held[(int)KeyCode.Mouse2] = Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        // Presses anywhere on the screen arrive; only those on our focused window count.
        _buttonPresses?.Drain(frame.pressed, Rl.IsWindowFocused() && Rl.IsCursorOnScreen());
        // The height is read on each poll so the flip follows a resize: in a window 720 high, a
        // mouse Y of 700 becomes 20.
        var m = Rl.GetMousePosition();
        // Window pixels arrive top-left, y down; the engine counts from the bottom-left, y up.
        frame.pointer = new Vector2(m.X, Rl.GetScreenHeight() - m.Y);
        frame.scroll = Rl.GetMouseWheelMoveV();
        frame.hasFocus = Rl.IsWindowFocused();
        bool pad = Rl.IsGamepadAvailable(0);
        frame.gamepadConnected = pad;
        if (pad)
        {
            // Stick Y is negated because the library reports up as negative, while the engine's y
            // axis points up.
            frame.leftStick = new Vector2(Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX), -Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
            // Triggers rest at -1 and read 1 fully pressed.
            frame.leftTrigger = (Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            // Maps -1..1 onto 0..1: rest gives 0, half travel (0) gives 0.5 and full travel gives
            // 1.
            frame.rightTrigger = (Rl.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            for (int i = 0; i < PadButtons.Length; i++)
                frame.held[(int)KeyCode.JoystickButton0 + i] = Rl.IsGamepadButtonDown(0, PadButtons[i]);
        }
        else
        {
            // Without this, the last stick and trigger values would stay in a reused frame after
            // the controller is unplugged.
            frame.leftStick = Vector2.Zero;
            frame.leftTrigger = frame.rightTrigger = 0f;
        }
    }
}
