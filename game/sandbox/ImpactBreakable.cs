using System.Collections;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// A prop that breaks when something on the trigger layers hits it fast enough, then watches its fragments
/// until each has rested on static ground for long enough, or lived too long, and turns it into scenery.
/// </summary>
public sealed class ImpactBreakable : BreakableProp
{
    /// <summary>Seconds a fragment must rest on the ground before it is settled.</summary>
    public float idleTimeRequired = 5f;
    /// <summary>Seconds after which a fragment is settled anyway.</summary>
    public float maxLifetime = 20f;
    /// <summary>Speed (m/s) below which a fragment counts as resting.</summary>
    public float idleVelocity = 0.05f;

    public struct Timers
    {
        /// <summary>Seconds resting without interruption.</summary>
        public float idle;
        /// <summary>Seconds since tracking began.</summary>
        public float life;
    }

    readonly Dictionary<RigidBody, Timers> tracked = new();
    readonly List<RigidBody> keys = new();
    RoutineHandle? tracking;

    /// <summary>Fragments still watched.</summary>
    public int TrackedFragments => tracked.Count;
    /// <summary>The watch routine is running (on the persistent host).</summary>
    public bool Tracking => tracking is { IsRunning: true };

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!float.IsFinite(idleTimeRequired)) idleTimeRequired = 5f;
        if (!float.IsFinite(maxLifetime)) maxLifetime = 20f;
        if (!float.IsFinite(idleVelocity)) idleVelocity = 0.05f;
    }

    protected override void OnContactBegin(ContactEvent e)
    {
        if (broken || !FastTriggerContact(e)) return;
        broken = true;
        if (body is { IsAlive: true })
        {
            body.IsKinematic = false;
            body.Freeze = BodyFreeze.None;
        }
        var point = FragmentSettling.BreakPoint(e, Transform.Position);
        FragmentSettling.PlayAt(breakClip, point, Math.Clamp(breakVolume, 0f, 1f));
        FragmentSettling.SpawnTimed(breakVfxPrefab, point, breakVfxLife);
        // On the persistent host, so the watch goes on when the prop itself is gone.
        tracking = PersistentRoutineHost.Run(TrackFragments());
        kit?.DemolishNow();
    }

    IEnumerator TrackFragments()
    {
        yield return Wait.NextFrame;
        if (kit is not null)
            foreach (var f in kit.Fragments)
                if (f is { IsAlive: true } && f.Get<RigidBody>() is { } rb) tracked[rb] = default;
        while (tracked.Count > 0)
        {
            float dt = Time.Delta;
            keys.Clear();
            keys.AddRange(tracked.Keys);
            foreach (var rb in keys)
            {
                if (!rb.IsAlive || rb.IsDestroyPending) { tracked.Remove(rb); continue; }
                var t = tracked[rb];
                // Rest is told by speed alone: a body the physics has put to sleep is resting too.
                t.idle = rb.Velocity.Length() < idleVelocity && IsGrounded(rb) ? t.idle + dt : 0f;
                t.life += dt;
                if (t.idle >= idleTimeRequired || t.life >= maxLifetime)
                {
                    FragmentSettling.Settle(rb);
                    tracked.Remove(rb);
                }
                else tracked[rb] = t;
            }
            if (tracked.Count > 0) yield return Wait.NextFrame;
        }
    }

    bool IsGrounded(RigidBody rb) => FragmentSettling.NearStaticGround(rb.Position, groundMask, groundBuffer);
}
