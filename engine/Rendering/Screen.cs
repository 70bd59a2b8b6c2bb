using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>Size of the screen in pixels (the window, or the headless host's screen size).</summary>
public static class Screen
{
    public static int Width => EngineContext.Current.ScreenWidth;
    public static int Height => EngineContext.Current.ScreenHeight;
}

/// <summary>Scene-wide render settings of the running host.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface regardless of the lights.</summary>
    public static Color AmbientLight
    {
        get => RenderModule.Current?.AmbientLight ?? default;
        set { var m = RenderModule.Current; if (m is not null) m.AmbientLight = value; }
    }
}
