using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Input;

/// <summary>
/// Keys, the named button "Fire1" (left mouse), the axes "Horizontal" and "Vertical" (arrows and
/// WASD, or a game controller's left stick and triggers), the pointer and the tilt stand-in.
/// </summary>
public static class Input
{
    private static InputFrame _current = new();
    private static InputFrame _previous = new();
    private static readonly Dictionary<string, AxisState> Axes = new();
    private static IInputSource _source;

    /// <summary>Keyboard axis feel: units per second toward the pressed direction and back to 0.</summary>
    public const float AxisSensitivity = 3f, AxisGravity = 3f, AxisDeadZone = 0.19f;

    private sealed class AxisState { public float value; public int lastFrame = -1; }

    static Input() => Engine.ResetHooks += Reset;

    public static IInputSource Source { get => _source; set => _source = value; }

    /// <summary>When set, the pointer's horizontal offset from the screen centre stands in for tilt.</summary>
    public static bool PointerTilt { get; set; }

    private static void Reset()
    {
        _current = new InputFrame();
        _previous = new InputFrame();
        Axes.Clear();
        _source = null;
        PointerTilt = false;
    }

    internal static void BeginFrame()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        if (_source != null) _source.Poll(_current);
        else _current.pointer = _previous.pointer;
    }

    public static bool GetKey(KeyCode key) => _current.held[(int)key];
    public static bool GetKeyDown(KeyCode key) => _current.held[(int)key] && !_previous.held[(int)key];
    public static bool GetKeyUp(KeyCode key) => !_current.held[(int)key] && _previous.held[(int)key];
    public static bool anyKey { get { foreach (var h in _current.held) if (h) return true; return false; } }
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < _current.held.Length; i++) if (_current.held[i] && !_previous.held[i]) return true;
            return false;
        }
    }

    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    private static KeyCode ButtonKey(string name) => name switch
    {
        "Fire1" => KeyCode.Mouse0,
        "Fire2" => KeyCode.Mouse1,
        "Fire3" => KeyCode.Mouse2,
        "Jump" => KeyCode.Space,
        "Submit" => KeyCode.Return,
        "Cancel" => KeyCode.Escape,
        _ => KeyCode.None,
    };

    public static bool GetButton(string name) => ButtonCheck(name, GetKey);
    public static bool GetButtonDown(string name) => ButtonCheck(name, GetKeyDown);
    public static bool GetButtonUp(string name) => ButtonCheck(name, GetKeyUp);

    private static bool ButtonCheck(string name, Func<KeyCode, bool> test)
    {
        var key = ButtonKey(name);
        if (key == KeyCode.None) { Log.Error($"Input Button {name} is not setup."); return false; }
        if (test(key)) return true;
        return name == "Fire1" && test(KeyCode.LeftControl);
    }

    /// <summary>-1, 0 or 1 from the keys; the stick's value when a controller is pushed further.</summary>
    public static float GetAxisRaw(string name)
    {
        float keys = name switch
        {
            "Horizontal" => Dir(KeyCode.RightArrow, KeyCode.D) - Dir(KeyCode.LeftArrow, KeyCode.A),
            "Vertical" => Dir(KeyCode.UpArrow, KeyCode.W) - Dir(KeyCode.DownArrow, KeyCode.S),
            "Mouse ScrollWheel" => _current.scroll.Y,
            _ => float.NaN,
        };
        if (float.IsNaN(keys)) { Log.Error($"Input Axis {name} is not setup."); return 0f; }
        float pad = PadAxis(name);
        return MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
    }

    /// <summary>Smoothed axis: moves toward the keys at the sensitivity, back to 0 at the gravity, snapping on reversal.</summary>
    public static float GetAxis(string name)
    {
        if (!Axes.TryGetValue(name, out var st)) Axes[name] = st = new AxisState();
        if (st.lastFrame == Time.frameCount) return Combined(name, st.value);
        float target = name switch
        {
            "Horizontal" => Dir(KeyCode.RightArrow, KeyCode.D) - Dir(KeyCode.LeftArrow, KeyCode.A),
            "Vertical" => Dir(KeyCode.UpArrow, KeyCode.W) - Dir(KeyCode.DownArrow, KeyCode.S),
            "Mouse ScrollWheel" => _current.scroll.Y,
            _ => float.NaN,
        };
        if (float.IsNaN(target)) { Log.Error($"Input Axis {name} is not setup."); return 0f; }
        float dt = Time.unscaledDeltaTime;
        st.lastFrame = Time.frameCount;
        if (target != 0f)
        {
            if (MathF.Sign(target) != MathF.Sign(st.value) && st.value != 0f) st.value = 0f; // snap
            st.value = Mathematics.Mathf.MoveTowards(st.value, target, AxisSensitivity * dt);
        }
        else st.value = Mathematics.Mathf.MoveTowards(st.value, 0f, AxisGravity * dt);
        return Combined(name, st.value);
    }

    private static float Combined(string name, float keys)
    {
        float pad = PadAxis(name);
        return MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
    }

    private static float PadAxis(string name)
    {
        if (!_current.gamepadConnected) return 0f;
        float v = name switch
        {
            "Horizontal" => _current.leftStick.X,
            "Vertical" => MathF.Abs(_current.rightTrigger - _current.leftTrigger) > MathF.Abs(_current.leftStick.Y)
                ? _current.rightTrigger - _current.leftTrigger : _current.leftStick.Y,
            _ => 0f,
        };
        return MathF.Abs(v) < AxisDeadZone ? 0f : v;
    }

    private static float Dir(KeyCode a, KeyCode b) => _current.held[(int)a] || _current.held[(int)b] ? 1f : 0f;

    /// <summary>Pointer in screen pixels, origin bottom-left, y up.</summary>
    public static Vector3 mousePosition => new(_current.pointer.X, _current.pointer.Y, 0f);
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
