using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;

namespace Sandbox.Game.Scenes;

/// <summary>A low strip of spikes laid across a road: its ground is the spike-strip entry, which flattens tyres.</summary>
public static class SpikeStrip
{
    /// <summary>Lays a strip centred at <paramref name="at"/> (on the ground), <paramref name="length"/> metres long across the heading <paramref name="yaw"/>.</summary>
    public static SceneObject Add(Vector3 at, float yaw, float length)
    {
        var strip = new SceneObject(Texts.SpikeStrip);
        strip.Transform.Position = at;
        strip.Transform.Rotation = Rot.Euler(0f, yaw, 0f);
        var collider = strip.Add<BoxCollider>();
        collider.Center = new Vector3(0f, 0.03f, 0f);
        collider.Size = new Vector3(length, 0.06f, 0.45f);
        collider.SharedMaterial = VehicleContent.Ground(Texts.GroundSpikeStrip);

        var baseMesh = MeshBuilder.Box(Vector3.One);
        var dark = new Material(Shaders.Lit) { Color = new Color(0.12f, 0.12f, 0.13f) };
        var steel = new Material(Shaders.Lit) { Color = new Color(0.75f, 0.76f, 0.8f) };
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(strip.Transform, keepWorldPose: false);
        bar.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        bar.Transform.LocalScale = new Vector3(length, 0.04f, 0.4f);
        bar.Add<MeshFilter>().SharedMesh = baseMesh;
        bar.Add<MeshRenderer>().SharedMaterial = dark;
        // Two rows of spikes, drawn only: the collider stands for them.
        var spike = MeshBuilder.Cylinder(0.015f, 0.06f, 6, 1);
        for (float x = -length / 2f + 0.15f; x < length / 2f; x += 0.3f)
            for (int row = -1; row <= 1; row += 2)
            {
                var s = new SceneObject("Spike");
                s.Transform.SetParent(strip.Transform, keepWorldPose: false);
                s.Transform.LocalPosition = new Vector3(x, 0.07f, row * 0.1f);
                s.Add<MeshFilter>().SharedMesh = spike;
                s.Add<MeshRenderer>().SharedMaterial = steel;
            }
        return strip;
    }
}
