/*
 * The sliders take their starting positions from hudColor once, and from then on hudColor is
 * overwritten from them every frame before it is painted on the images.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.UI;

namespace Sandbox.Game.VehicleUI;

/// <summary>Colours a set of interface images from three colour sliders; each image keeps its own alpha.</summary>
public sealed class VHX_HUDTint : Behaviour
{
    public Image?[] huds = [];
    public Color hudColor = new(1f, 1f, 1f, 1f);
    public Slider? hudColor_R;
    public Slider? hudColor_G;
    public Slider? hudColor_B;

    protected override void OnStart()
    {
        if (huds is null || huds.Length == 0)
        {
            Enabled = false;
            return;
        }
        if (Sliders(out var r, out var g, out var b))
        {
            r.Value = hudColor.R;
            g.Value = hudColor.G;
            b.Value = hudColor.B;
        }
    }

    protected override void OnFrame()
    {
        // Unless all three sliders are alive, hudColor keeps its value and is still applied, so it
        // can also be set from code.
        if (Sliders(out var r, out var g, out var b)) hudColor = new Color(r.Value, g.Value, b.Value, 1f);
        if (huds is null) return;
        foreach (var image in huds)
        {
            if (image is null || !image.IsAlive) continue;
            var c = image.Color;
            image.Color = new Color(hudColor.R, hudColor.G, hudColor.B, c.A);
        }
    }

    /// <summary>
    /// The out values may be null despite their types; use them only when this returns true.
    /// </summary>
    bool Sliders(out Slider r, out Slider g, out Slider b)
    {
        r = hudColor_R!; g = hudColor_G!; b = hudColor_B!;
        return r is { IsAlive: true } && g is { IsAlive: true } && b is { IsAlive: true };
    }
}
