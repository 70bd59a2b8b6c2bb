using System.Collections;
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

// Throwing the fragments apart after a demolition, and the area push after an explosion.
public sealed partial class Destructible
{
    // A scratch buffer for sphere overlaps, used within one call. One per thread: hosts on other threads
    // (parallel tests) never share it.
    [ThreadStatic] static Collider[]? overlapBuffer;

    const int OverlapCapacity = 512;

    /// <summary>Starts a scatter over the bodies' fragments; its first pass runs on the next frame.</summary>
    public ScatterRun Scatter(List<KitBody> bodies, ForceMode mode, Vector3 center, float force, float radius, float upwards, Vector3 direction, float bias)
    {
        var dir = direction.LengthSquared() < 0.0001f ? Vector3.UnitZ : Vec.Normalize(direction);
        var run = new ScatterRun(this, bodies, center, force, radius, upwards, mode, dir, Math.Clamp(float.IsNaN(bias) ? 0f : bias, 0f, 1f));
        VokTaskRunner.RunNextFrame(run.Step);
        return run;
    }

    /// <summary>One pass over the fragments, in list order; returns how many were pushed.</summary>
    public int ScatterStep(List<KitBody> bodies, Vector3 center, float force, float radius, float upwards, ForceMode mode, Vector3 direction, float bias)
    {
        if (!Finite.Of(center) || !Finite.Of(direction) || !float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwards) || !float.IsFinite(bias))
        {
            Log.Once($"destructible-scatter:{Id}", LogLevel.Warning, Texts.LogDestructibleScatterRefused + Name);
            return 0;
        }
        List<RigidBody>? deferred = null;
        bool immediate = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        int count = 0;
        float r2 = radius * radius;
        foreach (var kb in bodies)
        {
            if (kb is null || !kb.IsAlive) continue;
            var fragments = kb.Fragments;
            for (int i = 0; i < fragments.Count; i++)
            {
                var f = fragments[i];
                if (f is null || !f.IsAlive) continue;
                var rb = f.Get<RigidBody>();
                if (rb is null || !rb.IsAlive) continue;
                float d2 = Vector3.DistanceSquared(rb.WorldCenterOfMass, center);
                if (radius > 0f && d2 > r2) continue;
                float m = 1f;
                if (radius > 0.0001f && scatterUseFalloff) m = Math.Clamp(1f - MathF.Sqrt(d2) / radius, 0f, 1f);
                float f1 = (1f - bias) * force * m;
                if (f1 > 0f) rb.AddExplosionForce(f1, center, MathF.Max(radius, 0.01f), upwards, mode);
                float f2 = bias * force * m;
                if (f2 > 0f) rb.AddForce(direction * f2, mode);
                if (clampFragmentSpeed)
                {
                    if (immediate) ClampSpeed(rb, maxFragmentSpeed);
                    else (deferred ??= new List<RigidBody>()).Add(rb);
                }
                count++;
                if (count >= scatterMaxPieces) goto done;
            }
        }
    done:
        if (deferred is not null) ClampAfterStep(deferred, maxFragmentSpeed);
        return count;
    }

    /// <summary>
    /// Throws every body whose collider overlaps the sphere away from the centre with an impulse, except
    /// the excluded ones. A body with several colliders in reach is pushed once for each.
    /// </summary>
    public void AreaPush(Vector3 center, float radius, float force, HashSet<RigidBody>? excluded)
    {
        if (!(radius > 0f) || !(force > 0f)) return;
        if (!Finite.Of(center) || !float.IsFinite(radius) || !float.IsFinite(force))
        {
            Log.Once($"destructible-push:{Id}", LogLevel.Warning, Texts.LogDestructibleScatterRefused + Name);
            return;
        }
        var buffer = overlapBuffer ??= new Collider[OverlapCapacity];
        int n = Physics.OverlapSphere(center, radius, buffer, globalAffectMask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var rb = buffer[i].AttachedBody;
            if (rb is null || !rb.IsAlive || (excluded is not null && excluded.Contains(rb))) continue;
            rb.AddExplosionForce(force, center, radius, explosionUpwards, ForceMode.Impulse);
            if (clampFragmentSpeed) ClampSpeed(rb, maxFragmentSpeed);
            rb.WakeUp();
        }
        Array.Clear(buffer, 0, n);
    }

    /// <summary>The rigid bodies on the fragments of the given kit bodies.</summary>
    public static HashSet<RigidBody> FragmentBodies(List<KitBody> bodies)
    {
        var set = new HashSet<RigidBody>();
        foreach (var kb in bodies)
        {
            if (kb is null || !kb.IsAlive) continue;
            foreach (var f in kb.Fragments)
                if (f is { IsAlive: true } && f.Get<RigidBody>() is { } rb) set.Add(rb);
        }
        return set;
    }

    internal static void ClampSpeed(RigidBody rb, float max)
    {
        if (!rb.IsAlive || rb.IsKinematic) return;
        var v = rb.Velocity;
        float speed = v.Length();
        if (speed > max) rb.Velocity = v * (max / speed);
    }

    // Forces and accelerations reach the velocity only in the next physics step: the limit is applied once
    // that step has run, or it would read the speed from before the push.
    static void ClampAfterStep(List<RigidBody> bodies, float max) => PersistentRoutineHost.Run(ClampLater(bodies, max));

    static IEnumerator ClampLater(List<RigidBody> bodies, float max)
    {
        // Step routines resume before the world step: the one after the next has the pushed velocity.
        long due = Time.StepCount + 2;
        while (Time.StepCount < due) yield return Wait.PhysicsStep;
        foreach (var rb in bodies) ClampSpeed(rb, max);
    }
}
