using System.Net.Sockets;

namespace SkyBus.Desktop;

/// <summary>
/// Whether a display can be opened, asked before the window library is touched: given a display that isn't there
/// (a server that's gone, a name that means nothing, a Wayland socket that doesn't exist) it crashes instead of
/// failing. X11 is asked by a connection of our own; for a Wayland-only session, whose socket is tried so the message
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
        string? why = Problem(env, out var connection);
        connection?.Dispose();
        return why;
    }

    /// <summary>
    /// As <see cref="Problem(Func{string, string?})"/>, handing over the open connection to the X server: keep it
    /// until the window is open. An X server resets when its last client leaves, and a window library connecting
    /// during that reset crashes, so the probe must not be the last client to leave.
    /// </summary>
    public static string? Problem(Func<string, string?> env, out IDisposable? connection)
    {
        connection = null;
        string? x = env("DISPLAY"), wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)) return NoneSet;
        if (!string.IsNullOrEmpty(x))
        {
            if (!OperatingSystem.IsLinux()) return null;
            connection = X11Connection(x, env);
            return connection != null ? null : $"the X display \"{x}\" (DISPLAY) can't be opened";
        }
        string socket = Path.IsPathRooted(wayland!) ? wayland! : Path.Combine(env("XDG_RUNTIME_DIR") ?? "", wayland!);
        if (!WaylandAnswers(socket)) return $"the Wayland display \"{wayland}\" (WAYLAND_DISPLAY) doesn't answer at {socket}";
        // Our window library speaks X11 only; on Wayland it needs the desktop's X server for older programs.
        return $"only the Wayland display \"{wayland}\" is set, and the window needs an X display (XWayland); DISPLAY is not set";
    }

    /// <summary>
    /// Opens a connection to the X server the way a client does (the connection setup, with the user's
    /// MIT-MAGIC-COOKIE-1 from the Xauthority file) and reads whether the server accepted it; the open
    /// connection, or null. Our own socket keeps libX11 untouched until the window library sets it up.
    /// </summary>
    private static Socket? X11Connection(string display, Func<string, string?> env)
    {
        if (!TryParseDisplay(display, out string host, out int number)) return null;
        Socket? s = null;
        try
        {
            s = Connect(host, number);
            if (s == null) return null;
            // A missing server refuses at once; only a live one that is slow (a machine under heavy load) is waited for.
            s.ReceiveTimeout = s.SendTimeout = 10_000;
            var (authName, authData) = Cookie(env, host, number);
            var setup = new List<byte> { (byte)'l', 0, 11, 0, 0, 0 };
            void U16(int v) { setup.Add((byte)v); setup.Add((byte)(v >> 8)); }
            U16(authName.Length); U16(authData.Length); U16(0);
            void Padded(byte[] b) { setup.AddRange(b); while (setup.Count % 4 != 0) setup.Add(0); }
            Padded(authName); Padded(authData);
            s.Send(setup.ToArray());
            var reply = new byte[1];
            // 1: the server accepted us; 0 (failed) or 2 (more authentication wanted): the window couldn't open either.
            if (s.Receive(reply) == 1 && reply[0] == 1) return s;
            s.Dispose();
            return null;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            s?.Dispose();
            return null;
        }
    }

    /// <summary>"[host]:number[.screen]"; "unix" or no host is this machine's socket.</summary>
    internal static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        int slash = host.IndexOf('/');
        if (slash >= 0) host = host[(slash + 1)..];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && number < 10000;
    }

    private static Socket? Connect(string host, int number)
    {
        if (host is "" or "unix")
        {
            string path = "/tmp/.X11-unix/X" + number;
            // The abstract socket first (what servers on Linux listen on too), then the file.
            foreach (var ep in new[] { new UnixDomainSocketEndPoint("\0" + path), new UnixDomainSocketEndPoint(path) })
            {
                var u = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try { u.Connect(ep); return u; }
                catch (SocketException) { u.Dispose(); }
            }
            return null;
        }
        var t = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (t.ConnectAsync(host, 6000 + number).Wait(3000)) return t;
        }
        catch (AggregateException) { }
        t.Dispose();
        return null;
    }

    /// <summary>The MIT-MAGIC-COOKIE-1 for the display from the Xauthority file; empty when there is none.</summary>
    private static (byte[] Name, byte[] Data) Cookie(Func<string, string?> env, string host, int number)
    {
        string? file = env("XAUTHORITY");
        if (string.IsNullOrEmpty(file) && env("HOME") is { Length: > 0 } home) file = Path.Combine(home, ".Xauthority");
        var none = (Array.Empty<byte>(), Array.Empty<byte>());
        if (string.IsNullOrEmpty(file)) return none;
        byte[] b;
        try { b = SkyBus.Engine.Prefs.SafeFile.ReadRegular(file, 1 << 20, followLink: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return none; }
        string me = host is "" or "unix" ? System.Net.Dns.GetHostName() : host;
        string num = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int p = 0;
        byte[]? Field()
        {
            if (p + 2 > b.Length) return null;
            int len = (b[p] << 8) | b[p + 1];
            p += 2;
            if (p + len > b.Length) return null;
            var f = b[p..(p + len)];
            p += len;
            return f;
        }
        while (p + 2 <= b.Length)
        {
            int family = (b[p] << 8) | b[p + 1];
            p += 2;
            if (Field() is not { } address || Field() is not { } n || Field() is not { } name || Field() is not { } data) break;
            string entryNumber = System.Text.Encoding.ASCII.GetString(n);
            bool sameDisplay = entryNumber.Length == 0 || entryNumber == num;
            // 256: this machine by name; 65535: any host.
            bool sameHost = family == 65535 || System.Text.Encoding.ASCII.GetString(address) == me || (family == 256 && host is "" or "unix");
            if (sameDisplay && sameHost && System.Text.Encoding.ASCII.GetString(name) == "MIT-MAGIC-COOKIE-1") return (name, data);
        }
        return none;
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
