using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Physics;

/// <summary>Runs every live wheel collider once per physics step, after the behaviours' step callbacks.</summary>
internal sealed class WheelSystem : EngineModule
{
    readonly List<WheelCollider> wheels = new();
    (WheelCollider Wheel, RigidBody? Body)[] work = Array.Empty<(WheelCollider, RigidBody?)>();
    Vector2[] positions = new Vector2[8];
    float[] shares = new float[8];
    Vector3[] tops = new Vector3[8];

    // A comparison delegate, not a comparer: sorting through IComparer builds a delegate on every call.
    static readonly Comparison<(WheelCollider Wheel, RigidBody? Body)> byBody = static (a, b) =>
    {
        long ia = a.Body?.Id ?? long.MaxValue, ib = b.Body?.Id ?? long.MaxValue;
        int c = ia.CompareTo(ib);
        return c != 0 ? c : a.Wheel.Id.CompareTo(b.Wheel.Id);
    };

    public WheelSystem(EngineContext ctx) : base(ctx) { }

    /// <summary>Wheels in a pass from which their casts use the ground grid (below, building it costs more than it saves).</summary>
    internal int GridWheels = 32;

    public void Register(WheelCollider w) { if (!wheels.Contains(w)) wheels.Add(w); }
    public void Unregister(WheelCollider w) => wheels.Remove(w);

    public override void PreStep(float dt)
    {
        int n = wheels.Count;
        if (n == 0) return;
        var physics = Context.Modules.Get<PhysicsModule>();
        if (physics is null) return;
        if (work.Length < n) work = new (WheelCollider, RigidBody?)[Math.Max(n, work.Length * 2)];
        int live = 0;
        for (int i = 0; i < n; i++)
        {
            var w = wheels[i];
            if (!w.IsActiveAndEnabled) { w.ClearOutputs(); continue; }
            var body = w.AttachedBody;
            if (body is null || !body.IsAlive) { w.ClearOutputs(); continue; }
            work[live++] = (w, body);
        }
        if (live == 0) return;
        // Wheels keep their order from step to step: sort only when it changed.
        var span = work.AsSpan(0, live);
        for (int i = 1; i < live; i++)
            if (byBody(span[i - 1], span[i]) > 0)
            {
                span.Sort(byBody);
                // Kept in that order, so the next step finds it sorted.
                if (live == n) for (int k = 0; k < n; k++) wheels[k] = span[k].Wheel;
                break;
            }
        int start = 0;
        // Many wheels: their ground casts share a grid of the broad phase's leaves for the pass.
        bool grid = live >= GridWheels;
        if (grid) physics.Queries.BeginGroundCasts();
        try
        {
            while (start < live)
            {
                var body = work[start].Body!;
                int end = start;
                while (end < live && work[end].Body == body) end++;
                RunBody(body, start, end - start, dt, physics);
                start = end;
            }
        }
        finally { if (grid) physics.Queries.EndGroundCasts(); }
        Array.Clear(work, 0, live);
    }

    void RunBody(RigidBody body, int start, int count, float dt, PhysicsModule physics)
    {
        if (positions.Length < count) { positions = new Vector2[count * 2]; shares = new float[count * 2]; tops = new Vector3[count * 2]; }
        var bt = body.Transform;
        var com = body.CenterOfMass;
        // The body's world-to-local matrix once for all its wheels (what InverseTransformPoint builds per call).
        var toLocal = bt.WorldToLocal;
        for (int i = 0; i < count; i++)
        {
            var top = work[start + i].Wheel.TopWorld;
            tops[i] = top;
            var local = Vector3.Transform(top, toLocal);
            positions[i] = new Vector2(local.X, local.Z);
        }
        WheelSolver.SprungMasses(positions.AsSpan(0, count), new Vector2(com.X, com.Z), body.Mass, shares.AsSpan(0, count));
        // Wheels that held the body parked last step share all of its mass between them, not just their own part:
        // two braked wheels hold a car whose other wheels roll free.
        float heldShares = 0f;
        for (int i = 0; i < count; i++) if (work[start + i].Wheel.Held) heldShares += shares[i];
        float holdScale = heldShares > 0f ? body.Mass / heldShares : 1f;
        // What every wheel of the body reads the same: taken once, and their pushes summed into one.
        var frame = new WheelBody(body, physics.Motion.Gravity);
        for (int i = 0; i < count; i++)
        {
            var w = work[start + i].Wheel;
            float hold = w.Held ? shares[i] * holdScale : shares[i];
            try { w.Simulate(body, ref frame, tops[i], shares[i], hold, dt, physics); }
            catch (Exception e) { Context.LogError($"{w.Name}.WheelCollider: {e.GetType().Name}: {e.Message}"); }
        }
        frame.Apply(body);
    }
}

/// <summary>
/// One body's state as its wheels read it in a pass, and the sum of their pushes: one push per body instead of one
/// per wheel (the pushes only add up; nothing moves until the world steps).
/// </summary>
internal struct WheelBody
{
    public readonly Vector3 Gravity;
    public readonly float GravityLength;
    public readonly bool Kinematic;
    // Reach: free to turn, with the inverse inertia in world space (what turning each arm into body space gave).
    public readonly bool Turns;
    public readonly Vector3 CenterOfMass;
    public readonly float InvMass;
    public readonly Matrix4x4 InvInertiaWorld;
    Vector3 force, torque;
    bool pushed;

    public WheelBody(RigidBody body, Vector3 gravity)
    {
        Gravity = gravity;
        GravityLength = gravity.Length();
        Kinematic = body.IsKinematic;
        Turns = body.Freeze == BodyFreeze.None;
        force = torque = Vector3.Zero;
        pushed = false;
        CenterOfMass = body.WorldCenterOfMass;
        InvMass = 0f;
        InvInertiaWorld = Matrix4x4.Identity;
        if (!Turns) return;
        body.module?.Bodies.EnsureMass(body);
        var r = Matrix4x4.CreateFromQuaternion(body.Rotation);
        InvInertiaWorld = Matrix4x4.Transpose(r) * body.invInertia * r;
        InvMass = 1f / MathF.Max(body.Mass, 1e-3f);
    }

    /// <summary>A wheel's push at a point, as the body's AddForceAtPosition takes it.</summary>
    public void Push(RigidBody body, Vector3 f, Vector3 point)
    {
        // A bad push is refused (and said) on its own, as before, instead of spoiling the sum.
        if (!Refusals.Within(f, float.MaxValue) || !Refusals.Within(point, Refusals.MaxCoordinate)) { body.AddForceAtPosition(f, point, ForceMode.Force); return; }
        force += f;
        torque += Vector3.Cross(point - CenterOfMass, f);
        pushed = true;
    }

    public readonly void Apply(RigidBody body)
    {
        if (!pushed) return;
        body.AddForce(force, ForceMode.Force);
        if (torque != Vector3.Zero) body.AddTorque(torque, ForceMode.Force);
    }
}
