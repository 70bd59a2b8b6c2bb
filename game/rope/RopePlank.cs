using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Strandwork;

/// <summary>
/// A board carried by two ropes (a bridge deck or a swing seat): its body is kinematic and follows the two
/// side particles, keeps them at their first spacing, faces the pivot particles ahead of them, and makes the
/// side particles heavier by the mass of the bodies resting on it, so loads pull the ropes down. With a rope
/// missing (cut or destroyed) it becomes an ordinary falling body.
/// </summary>
public sealed class RopePlank : Behaviour
{
    public Rope? ropeLeft, ropeRight;
    /// <summary>Along the local right axis, where each rope meets the board.</summary>
    public float extentLeft = -0.5f, extentRight = 0.5f;
    /// <summary>Along the local forward axis, where the board looks for the particles it faces.</summary>
    public float extentPivot = 0.5f;
    /// <summary>How much of the change in the ropes' spacing is undone each step.</summary>
    public float longitudalStiffness = 0.25f;
    /// <summary>Each kilogram resting on the board weighs this many particles' masses.</summary>
    public float restingRigidbodyMassMultiplier = 5f;

    RigidBody? body;
    int leftParticle = -1, rightParticle = -1, leftPivotParticle = -1, rightPivotParticle = -1;
    float restWidth;
    float restingMass;
    bool freed;

    public RigidBody? Body => body;
    public int LeftParticle => leftParticle;
    public int RightParticle => rightParticle;
    public float RestWidth => restWidth;

    protected override void OnStart()
    {
        body = Get<RigidBody>();
        if (body is not null) body.IsKinematic = true;
        var t = Transform;
        var left = t.TransformPoint(Vector3.UnitX * extentLeft);
        var right = t.TransformPoint(Vector3.UnitX * extentRight);
        var pivot = t.TransformPoint(Vector3.UnitZ * extentPivot);
        if (Alive(ropeLeft))
        {
            ropeLeft!.GetClosestParticle(left, out leftParticle, out _);
            ropeLeft.GetClosestParticle(pivot, out leftPivotParticle, out _);
        }
        if (Alive(ropeRight))
        {
            ropeRight!.GetClosestParticle(right, out rightParticle, out _);
            ropeRight.GetClosestParticle(pivot, out rightPivotParticle, out _);
        }
        if (Alive(ropeLeft) && Alive(ropeRight))
            restWidth = Vector3.Distance(ropeLeft!.GetPositionAt(leftParticle), ropeRight!.GetPositionAt(rightParticle));
    }

    static bool Alive(Rope? r) => r is not null && r.IsAlive && !r.IsDestroyPending && !r.SplitDone;

    protected override void OnPhysicsStep()
    {
        if (body is null || !body.IsAlive) return;
        if (freed) return;
        if (!Alive(ropeLeft) || !Alive(ropeRight) || leftParticle < 0 || rightParticle < 0)
        {
            // Carried no longer: from now on it is a loose board.
            freed = true;
            body.IsKinematic = false;
            return;
        }
        var l = ropeLeft!;
        var r = ropeRight!;
        var a = l.GetPositionAt(leftParticle);
        var b = r.GetPositionAt(rightParticle);
        var c = l.GetPositionAt(leftPivotParticle);
        var d = r.GetPositionAt(rightPivotParticle);
        CurveMath.KeepDistance(ref a, ref b, restWidth, longitudalStiffness);

        var mid = (a + b) * 0.5f;
        var forward = (c + d) * 0.5f - mid;
        var up = Vector3.Cross(forward, b - a);
        if (forward.LengthSquared() > 1e-12f && up.LengthSquared() > 1e-12f && float.IsFinite(mid.X + mid.Y + mid.Z))
        {
            var rotation = Rot.LookRotation(forward, up);
            var rightAxis = Vector3.Transform(Vector3.UnitX, rotation);
            body.MoveRotation(rotation);
            body.MovePosition(mid - rightAxis * ((extentLeft + extentRight) * 0.5f));
        }
        l.SetPositionAt(leftParticle, a);
        r.SetPositionAt(rightParticle, b);

        CollectRestingMass();
        float m = restingMass;
        restingMass = 0f;
        Weigh(l, leftParticle, m);
        Weigh(r, rightParticle, m);
    }

    void Weigh(Rope rope, int particle, float mass)
    {
        // A pinned particle (multiplier 0) stays pinned.
        if (rope.GetMassMultiplierAt(particle) > 0f) rope.SetMassMultiplierAt(particle, mass * restingRigidbodyMassMultiplier + 1f);
    }

    // Bodies touching the board, by the number of their colliders touching it, from the begin and end reports
    // (the stay reports stop while a resting body sleeps).
    readonly Dictionary<RigidBody, int> touching = new();
    // This step's resting bodies, each once.
    readonly List<RigidBody> resting = new();

    protected override void OnContactBegin(ContactEvent e)
    {
        if (e.Body is not { IsAlive: true } other) return;
        touching[other] = touching.GetValueOrDefault(other) + 1;
    }

    protected override void OnContactEnd(ContactEvent e)
    {
        if (e.Body is not { } other || !touching.TryGetValue(other, out int n)) return;
        if (n <= 1) touching.Remove(other); else touching[other] = n - 1;
    }

    /// <summary>Adds up what rests on the board and keeps it awake, since the board moves under it.</summary>
    void CollectRestingMass()
    {
        resting.Clear();
        foreach (var (other, _) in touching)
        {
            if (!other.IsAlive) { touching.Remove(other); continue; }
            AddResting(other);
        }
        foreach (var b in resting)
        {
            restingMass += b.Mass;
            if (b.IsSleeping) b.WakeUp();
        }
    }

    void AddResting(RigidBody b)
    {
        // Kinematic neighbours (other boards) and the board itself weigh nothing on the ropes.
        if (b == body || !b.IsAlive || b.IsKinematic || !float.IsFinite(b.Mass) || resting.Contains(b)) return;
        resting.Add(b);
    }

    /// <summary>Bodies found resting on the board in the last physics step.</summary>
    public int RestingBodies => resting.Count;
}
