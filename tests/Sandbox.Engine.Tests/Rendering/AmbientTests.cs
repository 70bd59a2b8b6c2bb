/*
 * Sets the static RenderSettings and reads the ambient colours back, either from the last frame a
 * headless host rendered or from the settings themselves.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class AmbientTests
{
    [Fact]
    public void Frame_carries_sky_and_ground_ambient_in_hemisphere_mode_and_the_flat_colour_otherwise()
    {
        using var host = Host.Headless();
        MakeCamera("Cam", new Vector3(0, 5, -20), Vector3.Zero);
        var flat = new Color(0.3f, 0.3f, 0.3f);
        RenderSettings.AmbientLight = flat;
        RenderSettings.AmbientSkyColor = new Color(0.6f, 0.7f, 0.9f);
        RenderSettings.AmbientGroundColor = new Color(0.4f, 0.35f, 0.2f);
        // The mode has not been set yet, so the frame must carry the flat colour twice although
        // sky and ground colours are already given.
        host.Frame();
        var frame = host.Render.LastFrame!;
        Assert.Equal((flat, flat), (frame.AmbientSky, frame.AmbientGround));

        RenderSettings.AmbientMode = AmbientMode.Hemisphere;
        host.Frame();
        frame = host.Render.LastFrame!;
        Assert.Equal(new Color(0.6f, 0.7f, 0.9f), frame.AmbientSky);
        Assert.Equal(new Color(0.4f, 0.35f, 0.2f), frame.AmbientGround);
        // The flat colour still travels with the frame in hemisphere mode.
        Assert.Equal(flat, frame.AmbientLight);
    }

    [Fact]
    public void Non_finite_ambient_colours_and_unknown_modes_are_refused()
    {
        using var host = Host.Headless();
        // A valid colour goes in first, so a refused one can be recognised by this value
        // surviving.
        RenderSettings.AmbientSkyColor = new Color(0.6f, 0.7f, 0.9f);
        RenderSettings.AmbientSkyColor = new Color(float.NaN, 0, 0);
        RenderSettings.AmbientGroundColor = new Color(0, float.PositiveInfinity, 0);
        RenderSettings.AmbientMode = (AmbientMode)42;
        Assert.Equal(new Color(0.6f, 0.7f, 0.9f), RenderSettings.AmbientSkyColor);
        // The ground colour was never given a valid value here, so the test only asks that
        // infinity did not get in.
        Assert.True(float.IsFinite(RenderSettings.AmbientGroundColor.G));
        Assert.Equal(AmbientMode.Flat, RenderSettings.AmbientMode);
    }
}
