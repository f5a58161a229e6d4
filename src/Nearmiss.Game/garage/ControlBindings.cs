/*
 * Holds the table that ties race actions to delegates reading and writing their key and controller
 * button, and moves those bindings between the live settings and the stored preferences. Apply
 * walks the table and passes stored values that survive its checks to the setters. TryBind vets a
 * newly pressed code, writes it through the same setter and stores it under the name from
 * StoreKey, where Apply finds it on a later run. A null setter marks a side that cannot be
 * rebound.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Garage;

/// <summary>
/// Every key and controller button the race listens to, which of them the player may rebind,
/// and where the bindings are kept ("Key." or "Pad." followed by the action's name). The arrow
/// keys, Escape and the full-screen keys are fixed, so they are always there to fall back on.
/// </summary>
public static class ControlBindings
{
    /// <summary>
    /// One row of the table, with a keyboard side and a controller side. On either side the reader
    /// and setter are both given or both null; when null, the fixed text is shown instead.
    /// </summary>
    public sealed class Binding
    {
        /// <summary>
        /// The id becomes part of the storage name, so changing one orphans a player's stored
        /// binding; the caption is only display text.
        /// </summary>
        public readonly string id, caption;
        /// <summary>Reads and writes the key; null for a fixed key shown as <see cref="fixedKey"/>.</summary>
        public readonly Func<Mobr_Settings, KeyCode> key;
        public readonly Action<Mobr_Settings, KeyCode> setKey;
        public readonly string fixedKey;
        /// <summary>Reads and writes the controller button; null for a stick or trigger shown as <see cref="fixedPad"/>.</summary>
        public readonly Func<Mobr_Settings, KeyCode> pad;
        public readonly Action<Mobr_Settings, KeyCode> setPad;
        public readonly string fixedPad;

        public Binding(string id, string caption, Func<Mobr_Settings, KeyCode> key, Action<Mobr_Settings, KeyCode> setKey, string fixedKey,
            Func<Mobr_Settings, KeyCode> pad, Action<Mobr_Settings, KeyCode> setPad, string fixedPad)
        {
            this.id = id; this.caption = caption;
            this.key = key; this.setKey = setKey; this.fixedKey = fixedKey;
            this.pad = pad; this.setPad = setPad; this.fixedPad = fixedPad;
        }

        public string KeyText(Mobr_Settings s) => key != null ? KeyName(key(s)) : fixedKey;
        public string PadText(Mobr_Settings s) => pad != null ? KeyName(pad(s)) : fixedPad;
    }

    /// <summary>
    /// The driving actions keep their keys in a named input axis, not in Mobr_Settings, which is
    /// why their delegates ignore the settings argument.
    /// </summary>
    private static InputAxis Axis(string name) => Input.GetAxisSettings(name);

    /// <summary>
    /// Row order is the order in which Apply writes and TryBind looks for a clash. A new row needs
    /// an id no other row has, or the two would share one stored value.
    /// </summary>
    public static readonly Binding[] All =
    {
        new("Accelerate", "ACCELERATE", _ => Axis("Vertical").altPositive, (_, k) => Axis("Vertical").altPositive = k, null, null, null, "RIGHT TRIGGER"),
        new("Brake", "BRAKE / REVERSE", _ => Axis("Vertical").altNegative, (_, k) => Axis("Vertical").altNegative = k, null, null, null, "LEFT TRIGGER"),
        new("SteerLeft", "STEER LEFT", _ => Axis("Horizontal").altNegative, (_, k) => Axis("Horizontal").altNegative = k, null, null, null, "LEFT STICK"),
        new("SteerRight", "STEER RIGHT", _ => Axis("Horizontal").altPositive, (_, k) => Axis("Horizontal").altPositive = k, null, null, null, "LEFT STICK"),
        new("Nitrous", "NITROUS", s => s.boostKB, (s, k) => s.boostKB = k, null, s => s.boostPad, (s, k) => s.boostPad = k, null),
        new("Handbrake", "HANDBRAKE", s => s.handbrakeKB, (s, k) => s.handbrakeKB = k, null, s => s.handbrakePad, (s, k) => s.handbrakePad = k, null),
        new("Horn", "HORN / FLASH", s => s.highBeamHeadlightsKB, (s, k) => s.highBeamHeadlightsKB = k, null,
            s => s.highBeamHeadlightsPad, (s, k) => s.highBeamHeadlightsPad = k, null),
        new("Headlights", "HEADLIGHTS", s => s.lowBeamHeadlightsKB, (s, k) => s.lowBeamHeadlightsKB = k, null,
            s => s.lowBeamHeadlightsPad, (s, k) => s.lowBeamHeadlightsPad = k, null),
        new("LeftIndicator", "LEFT INDICATOR", s => s.leftIndicatorKB, (s, k) => s.leftIndicatorKB = k, null,
            s => s.leftIndicatorPad, (s, k) => s.leftIndicatorPad = k, null),
        new("RightIndicator", "RIGHT INDICATOR", s => s.rightIndicatorKB, (s, k) => s.rightIndicatorKB = k, null,
            s => s.rightIndicatorPad, (s, k) => s.rightIndicatorPad = k, null),
        new("Hazard", "HAZARD LIGHTS", s => s.hazardIndicatorKB, (s, k) => s.hazardIndicatorKB = k, null,
            s => s.hazardIndicatorPad, (s, k) => s.hazardIndicatorPad = k, null),
        new("Camera", "CAMERA VIEW", s => s.changeCameraKB, (s, k) => s.changeCameraKB = k, null, s => s.changeCameraPad, (s, k) => s.changeCameraPad = k, null),
        new("Engine", "ENGINE ON / OFF", s => s.startEngineKB, (s, k) => s.startEngineKB = k, null, null, null, "-"),
        new("Neutral", "NEUTRAL (HOLD)", s => s.NGear, (s, k) => s.NGear = k, null, null, null, "-"),
        new("SlowMotion", "SLOW MOTION (HOLD)", s => s.slowMotionKB, (s, k) => s.slowMotionKB = k, null, null, null, "-"),
        new("Pause", "PAUSE", null, null, "ESCAPE", s => s.pausePad, (s, k) => s.pausePad = k, null),
        new("FullScreen", "FULL SCREEN", null, null, "F11 / ALT+ENTER", null, null, "-"),
    };

    /// <summary>Keys nobody may take: they steer, pause, switch the window or click.</summary>
    private static readonly KeyCode[] Fixed =
    {
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Escape, KeyCode.F11,
        KeyCode.LeftAlt, KeyCode.RightAlt, KeyCode.Return, KeyCode.KeypadEnter,
    };

    /// <summary>
    /// The Nitrous row gives "Key.Nitrous" for the keyboard and "Pad.Nitrous" for the controller,
    /// so the two sides are stored independently.
    /// </summary>
    public static string StoreKey(Binding b, bool pad) => (pad ? "Pad." : "Key.") + b.id;

    public static bool IsPadButton(KeyCode k) => k >= KeyCode.JoystickButton0 && k <= KeyCode.JoystickButton9;

    public static bool IsMouse(KeyCode k) => k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2;

    /// <summary>Puts the stored bindings into the settings (and the axes); a stored value that is no usable key is reported and skipped.</summary>
    public static Mobr_Settings Apply(Mobr_Settings s)
    {
        foreach (var b in All)
        {
            ApplyStored(s, b, false);
            ApplyStored(s, b, true);
        }
        return s;
    }

    /// <summary>
    /// Handles one side of one binding. With no setter or no stored value it returns quietly, and
    /// what the settings or axis already hold stays in force.
    /// </summary>
    private static void ApplyStored(Mobr_Settings s, Binding b, bool pad)
    {
        var setter = pad ? b.setPad : b.setKey;
        string key = StoreKey(b, pad);
        if (setter == null || !Prefs.HasKey(key)) return;
        var code = (KeyCode)Prefs.GetInt(key, -1);
        // The last test compares the device with the side: JoystickButton3 under a "Key." name
        // gives true != false and is refused, and Space under a "Pad." name gives false != true
        // and is refused too.
        if (!Enum.IsDefined(code) || code == KeyCode.None || code == KeyCode.Count || IsMouse(code) || IsPadButton(code) != pad)
        {
            Log.Warning($"Stored binding {key} = {(int)code} is not a {(pad ? "controller button" : "key")}; keeping the default");
            return;
        }
        setter(s, code);
    }

    /// <summary>
    /// Binds <paramref name="code"/> to the action, stores it and returns null; or returns why not,
    /// in words for the player, and changes nothing.
    /// </summary>
    public static string TryBind(Mobr_Settings s, Binding b, bool pad, KeyCode code)
    {
        var setter = pad ? b.setPad : b.setKey;
        // The checks run in order and the first that fails supplies the message; nothing is
        // written until they have all passed.
        if (setter == null) return $"{b.caption} CANNOT BE CHANGED";
        if (IsMouse(code)) return "MOUSE BUTTONS WORK THE MENUS";
        if (pad && !IsPadButton(code)) return "PRESS A CONTROLLER BUTTON";
        if (!pad && IsPadButton(code)) return "PRESS A KEY ON THE KEYBOARD";
        // The arrow keys appear in no row and Pause has no key reader, so the clash search below
        // could not find them; this list has to catch them.
        if (Array.IndexOf(Fixed, code) >= 0) return $"{KeyName(code)} IS TAKEN BY {FixedUse(code)}";
        var current = (pad ? b.pad : b.key)(s);
        // Pressing the key already bound counts as success, with nothing written to the settings
        // or the store.
        if (current == code) return null;
        foreach (var other in All)
        {
            if (other == b) continue;
            var read = pad ? other.pad : other.key;
            // Only the same side is compared. If Handbrake holds Space, offering Space to Horn
            // returns "SPACE IS TAKEN BY HANDBRAKE"; keys are not swapped, so the player must
            // first move Handbrake elsewhere.
            if (read != null && read(s) == code) return $"{KeyName(code)} IS TAKEN BY {other.caption}";
        }
        setter(s, code);
        // Stored as the enum's number, which ApplyStored casts back, so renumbering KeyCode would
        // change what saved bindings mean.
        Prefs.SetInt(StoreKey(b, pad), (int)code);
        return null;
    }

    /// <summary>
    /// Called only for codes found in Fixed, so the default arm stands for the rest of that list:
    /// F11, both Alt keys and both Enter keys.
    /// </summary>
    private static string FixedUse(KeyCode code) => code switch
    {
        KeyCode.UpArrow => "ACCELERATE",
        KeyCode.DownArrow => "BRAKE / REVERSE",
        KeyCode.LeftArrow => "STEER LEFT",
        KeyCode.RightArrow => "STEER RIGHT",
        KeyCode.Escape => "PAUSE",
        _ => "FULL SCREEN",
    };

    /// <summary>How a key is written on the panel.</summary>
    public static string KeyName(KeyCode k)
    {
        // These range tests rely on each group being numbered consecutively: C lies 2 past A and
        // gives 'A' + 2. Function keys add 1 because they start at F1, so F5, 4 past it, gives
        // "F5".
        if (k >= KeyCode.A && k <= KeyCode.Z) return ((char)('A' + (k - KeyCode.A))).ToString();
        if (k >= KeyCode.Alpha0 && k <= KeyCode.Alpha9) return ((char)('0' + (k - KeyCode.Alpha0))).ToString();
        if (k >= KeyCode.Keypad0 && k <= KeyCode.Keypad9) return "KEYPAD " + (k - KeyCode.Keypad0);
        if (k >= KeyCode.F1 && k <= KeyCode.F12) return "F" + (k - KeyCode.F1 + 1);
        // Codes without an entry here fall back to their enum name in capitals.
        return k switch
        {
            KeyCode.Space => "SPACE",
            KeyCode.UpArrow => "UP",
            KeyCode.DownArrow => "DOWN",
            KeyCode.LeftArrow => "LEFT",
            KeyCode.RightArrow => "RIGHT",
            KeyCode.Escape => "ESCAPE",
            KeyCode.LeftShift => "LEFT SHIFT",
            KeyCode.RightShift => "RIGHT SHIFT",
            KeyCode.LeftControl => "LEFT CTRL",
            KeyCode.RightControl => "RIGHT CTRL",
            KeyCode.Return => "ENTER",
            KeyCode.Backspace => "BACKSPACE",
            KeyCode.Tab => "TAB",
            KeyCode.JoystickButton0 => "A BUTTON",
            KeyCode.JoystickButton1 => "B BUTTON",
            KeyCode.JoystickButton2 => "X BUTTON",
            KeyCode.JoystickButton3 => "Y BUTTON",
            KeyCode.JoystickButton4 => "LEFT BUMPER",
            KeyCode.JoystickButton5 => "RIGHT BUMPER",
            KeyCode.JoystickButton6 => "BACK",
            KeyCode.JoystickButton7 => "START",
            KeyCode.JoystickButton8 => "LEFT STICK PRESS",
            KeyCode.JoystickButton9 => "RIGHT STICK PRESS",
            _ => k.ToString().ToUpperInvariant(),
        };
    }
}
