using System.Runtime.InteropServices;
using Nearmiss.Platform.Input;

namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>
/// Mouse button presses as the X server saw them. The window library keeps only each button's state
/// at the frame's poll, so a click released within the same frame (a touchpad tap, a quick click)
/// never shows there; the server's raw button events keep every press. One connection of our own,
/// opened once and kept for the life of the process; where there is no X server it stays closed.
/// </summary>
internal sealed unsafe class X11ButtonPresses
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIAllMasterDevices = 1;
    private readonly IntPtr _display;
    private readonly int _opcode;

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The listener, or null without an X server or its input extension.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = X.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (!X.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || X.XIQueryVersion(display, ref major, ref minor) != 0)
            {
                X.XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var mask = new EventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            X.XISelectEvents(display, X.XDefaultRootWindow(display), &mask, 1);
            X.XFlush(display);
            return new X11ButtonPresses(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Marks the buttons pressed since the last call; <paramref name="count"/> false only empties the queue.</summary>
    public void Drain(bool[] pressed, bool count)
    {
        // An XEvent is a union of 24 longs; a generic event's cookie overlays its start.
        long* ev = stackalloc long[24];
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode || !X.XGetEventData(_display, cookie)) continue;
            if (count && cookie->evtype == XIRawButtonPress)
            {
                KeyCode key = ((RawEvent*)cookie->data)->detail switch
                {
                    1 => KeyCode.Mouse0,
                    2 => KeyCode.Mouse2,
                    3 => KeyCode.Mouse1,
                    _ => KeyCode.Count,
                };
                if (key != KeyCode.Count) pressed[(int)key] = true;
            }
            X.XFreeEventData(_display, cookie);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    private static class X
    {
        private const string Lib = "libX11.so.6", Xi = "libXi.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern nuint XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XPending(IntPtr display);
        [DllImport(Lib)] public static extern int XNextEvent(IntPtr display, long* ev);
        [DllImport(Lib)] public static extern bool XGetEventData(IntPtr display, Cookie* cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(IntPtr display, Cookie* cookie);
        [DllImport(Xi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Xi)] public static extern int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
    }
}
