using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// Wires the Raylib backends into host options. Each backend is set only when the options do not carry
/// one already, so the app (or a test) can put its own in first.
/// </summary>
public static class RaylibPlatform
{
    public static void Configure(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Window ??= new RaylibWindow();
        if (options.Backend<IRenderBackend>() is null) options.With<IRenderBackend>(new RaylibRenderer());
        RaylibAudio.Configure(options);
        RaylibInput.Configure(options);
    }
}
