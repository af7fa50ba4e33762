using System.Runtime.InteropServices;

namespace SkyBus.Desktop;

/// <summary>
/// Left-button presses as the X server saw them: XInput 2 raw button events on a connection of our own, selected on
/// the root window for every master pointer. raylib's window library keeps only the button's state between polls,
/// so this is how a click shorter than a frame is still known. Linux with an X server (or XWayland) only.
/// </summary>
internal sealed unsafe class X11RawClicks : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    private const int XIAllMasterDevices = 1, XI_RawButtonPress = 15;
    private const int XEventSize = 192; // the Xlib event union: 24 longs

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte* _event;
    // Physical button (index) to logical button, so a left-handed mapping still counts the button raylib calls left.
    private readonly byte* _map;
    private int _mapped;

    private X11RawClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(XEventSize);
        _map = (byte*)NativeMemory.AllocZeroed(256);
        ReadMapping();
    }

    /// <summary>A listener on $DISPLAY, or null with the reason when there is no X server or no XInput 2 there.</summary>
    public static X11RawClicks? TryOpen(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { reason = "not an X11 system"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { reason = "no X display (DISPLAY is not set)"; return null; }
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { reason = "the X display could not be opened"; return null; }
            int opcode, ev, err;
            if (XQueryExtension(d, "XInputExtension", &opcode, &ev, &err) == 0) { reason = "the X server has no XInput extension"; XCloseDisplay(d); return null; }
            // 2.2 asks for raw events at all times, also while another client grabs the pointer.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, &major, &minor) != 0 || major < 2) { reason = "the X server has no XInput 2"; XCloseDisplay(d); return null; }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new EventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0) { reason = "raw button events could not be selected"; XCloseDisplay(d); return null; }
            XSync(d, 0);
            return new X11RawClicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            if (d != IntPtr.Zero) XCloseDisplay(d);
            reason = $"no X11 input library ({e.GetType().Name})";
            return null;
        }
    }

    /// <summary>Reads every event waiting; returns the left presses among them, or 0 when <paramref name="count"/> is false.</summary>
    public int TakePresses(bool count)
    {
        if (_display == IntPtr.Zero) return 0;
        int n = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            int type = *(int*)_event;
            if (type == GenericEvent)
            {
                var cookie = (Cookie*)_event;
                if (cookie->Head.Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
                if (cookie->Head.EvType == XI_RawButtonPress && count && Logical(((RawEvent*)cookie->Data)->Detail) == 1) n++;
                XFreeEventData(_display, cookie);
            }
            else if (type == MappingNotify && ((MappingEvent*)_event)->Request == MappingPointer) ReadMapping();
        }
        return n;
    }

    private int Logical(int physical) => physical > 0 && physical <= _mapped ? _map[physical - 1] : physical;

    private void ReadMapping() => _mapped = System.Math.Max(0, XGetPointerMapping(_display, _map, 256));

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
        NativeMemory.Free(_event);
        NativeMemory.Free(_map);
    }

    // Only the leading fields we read; the layouts are those of the 64-bit Xlib ABI.
    [StructLayout(LayoutKind.Sequential)]
    private struct GenericHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public GenericHead Head;
        public uint CookieId;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public GenericHead Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public int Request;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi)] private static extern int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, Cookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, Cookie* cookie);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, int* major, int* minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
