using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Input;

/// <summary>
/// Keys, the named buttons ("Fire1" is the left mouse button), the axes "Horizontal" and "Vertical"
/// (arrows and WASD, or a game controller's left stick and triggers), the pointer and the tilt
/// stand-in. The state changes once per frame, before anything of the frame runs.
/// </summary>
public static class Input
{
    private static InputFrame _current = new();
    private static InputFrame _previous = new();
    private static IInputSource? _source;
    private static Vector2 _pointerDelta;
    private static readonly HashSet<string> Reported = new();

    /// <summary>Keyboard axis feel: units per second toward the pressed direction and back to 0.</summary>
    public const float AxisSensitivity = 3f, AxisGravity = 3f, AxisDeadZone = 0.19f;

    private static readonly InputAxis[] Axes =
    {
        new("Horizontal", KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A),
        new("Vertical", KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S),
    };

    private readonly struct Button
    {
        public readonly string name;
        public readonly KeyCode a, b;
        public Button(string name, KeyCode a, KeyCode b) { this.name = name; this.a = a; this.b = b; }
    }

    private static readonly Button[] Buttons =
    {
        new("Fire1", KeyCode.Mouse0, KeyCode.JoystickButton0),
        new("Fire2", KeyCode.Mouse1, KeyCode.JoystickButton1),
        new("Fire3", KeyCode.Mouse2, KeyCode.JoystickButton2),
        new("Jump", KeyCode.Space, KeyCode.JoystickButton3),
        new("Submit", KeyCode.Return, KeyCode.KeypadEnter),
        new("Cancel", KeyCode.Escape, KeyCode.JoystickButton1),
    };

    private enum Edge { Held, Down, Up }

    static Input() => Engine.ResetHooks += Reset;

    public static IInputSource? Source { get => _source; set => _source = value; }

    /// <summary>When set, the pointer's horizontal offset from the screen centre stands in for tilt.</summary>
    public static bool PointerTilt { get; set; }

    /// <summary>The smoothing settings of a keyboard axis ("Horizontal", "Vertical"), or null.</summary>
    public static InputAxis? GetAxisSettings(string name)
    {
        for (int i = 0; i < Axes.Length; i++) if (Axes[i].name == name) return Axes[i];
        return null;
    }

    private static void Reset()
    {
        _current = new InputFrame();
        _previous = new InputFrame();
        _pointerDelta = Vector2.Zero;
        foreach (var a in Axes) a.Reset();
        _source = null;
        PointerTilt = false;
    }

