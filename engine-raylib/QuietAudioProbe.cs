using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// Keeps the native audio layer quiet while the sound device is opened (and closed again after a failure):
/// without a device, ALSA prints every device name it tries and Raylib warns twice, all before the game's
/// own one-line notice. Raylib's log goes back to warnings and ALSA to its default printer afterwards, so
/// later native errors still show.
/// </summary>
internal readonly unsafe ref struct QuietAudioProbe
{
    const string AlsaLibrary = "libasound.so.2";
    const string AlsaSetHandler = "snd_lib_error_set_handler";

    readonly nint alsa;
    readonly delegate* unmanaged[Cdecl]<nint, int> setHandler;

    QuietAudioProbe(nint alsa, delegate* unmanaged[Cdecl]<nint, int> setHandler)
    {
        this.alsa = alsa;
        this.setHandler = setHandler;
    }

    public static QuietAudioProbe Begin()
    {
        try { RL.SetTraceLogLevel(TraceLogLevel.Error); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* the open reports it */ }

        // The audio layer loads ALSA itself; loading it here first shares the same instance, so its handler is ours.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(AlsaLibrary, out var lib)) return default;
        if (!NativeLibrary.TryGetExport(lib, AlsaSetHandler, out var export))
        {
            NativeLibrary.Free(lib);
            return default;
        }
        var set = (delegate* unmanaged[Cdecl]<nint, int>)export;
        set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Silent);
        return new QuietAudioProbe(lib, set);
    }

    public void Dispose()
    {
        // A null handler puts ALSA's default printer back.
        if (setHandler != null) setHandler(0);
        if (alsa != 0) NativeLibrary.Free(alsa);
        try { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* nothing to restore */ }
    }

    // ALSA's handler takes (file, line, function, error, format, ...): the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Silent(nint file, int line, nint function, int error, nint format) { }
}
