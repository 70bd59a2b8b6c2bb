using System.Runtime.InteropServices;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// Turns multisampling on and off at run time (the window asks for it once, at creation). Raylib has no
/// call for it, so the GL library's own switch is looked up; where that fails the setting stays as it is.
/// </summary>
internal static unsafe class RaylibMultisample
{
    const uint GlMultisample = 0x809D;

    static delegate* unmanaged<uint, void> enable, disable;
    static bool looked;

    public static void Set(bool on)
    {
        if (!looked) Lookup();
        var f = on ? enable : disable;
        if (f != null) f(GlMultisample);
    }

    static void Lookup()
    {
        looked = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var e) && NativeLibrary.TryGetExport(lib, "glDisable", out var d))
            {
                enable = (delegate* unmanaged<uint, void>)e;
                disable = (delegate* unmanaged<uint, void>)d;
                return;
            }
        }
    }
}
