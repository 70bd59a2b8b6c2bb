using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Fits the player's vehicle with a small instrument cluster at the front of its cabin, where the hood view
/// sees it: rev counter, speedometer, fuel and heat needles driven by <see cref="VHX_InteriorDials"/>, and a
/// cabin lamp that shines with the low beams. A vehicle that has dials of its own is left alone.
/// </summary>
public sealed class VHX_CockpitInstruments : VHX_Core
{
    /// <summary>Where the cluster sits in the vehicle, metres from its root.</summary>
    public Vector3 clusterPosition = new(0f, 1.05f, 1.75f);
    public float dialRadius = 0.04f;

    protected override void OnFrame()
    {
        var v = SceneManager.activePlayerVehicle;
        if (v is null || !v.IsAlive || v.GetInChildren<VHX_InteriorDials>(includeInactive: true) is not null) return;
        Fit(v);
    }

    /// <summary>Builds the cluster under the vehicle and returns its dials.</summary>
    public VHX_InteriorDials Fit(VHX_CarController v)
    {
        var face = new Material(Shaders.Unlit) { Color = new Color(0.08f, 0.08f, 0.1f) };
        var rim = new Material(Shaders.Unlit) { Color = new Color(0.8f, 0.82f, 0.88f) };
        var needle = new Material(Shaders.Unlit) { Color = new Color(1f, 0.35f, 0.1f) };
        var housing = new Material(Shaders.Lit) { Color = new Color(0.12f, 0.12f, 0.13f) };

        var cluster = new SceneObject(Texts.InstrumentCluster);
        cluster.Transform.SetParent(v.Transform, false);
        cluster.Transform.LocalPosition = clusterPosition;
        // Tipped back a little towards the driver's eye.
        cluster.Transform.LocalRotation = Rot.Euler(-20f, 0f, 0f);
        Part(cluster.Transform, "Housing", new Vector3(0f, 0f, 0.012f), MeshBuilder.Box(new Vector3(dialRadius * 6.4f, dialRadius * 2.6f, 0.02f)), housing);

        float r = dialRadius;
        var disc = MeshBuilder.Cylinder(r, 0.004f, 32, 2);
        var ring = MeshBuilder.Cylinder(r * 1.08f, 0.002f, 32, 2);
        var smallDisc = MeshBuilder.Cylinder(r * 0.45f, 0.004f, 24, 2);
        var smallRing = MeshBuilder.Cylinder(r * 0.5f, 0.002f, 24, 2);

        var dials = cluster.Add<VHX_InteriorDials>();
        var rpm = Gauge(cluster.Transform, "RPM", new Vector3(-r * 1.5f, 0f, 0f), disc, ring, face, rim, needle, r, 135f);
        var speed = Gauge(cluster.Transform, "Speed", new Vector3(r * 1.5f, 0f, 0f), disc, ring, face, rim, needle, r, 135f);
        var fuel = Gauge(cluster.Transform, "Fuel", new Vector3(-r * 2.65f, -r * 0.6f, 0f), smallDisc, smallRing, face, rim, needle, r * 0.45f, 45f);
        var heat = Gauge(cluster.Transform, "Heat", new Vector3(r * 2.65f, -r * 0.6f, 0f), smallDisc, smallRing, face, rim, needle, r * 0.45f, 45f);
        dials.rPMDial.dial = rpm;
        // 270 degrees over 0..260 km/h, so the needle stays on the dial's scale.
        dials.speedDial.dial = speed;
        dials.speedDial.multiplier = 1f;
        dials.fuelDial.dial = fuel;
        dials.fuelDial.multiplier = 90f / MathF.Max(v.fuelTankCapacity, 1f);
        dials.heatDial.dial = heat;
        dials.heatDial.multiplier = 90f / 120f;

        var lampObject = new SceneObject("Cabin Lamp");
        lampObject.Transform.SetParent(v.Transform, false);
        lampObject.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.2f);
        var lamp = lampObject.Add<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 2.5f;
        lamp.Color = new Color(1f, 0.85f, 0.6f);
        lamp.Intensity = 0f;
        dials.interiorLights = [new VHX_InteriorDials.InteriorLight { light = lamp, intensity = 1.2f, renderMode = LightMode.ForceVertex }];
        // Added in code, the dials met their needles after creation: the rest rotations are taken here.
        foreach (var d in new VHX_InteriorDials.Dial[] { dials.rPMDial, dials.speedDial, dials.fuelDial, dials.heatDial })
            if (d.dial is { } t) d.initialRotation = t.LocalRotation;
        return dials;
    }

    // A dial face with its rim and a needle pivoting on the centre, resting at rest degrees from straight up.
    static Transform Gauge(Transform parent, string name, Vector3 at, Mesh disc, Mesh ring, Material face, Material rim, Material needle, float r, float rest)
    {
        var g = new SceneObject(name + " Dial");
        g.Transform.SetParent(parent, false);
        g.Transform.LocalPosition = at;
        Part(g.Transform, "Rim", new Vector3(0f, 0f, 0.001f), ring, rim);
        Part(g.Transform, "Face", Vector3.Zero, disc, face);
        var pivot = new SceneObject(name + " Needle");
        pivot.Transform.SetParent(g.Transform, false);
        pivot.Transform.LocalPosition = new Vector3(0f, 0f, -0.004f);
        pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rest * (MathF.PI / 180f));
        Part(pivot.Transform, "Pointer", new Vector3(0f, r * 0.4f, 0f), MeshBuilder.Box(new Vector3(r * 0.08f, r * 0.95f, 0.002f)), needle);
        return pivot.Transform;
    }

    static void Part(Transform parent, string name, Vector3 at, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = material;
    }
}
