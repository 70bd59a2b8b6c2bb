using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>Size of the screen in pixels (the window, or the headless host's screen size).</summary>
public static class Screen
{
    public static int Width => EngineContext.Current.ScreenWidth;
    public static int Height => EngineContext.Current.ScreenHeight;
}

/// <summary>Where the ambient light comes from.</summary>
public enum AmbientMode
{
    /// <summary>One colour from every side: <see cref="RenderSettings.AmbientLight"/>.</summary>
    Flat,
    /// <summary>Sky colour from above fading to the ground's bounce from below, so shaded sides stay readable.</summary>
    Hemisphere,
}

/// <summary>Scene-wide render settings of the running host.</summary>
public static class RenderSettings
{
    public static AmbientMode AmbientMode
    {
        get => RenderModule.Current?.AmbientMode ?? AmbientMode.Flat;
        set { var m = RenderModule.Current; if (m is not null && Enum.IsDefined(value)) m.AmbientMode = value; }
    }

    /// <summary>Hemisphere mode: the light from the sky, on surfaces facing up.</summary>
    public static Color AmbientSkyColor
    {
        get => RenderModule.Current?.AmbientSkyColor ?? default;
        set { var m = RenderModule.Current; if (m is not null && Finite(value)) m.AmbientSkyColor = value; }
    }

    /// <summary>Hemisphere mode: the light bounced off the ground, on surfaces facing down.</summary>
    public static Color AmbientGroundColor
    {
        get => RenderModule.Current?.AmbientGroundColor ?? default;
        set { var m = RenderModule.Current; if (m is not null && Finite(value)) m.AmbientGroundColor = value; }
    }

    static bool Finite(Color c)
    {
        if (float.IsFinite(c.R + c.G + c.B + c.A)) return true;
        Log.Once("render-settings:ambient-nan", LogLevel.Warning, "RenderSettings: a non-finite ambient colour was refused");
        return false;
    }

    /// <summary>Light that reaches every surface regardless of the lights.</summary>
    public static Color AmbientLight
    {
        get => RenderModule.Current?.AmbientLight ?? default;
        set { var m = RenderModule.Current; if (m is not null) m.AmbientLight = value; }
    }
}
