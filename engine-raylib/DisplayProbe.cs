using System.Runtime.InteropServices;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before Raylib tries: when its platform layer fails to start,
/// Raylib does not return cleanly, so the display (and its OpenGL support) is probed here first.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be opened, else the reason why not.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (string.IsNullOrEmpty(wayland)) return "no display found (DISPLAY and WAYLAND_DISPLAY are unset)";
            string dir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
            string socket = Path.IsPathRooted(wayland) ? wayland : Path.Combine(dir, wayland);
            return File.Exists(socket) || Directory.Exists(socket) ? null : $"the Wayland display '{wayland}' is not running";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 library (libX11) is unusable";
            var openDisplay = (delegate* unmanaged<byte*, IntPtr>)open;
            var closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
            IntPtr display;
            fixed (byte* name = System.Text.Encoding.UTF8.GetBytes(x + "\0")) display = openDisplay(name);
            if (display == IntPtr.Zero) return $"the X display '{x}' cannot be opened";
            try { return GlxMissing(display) ? $"the X display '{x}' has no OpenGL (GLX) support" : null; }
            finally { closeDisplay(display); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    static bool GlxMissing(IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return true;
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var q)) return true;
        int error, ev;
        return ((delegate* unmanaged<IntPtr, int*, int*, int>)q)(display, &error, &ev) == 0;
    }
}
