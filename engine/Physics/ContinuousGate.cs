using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sandbox.Engine.Physics;

/// <summary>
/// Continuous collision for the dynamic bodies that ask for it, but only in the steps where a plain step could
/// let them through something. The simulation sweeps every pair such a body's box meets several times a step,
/// the ground it slides or flies low over and the pieces flying beside it too, which costs many plain steps;
/// a sphere as thick as the body, cast along its path, tells whether anything lies in the way at all.
/// </summary>
internal sealed class ContinuousGate
{
    /// <summary>Steps of straight travel one clear cast vouches for while the velocity holds.</summary>
    const int LookAhead = 3;

    readonly PhysicsModule m;
    readonly List<RigidBody> bodies = new();
    readonly DynamicTree.SweepCastFilterPre pre;
    RigidBody? current;
    Collider? currentCollider;
    float relLimit2;
    /// <summary>Bumped when colliders come, go or static ones move: every clear path is looked at again.</summary>
    int scenery;

    public ContinuousGate(PhysicsModule module)
    {
        m = module;
        pre = Candidate;
    }

    /// <summary>A body was registered, removed or changed its collision detection.</summary>
    internal void Changed(RigidBody b)
    {
        bool want = b.registered && b.CollisionDetection != CollisionDetection.Discrete;
        b.gateClearUntil = -1;
        if (b.jb is not null) b.jb.EnableCcd = want;
        if (want == b.inContinuous) return;
        b.inContinuous = want;
        if (want) bodies.Add(b); else bodies.Remove(b);
    }

    internal void SceneryChanged() => scenery++;

    /// <summary>Before the solver, with this step's velocities: switches each body's sweeps on or off.</summary>
    internal void BeforeStep(float dt, int step)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var jb = b.jb;
            if (jb is null) continue;
            bool want = b.IsKinematic || jb.IsActive && InTheWay(b, dt, step);
            if (jb.EnableCcd != want) jb.EnableCcd = want;
        }
    }

    // A step shorter than a quarter of the body's thickness cannot carry it past the middle of anything it
    // meets and sinks it in no deeper than that, so plain contacts push it back out; a longer one needs sweeps
    // only if the cast meets a collider.
    bool InTheWay(RigidBody b, float dt, int step)
    {
        var jb = b.jb!;
        if (b.gateExtentStale) Measure(b);
        float inner = b.gateInner, outer = b.gateOuter;
        if (!(inner > 0f)) return true;
        var v = jb.Velocity.V();
        float speed = v.Length();
        float travel = speed * dt;
        float spin = jb.AngularVelocity.V().Length() * dt * outer;
        float slow = 0.5f * inner;
        if (travel + spin < slow) return false;
        // The path was found clear a few steps ago and the body still flies the same way.
        if (step <= b.gateClearUntil && b.gateScenery == scenery && (v - b.gateClearVelocity).LengthSquared() * dt * dt < 0.01f * slow * slow) return false;
        // Spinning fast, its corners reach out to the outer sphere; else the inner one stands for it.
        float radius = spin < 0.25f * inner ? 0.9f * inner : outer;
        var from = (jb.Position.V() + Vector3.Transform(b.gateCentre, jb.Orientation.Q())).J();
        // Spinning in place: the outer sphere's overlap at the start is the whole question.
        var dir = travel > 1e-6f ? (v / speed).J() : JVector.UnitY;
        current = b;
        currentCollider = null;
        foreach (var c in b.colliders) if (!c.IsTrigger && c.host is not null) { currentCollider = c; break; }
        if (currentCollider is null) { current = null; return false; }
        relLimit2 = slow / dt; relLimit2 *= relLimit2;
        float margin = outer - radius;
        bool hit = m.world.DynamicTree.SweepCastSphere(radius, in from, in dir, travel * LookAhead + margin, pre, null, out _, out _, out _, out _, out float lambda);
        current = null;
        currentCollider = null;
        if (hit && lambda <= travel + margin) return true;
        if (travel <= 1e-6f) return false;
        // Clear for as many whole steps as the cast reached.
        int steps = hit ? (int)((lambda - margin) / travel) : LookAhead;
        b.gateClearUntil = step + steps - 1;
        b.gateClearVelocity = v;
        b.gateScenery = scenery;
        return false;
    }

    bool Candidate(IDynamicTreeProxy proxy)
    {
        var other = proxy is IColliderShape cs ? cs.Owner : proxy is HeightfieldProxy hf ? hf.Owner : null;
        if (other is null || other.attached == current || other.host is null) return false;
        // A body moving along with this one or away from it (a piece of the same break) cannot be passed through.
        if (other.attached is { IsKinematic: false, jb: { } ob })
        {
            var self = current!.jb!;
            var gap = ob.Position - self.Position;
            float closing = JVector.Dot(self.Velocity - ob.Velocity, gap);
            if (closing <= 0f || closing * closing < relLimit2 * gap.LengthSquared()) return false;
        }
        return m.Rules.ContactAllowed(currentCollider!, other);
    }

    /// <summary>The box of the body's solid shapes in its own frame: its centre, half its least width and its half diagonal.</summary>
    static void Measure(RigidBody b)
    {
        b.gateExtentStale = false;
        bool any = false;
        var box = JBoundingBox.SmallBox;
        var q = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger || c.host is null) continue;
            foreach (var s in c.shapes)
            {
                ShapeHelper.CalculateBoundingBox(s, in q, in zero, out var sb);
                if (!any) { box = sb; any = true; }
                else JBoundingBox.CreateMerged(box, sb, out box);
            }
        }
        if (!any) { b.gateInner = 0f; return; }
        var half = (box.Max.V() - box.Min.V()) * 0.5f;
        b.gateCentre = (box.Max.V() + box.Min.V()) * 0.5f;
        b.gateInner = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        b.gateOuter = half.Length();
    }
}
