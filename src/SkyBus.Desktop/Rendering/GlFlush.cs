using System.Runtime.InteropServices;

namespace SkyBus.Desktop.Rendering;

/// <summary>
/// OpenGL's glFlush and glFinish, which the window library's binding leaves out: the first hands the commands
/// queued so far to the driver, the second also waits until they are carried out. A software rasteriser fills a
/// frame's pixels only when it is handed over, so without them every pixel of the frame waits for the buffer swap.
/// Looked up once in the platform's GL library; where one is missing, calling it does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> _flush, _finish;
    private static bool _looked;

    public static void Now()
    {
        if (!_looked) Look();
        if (_flush != null) _flush();
    }

    /// <summary>glFinish: hands the commands over and waits until the driver has carried them out.</summary>
    public static void Finish()
    {
        if (!_looked) Look();
        if (_finish != null) _finish();
    }

    private static void Look()
    {
        _looked = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) _flush = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var w)) _finish = (delegate* unmanaged<void>)w;
            if (_flush != null || _finish != null) return;
        }
    }
}
