using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Content;

/// <summary>
/// What the road cars built on a <see cref="CarBodyShape"/> share: the rigid body, box colliders, the gear
/// table and four wheels on the shape's own axles, which need not sit evenly about the root.
/// </summary>
static class RoadCarParts
{
    public static RigidBody AddBody(SceneObject root, float mass, VHX_InitialSettings initial)
    {
        var rb = root.Add<RigidBody>();
        rb.Mass = mass;
        rb.Drag = initial.drag;
        rb.AngularDrag = initial.angularDrag;
        rb.Interpolation = initial.interpolation;
        rb.CollisionDetection = initial.collisionDetectionMode;
        return rb;
    }

    /// <summary>A box collider on its own child, given by its centre and size in car space.</summary>
    public static void AddBox(SceneObject root, string name, Vector3 centre, Vector3 size) =>
        VehicleBuilder.Child(root, name, centre).Add<BoxCollider>().Size = size;

    /// <summary>
    /// The engine's torque (N m) by rpm, from idle to the rev limit, smoothed through the given points. A real
    /// engine pulls near its peak torque from low revs: the curve made from the peak alone starts at half of it,
    /// which leaves a heavy or small-engined car unable to pull away up a steep hill.
    /// </summary>
    public static void SetTorqueCurve(VHX_CarController c, ReadOnlySpan<(float Rpm, float Torque)> points)
    {
        var curve = new KeyedCurve();
        int peak = 0;
        for (int i = 0; i < points.Length; i++)
        {
            curve.AddKey(points[i].Rpm, points[i].Torque);
            if (points[i].Torque > points[peak].Torque) peak = i;
        }
        for (int i = 0; i < curve.Length; i++) curve.SmoothTangents(i, 0f);
        c.engineTorqueCurve = curve;
        c.autoGenerateEngineRPMCurve = false;
        c.maxEngineTorque = points[peak].Torque;
        c.maxEngineTorqueAtRPM = points[peak].Rpm;
        c.minEngineRPM = points[0].Rpm;
        c.maxEngineRPM = points[^1].Rpm;
    }

    /// <summary>
    /// Gears of the given ratios. Each gear's top speed is where the engine reaches its highest rpm in it, and
    /// the automatic gearbox leaves it a little before the shift rpm, so the rpm decides the up-shift and the
    /// speed the down-shift.
    /// </summary>
    public static void SetGears(VHX_CarController c, float wheelRadius, ReadOnlySpan<float> ratios)
    {
        c.totalGears = ratios.Length;
        c.InitGears();
        float perRpm = wheelRadius * MathF.Tau * 60f / 1000f / c.finalRatio;
        for (int i = 0; i < ratios.Length; i++)
        {
            float kmhPerRpm = perRpm / ratios[i];
            c.gears[i].SetGear(ratios[i], (int)(c.maxEngineRPM * kmhPerRpm), (int)(c.gearShiftUpRPM * kmhPerRpm * 0.9f));
        }
        c.maxspeed = c.gears[^1].maxSpeed;
    }

    /// <summary>
    /// The four wheels of <paramref name="shape"/> at its track and on its front and rear axles, springing as
    /// given; the root stays at ground level when the car rests on them.
    /// </summary>
    public static VHX_WheelCollider[] AddWheels(SceneObject root, VHX_CarController controller, VHX_InitialSettings initial,
        CarBodyShape shape, float travel, float spring, float damping, float mass)
    {
        float halfBase = (shape.FrontAxleZ - shape.RearAxleZ) * 0.5f;
        float middle = (shape.FrontAxleZ + shape.RearAxleZ) * 0.5f;
        var layout = new WheelLayout(shape.WheelRadius, shape.WheelWidth, shape.TrackHalfWidth, halfBase,
            travel, spring, damping, mass / 25f);
        var wheels = VehicleBuilder.AddWheels(root, controller, initial, layout, WheelModelBuilder.TyreMaterial(), WheelModelBuilder.RimMaterial());
        // The wheels are laid out evenly about the root; moving both holders puts them on the shape's axles.
        foreach (var name in (ReadOnlySpan<string>)[Texts.WheelModels, Texts.WheelColliders])
            if (root.Transform.Find(name) is { } holder) holder.LocalPosition = new Vector3(0f, 0f, middle);
        foreach (var wheel in wheels)
        {
            wheel.ackermanWheelBase = halfBase * 2f;
            wheel.ackermanTrackWidth = shape.TrackHalfWidth * 2f;
        }
        return wheels;
    }
}