    internal static void BeginFrame()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        if (_source != null) _source.Poll(_current);
        else _current.pointer = _previous.pointer;
        // A press already released again is held for this one frame, so it goes down now and up next frame.
        var pressed = _current.pressed;
        for (int i = 0; i < pressed.Length; i++)
            if (pressed[i]) _current.held[i] = true;
        _pointerDelta = _current.pointer - _previous.pointer;
        // Axes move every frame, whether or not anyone reads them, so their feel does not depend on callers.
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < Axes.Length; i++) Axes[i].Step(Dir(Axes[i].positive, Axes[i].altPositive) - Dir(Axes[i].negative, Axes[i].altNegative), dt);
    }

    private static bool ValidKey(KeyCode key) => (uint)key < (uint)KeyCode.Count;

    public static bool GetKey(KeyCode key) => ValidKey(key) && _current.held[(int)key];
    public static bool GetKeyDown(KeyCode key) => ValidKey(key) && _current.held[(int)key] && !_previous.held[(int)key];
    public static bool GetKeyUp(KeyCode key) => ValidKey(key) && !_current.held[(int)key] && _previous.held[(int)key];

    public static bool anyKey
    {
        get
        {
            var h = _current.held;
            for (int i = 0; i < h.Length; i++) if (h[i]) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < _current.held.Length; i++) if (_current.held[i] && !_previous.held[i]) return true;
            return false;
        }
    }

    public static bool GetMouseButton(int button) => button is >= 0 and <= 2 && GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && GetKeyUp(KeyCode.Mouse0 + button);

    public static bool GetButton(string name) => ButtonCheck(name, Edge.Held);
    public static bool GetButtonDown(string name) => ButtonCheck(name, Edge.Down);
    public static bool GetButtonUp(string name) => ButtonCheck(name, Edge.Up);

    private static bool KeyEdge(KeyCode key, Edge edge) => edge switch
    {
        Edge.Held => GetKey(key),
        Edge.Down => GetKeyDown(key),
        _ => GetKeyUp(key),
    };

    private static bool ButtonCheck(string name, Edge edge)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (Buttons[i].name != name) continue;
            return KeyEdge(Buttons[i].a, edge) || KeyEdge(Buttons[i].b, edge);
        }
        ReportOnce(name, "Button");
        return false;
    }

    private static void ReportOnce(string name, string kind)
    {
        if (Reported.Add(kind + ":" + name)) Log.Error($"Input {kind} {name} is not setup.");
    }

    /// <summary>-1, 0 or 1 from the keys; the controller's value when it is pushed further.</summary>
    public static float GetAxisRaw(string name)
    {
        var axis = GetAxisSettings(name);
        if (axis != null) return Combined(name, Dir(axis.positive, axis.altPositive) - Dir(axis.negative, axis.altNegative));
        return PointerAxis(name);
    }

    /// <summary>Smoothed axis: toward the keys at the sensitivity, back to 0 at the gravity, through 0 at once on reversal.</summary>
    public static float GetAxis(string name)
    {
        var axis = GetAxisSettings(name);
        if (axis != null) return Combined(name, axis.value);
        return PointerAxis(name);
    }

    private static float PointerAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return _pointerDelta.X * 0.1f;
            case "Mouse Y": return _pointerDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return _current.scroll.Y;
        }
        ReportOnce(name ?? "(null)", "Axis");
        return 0f;
    }

    private static float Combined(string name, float keys)
    {
        float pad = PadAxis(name);
        return MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
    }

    private static float PadAxis(string name)
    {
        if (!_current.gamepadConnected) return 0f;
        float trig = _current.rightTrigger - _current.leftTrigger;
        float v = name switch
        {
            "Horizontal" => _current.leftStick.X,
            "Vertical" => MathF.Abs(trig) > MathF.Abs(_current.leftStick.Y) ? trig : _current.leftStick.Y,
            _ => 0f,
        };
        return MathF.Abs(v) < AxisDeadZone ? 0f : Mathf.Clamp(v, -1f, 1f);
    }

    private static float Dir(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    /// <summary>Pointer in screen pixels, origin bottom-left, y up.</summary>
    public static Vector3 mousePosition => new(_current.pointer.X, _current.pointer.Y, 0f);
    public static Vector2 mousePositionDelta => _pointerDelta;
    public static Vector2 mouseScrollDelta => _current.scroll;

    /// <summary>Tilt in g. On a desktop with pointer tilt on, x follows the pointer's offset from the centre.</summary>
    public static Vector3 acceleration
    {
        get
        {
            if (!PointerTilt || Screen.width <= 0) return _current.acceleration;
            float half = Screen.width * 0.5f;
            float x = Math.Clamp((_current.pointer.X - half) / half, -1f, 1f);
            return new Vector3(x, _current.acceleration.Y, _current.acceleration.Z);
        }
    }

    public static bool gamepadConnected => _current.gamepadConnected;
    public static bool touchSupported => false;
    public static int touchCount => GetMouseButton(0) ? 1 : 0;
}

/// <summary>A keyboard axis: two key pairs and how the value follows them.</summary>
public sealed class InputAxis
{
    public readonly string name;
    public readonly KeyCode positive, negative;
    /// <summary>The second key of each direction, which the player may rebind.</summary>
    public KeyCode altPositive, altNegative;
    private readonly KeyCode _defaultAltPositive, _defaultAltNegative;
    /// <summary>Units per second toward a pressed direction.</summary>
    public float sensitivity = Input.AxisSensitivity;
    /// <summary>Units per second back to 0 when no key is held.</summary>
    public float gravity = Input.AxisGravity;
    /// <summary>Pressing the opposite direction jumps to 0 first.</summary>
    public bool snap = true;
    internal float value;

    internal InputAxis(string name, KeyCode positive, KeyCode altPositive, KeyCode negative, KeyCode altNegative)
    {
        this.name = name;
        this.positive = positive; this.altPositive = _defaultAltPositive = altPositive;
        this.negative = negative; this.altNegative = _defaultAltNegative = altNegative;
    }

    internal void Reset()
    {
        value = 0f;
        altPositive = _defaultAltPositive;
        altNegative = _defaultAltNegative;
        sensitivity = Input.AxisSensitivity;
        gravity = Input.AxisGravity;
        snap = true;
    }

    internal void Step(float target, float dt)
    {
        if (target != 0f)
        {
            if (snap && value != 0f && MathF.Sign(target) != MathF.Sign(value)) value = 0f;
            value = Mathf.MoveTowards(value, target, sensitivity * dt);
        }
        else value = Mathf.MoveTowards(value, 0f, gravity * dt);
    }
}
