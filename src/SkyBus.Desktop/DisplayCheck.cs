using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace SkyBus.Desktop;

/// <summary>
/// Whether a display can be opened, asked before the window library is touched: given a display that isn't there
/// (a server that's gone, a name that means nothing, a Wayland socket that doesn't exist) it crashes instead of
/// failing. X11 is asked through libX11 itself; for a Wayland-only session, whose socket is tried so the message
/// says which is missing, the answer is no: the window library speaks X11 only.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The one line for every run that finds no display; <paramref name="why"/> says what was found.</summary>
    public static string Line(string why) =>
        $"skybus: no display: {why}; run with --headless, or under a virtual display: xvfb-run -a ./skybus (xvfb-run -a -s \"-screen 0 1280x720x24\" ./skybus …)";

    public const string NoneSet = "neither DISPLAY nor WAYLAND_DISPLAY is set";

    /// <summary>Null when a display answers; else what is wrong, for <see cref="Line"/>.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        string? x = env("DISPLAY"), wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)) return NoneSet;
        if (!string.IsNullOrEmpty(x)) return X11Answers(x) ? null : $"the X display \"{x}\" (DISPLAY) can't be opened";
        string socket = Path.IsPathRooted(wayland!) ? wayland! : Path.Combine(env("XDG_RUNTIME_DIR") ?? "", wayland!);
        if (!WaylandAnswers(socket)) return $"the Wayland display \"{wayland}\" (WAYLAND_DISPLAY) doesn't answer at {socket}";
        // Our window library speaks X11 only; on Wayland it needs the desktop's X server for older programs.
        return $"only the Wayland display \"{wayland}\" is set, and the window needs an X display (XWayland); DISPLAY is not set";
    }

    private static unsafe bool X11Answers(string name)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // Without libX11 the window library has no X11 to crash in either; let it say what it finds.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        // The library stays loaded: the window library uses it next.
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        nint cname = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            nint display = open(cname);
            if (display == 0) return false;
            close(display);
            return true;
        }
        finally { Marshal.FreeCoTaskMem(cname); }
    }

    private static bool WaylandAnswers(string socketPath)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (Exception e) when (e is SocketException or ArgumentException or IOException) { return false; }
    }
}
