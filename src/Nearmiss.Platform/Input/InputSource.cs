namespace Nearmiss.Platform.Input;

/// <summary>Raw device state for one frame, filled by a backend or a script.</summary>
public sealed class InputFrame
{
    public readonly bool[] held = new bool[(int)KeyCode.Count];
    /// <summary>Went down since the last poll, even when already up again (a tap shorter than a frame).</summary>
    public readonly bool[] pressed = new bool[(int)KeyCode.Count];
    /// <summary>Pointer in window pixels, origin bottom-left, y up.</summary>
    public Vector2 pointer;
    public Vector2 scroll;
    /// <summary>Device tilt in g along x (right), y (up), z (out of the screen).</summary>
    public Vector3 acceleration = new(0f, -1f, 0f);
    public bool gamepadConnected;
    /// <summary>Left stick x/y in -1..1, triggers in 0..1.</summary>
    public Vector2 leftStick;
    public float leftTrigger, rightTrigger;
    public bool hasFocus = true;

    public void Clear()
    {
        Array.Clear(held);
        Array.Clear(pressed);
        scroll = Vector2.Zero;
    }
}

/// <summary>Where input comes from: the window, a script in tests, or nothing.</summary>
public interface IInputSource
{
    /// <summary>Writes the current device state into <paramref name="frame"/>.</summary>
    void Poll(InputFrame frame);
}

/// <summary>Input driven by code: tests and the autopilot press keys and move the pointer.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFrame _state = new();

    public void Press(KeyCode key) => Set(key, true);
    public void Release(KeyCode key) => Set(key, false);

    public void Set(KeyCode key, bool down)
    {
        if ((uint)key < (uint)KeyCode.Count) _state.held[(int)key] = down;
    }
    public void ReleaseAll() => Array.Clear(_state.held);

    /// <summary>A press and release that both fall before the next frame.</summary>
    public void Tap(KeyCode key)
    {
        if ((uint)key < (uint)KeyCode.Count) _taps[(int)key] = true;
    }

    private readonly bool[] _taps = new bool[(int)KeyCode.Count];
    public Vector2 Pointer { get => _state.pointer; set => _state.pointer = value; }
    /// <summary>Wheel movement reported every frame until changed (set back to zero after use).</summary>
    public Vector2 Scroll { get => _state.scroll; set => _state.scroll = value; }
    public Vector3 Acceleration { get => _state.acceleration; set => _state.acceleration = value; }
    public bool GamepadConnected { get => _state.gamepadConnected; set => _state.gamepadConnected = value; }
    public Vector2 LeftStick { get => _state.leftStick; set => _state.leftStick = value; }
    public float LeftTrigger { get => _state.leftTrigger; set => _state.leftTrigger = value; }
    public float RightTrigger { get => _state.rightTrigger; set => _state.rightTrigger = value; }

    public void Poll(InputFrame frame)
    {
        Array.Copy(_state.held, frame.held, frame.held.Length);
        Array.Copy(_taps, frame.pressed, frame.pressed.Length);
        Array.Clear(_taps);
        frame.pointer = _state.pointer;
        frame.scroll = _state.scroll;
        frame.acceleration = _state.acceleration;
        frame.gamepadConnected = _state.gamepadConnected;
        frame.leftStick = _state.leftStick;
        frame.leftTrigger = _state.leftTrigger;
        frame.rightTrigger = _state.rightTrigger;
        frame.hasFocus = true;
    }
}
