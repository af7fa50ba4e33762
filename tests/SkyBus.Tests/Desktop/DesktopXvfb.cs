/*
 * Starts a private X server for window tests and reads back the PNG pictures they check. The
 * DesktopXvfb constructor either leaves a running server with Display set, or leaves Display null
 * and Reason filled in. The collection definition shares one such server among its test classes,
 * which call SkipUnlessRunning before UseInProcess, since the latter needs a display.
 * DesktopPicture is independent of the server: it copies an image into managed memory once, then
 * answers questions about its pixels.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkyBus.Tests.Fixtures;

namespace SkyBus.Tests.Desktop;

/// <summary>A private Xvfb server for the window tests; <see cref="Display"/> is null when none could be started.</summary>
public sealed class DesktopXvfb : IDisposable
{
    private readonly Process? _server;

    public string? Display { get; }
    public string? Reason { get; }

    public DesktopXvfb()
    {
        // Set to see what a machine without a display server reports.
        if (Environment.GetEnvironmentVariable("SKYBUS_TESTS_NO_XVFB") == "1") { Reason = "no Xvfb wanted (SKYBUS_TESTS_NO_XVFB=1)"; return; }
        if (!File.Exists("/usr/bin/Xvfb")) { Reason = "Xvfb is not installed (/usr/bin/Xvfb)"; return; }
        // The process id spreads the first number tried over 70 to 169, so test runs side by side
        // seldom meet: id 12345 starts at 115.
        for (int n = 70 + Environment.ProcessId % 100; n < 400; n++)
        {
            // A lock or socket file means the number is in use, or was left behind by a dead
            // server; either way it is passed over.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Both redirected pipes are read and their text dropped, because a full pipe that
            // nobody reads would block the server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Waits about 5 seconds at most (100 times 50 ms) for the socket file, and gives up
            // early when the server exits.
            for (int i = 0; i < 100 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) { _server = p; Display = $":{n}"; return; }
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Reason = "no Xvfb server could be started";
    }

    /// <summary>Skips the running test, with the reason, when no server could be started.</summary>
    public void SkipUnlessRunning() => SkipOnThisMachine.Unless(Display != null, $"no window here: {Reason}");

    public void Dispose()
    {
        // The pattern is false for null as well as for a server that has already exited, so Kill
        // only meets a live one.
        if (_server is { HasExited: false }) { _server.Kill(); _server.WaitForExit(5000); }
        _server?.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv(string name);

    /// <summary>Points this process (the native side too, where the window library reads it) at our display.</summary>
    public void UseInProcess()
    {
        // .NET on Unix keeps its own copy of the environment, so these calls alone would not
        // change what native getenv returns; hence the libc pair below.
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        setenv("DISPLAY", Display!, 1);
        unsetenv("WAYLAND_DISPLAY");
    }
}

/// <summary>
/// DISPLAY belongs to the whole process, so these tests must not run beside other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopWindowCollection : ICollectionFixture<DesktopXvfb>
{
    public const string Name = "desktop window";
}

/// <summary>A PNG read back for checks.</summary>
public sealed class DesktopPicture
{
    public int Width { get; }
    public int Height { get; }
    private readonly Color[] _px;

    public unsafe DesktopPicture(string path)
    {
        var img = Raylib.LoadImage(path);
        if (img.Data == null) throw new InvalidOperationException($"{path} is not a readable image");
        // Four bytes a pixel matches the layout of Color, which the span copy below relies on.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Width = img.Width; Height = img.Height;
        _px = new Color[Width * Height];
        new ReadOnlySpan<Color>(img.Data, _px.Length).CopyTo(_px);
        Raylib.UnloadImage(img);
    }

    public Color At(int x, int y) => _px[y * Width + x];

    public int DistinctColours() => DistinctColours(0, 0, Width, Height);

    /// <summary>
    /// The rectangle is clamped to the picture and x1 and y1 are exclusive, so x from -5 to 10
    /// covers columns 0 to 9. Alpha is not counted.
    /// </summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var set = new HashSet<int>();
        for (int y = System.Math.Max(0, y0); y < System.Math.Min(Height, y1); y++)
            for (int x = System.Math.Max(0, x0); x < System.Math.Min(Width, x1); x++)
            {
                var c = At(x, y);
                set.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return set.Count;
    }

    /// <summary>The share (0 to 1) of the rectangle's pixels for which <paramref name="test"/> holds.</summary>
    public double Share(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int n = 0, all = 0;
        for (int y = System.Math.Max(0, y0); y < System.Math.Min(Height, y1); y++)
            for (int x = System.Math.Max(0, x0); x < System.Math.Min(Width, x1); x++, all++)
                if (test(At(x, y))) n++;
        // A rectangle wholly outside the picture gives 0 here, where the division would give NaN.
        return all == 0 ? 0 : (double)n / all;
    }

    /// <summary>Pixels in the rectangle within <paramref name="tolerance"/> of <paramref name="target"/> on every channel.</summary>
    public int Count(int x0, int y0, int x1, int y1, Color target, int tolerance)
    {
        int n = 0;
        for (int y = System.Math.Max(0, y0); y < System.Math.Min(Height, y1); y++)
            for (int x = System.Math.Max(0, x0); x < System.Math.Min(Width, x1); x++)
            {
                var c = At(x, y);
                if (System.Math.Abs(c.R - target.R) <= tolerance && System.Math.Abs(c.G - target.G) <= tolerance && System.Math.Abs(c.B - target.B) <= tolerance) n++;
            }
        return n;
    }
}
