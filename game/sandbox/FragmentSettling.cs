using System.Collections;
using System.Numerics;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Gameplay;

/// <summary>What the breakable props and fracturing objects do to a fragment and at a break.</summary>
internal static class FragmentSettling
{
    /// <summary>
    /// Turns a fragment into scenery where it lies: its body goes, its colliders stop colliding and its kit
    /// body stops taking damage, so a long game does not fill up with simulated pieces.
    /// </summary>
    public static void Settle(RigidBody body) => Settle(body, null);

    /// <summary>
    /// As <see cref="Settle(RigidBody)"/>. A piece the physics has put to sleep leaves without waking the
    /// pieces lying on or against it (they would drop through it and settle all over again); those are added
    /// to the list. One still moving wakes what it touches.
    /// </summary>
    public static void Settle(RigidBody body, List<RigidBody>? leftLying)
    {
        if (!body.IsAlive) return;
        var o = body.SceneObject;
        // One still moving is stopped and goes the ordinary way (asking to sleep does not put it to sleep).
        if (!body.IsSleeping) body.Sleep();
        body.DestroyAtRest(leftLying);
        foreach (var c in o.GetAll<Collider>()) c.Enabled = false;
        if (o.Get<KitBody>() is { } kb) kb.DamageEnabled = false;
    }

    /// <summary>Per fragment: seconds resting without interruption and seconds since tracking began.</summary>
    public struct Timers
    {
        public float idle;
        public float life;
        // Where the piece was last found on the ground: the answer holds while it stays there (asleep or not).
        internal bool groundedKnown;
        internal Vector3 groundedAt;
        // How far from its centre the ground is looked for: 0.15 m past the piece's underside.
        internal float reach;
    }

    /// <summary>
    /// Watches the fragments each frame until every one has rested on static ground for the idle time, or
    /// lived its lifetime, and settles it then. Rest is told by speed alone: a body the physics has put to
    /// sleep is resting too. A piece left lying on one that settled lies on scenery: it counts as grounded
    /// while it stays where it is.
    /// </summary>
    public static IEnumerator Watch(List<KitBody> fragments, Dictionary<RigidBody, Timers> tracked, List<RigidBody> keys,
        float idleTime, float maxLifetime, float idleVelocity, LayerMask groundMask, Collider[] buffer)
    {
        tracked.Clear();
        var leftLying = new List<RigidBody>();
        foreach (var f in fragments)
            if (f is { IsAlive: true } && f.Get<RigidBody>() is { } rb) tracked[rb] = new Timers { reach = GroundReach + 0.5f * Thickness(f) };
        while (tracked.Count > 0)
        {
            float dt = Time.Delta;
            keys.Clear();
            keys.AddRange(tracked.Keys);
            foreach (var rb in keys)
            {
                if (!rb.IsAlive || rb.IsDestroyPending) { tracked.Remove(rb); continue; }
                var t = tracked[rb];
                float speed = rb.Velocity.Length();
                bool grounded = false;
                if (speed < idleVelocity)
                {
                    var at = rb.Position;
                    grounded = t.groundedKnown && Vector3.DistanceSquared(at, t.groundedAt) < StillDistance * StillDistance
                        || NearStaticGround(at, t.reach, groundMask, buffer);
                    if (grounded && !t.groundedKnown) { t.groundedKnown = true; t.groundedAt = at; }
                }
                if (!grounded) t.groundedKnown = false;
                t.idle = grounded ? t.idle + dt : 0f;
                t.life += dt;
                if (t.idle >= idleTime || t.life >= maxLifetime)
                {
                    leftLying.Clear();
                    Settle(rb, leftLying);
                    tracked.Remove(rb);
                    foreach (var other in leftLying)
                    {
                        if (!tracked.TryGetValue(other, out var ot)) continue;
                        ot.groundedKnown = true;
                        ot.groundedAt = other.Position;
                        tracked[other] = ot;
                    }
                }
                else tracked[rb] = t;
            }
            if (tracked.Count > 0) yield return Wait.NextFrame;
        }
    }

    /// <summary>The piece's least width: the kit gives each piece its cell as bounds.</summary>
    static float Thickness(KitBody kb)
    {
        var size = kb.InitialBounds.Size;
        return size.X > 0f ? MathF.Min(size.X, MathF.Min(size.Y, size.Z)) : 1f;
    }

    const float GroundReach = 0.15f;
    // A resting piece found on the ground is not looked for again until it has moved this far.
    const float StillDistance = 0.02f;

    /// <summary>Is a collider without a body (static ground) within 0.15 m of the point?</summary>
    public static bool NearStaticGround(Vector3 at, LayerMask groundMask, Collider[] buffer) => NearStaticGround(at, GroundReach, groundMask, buffer);

    /// <summary>Is a collider without a body (static ground) within the distance of the point?</summary>
    public static bool NearStaticGround(Vector3 at, float distance, LayerMask groundMask, Collider[] buffer)
    {
        int n = Physics.OverlapSphere(at, distance, buffer, groundMask, QueryTriggers.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
            if (buffer[i].AttachedBody is null) found = true;
        Array.Clear(buffer, 0, n);
        return found;
    }

    /// <summary>A positioned one-shot of the clip at the point; nothing without a clip.</summary>
    public static void PlayAt(SoundClip? clip, Vector3 at, float volume)
    {
        if (clip is { IsAlive: true }) SoundSource.PlayAt(clip, at, volume);
    }

    /// <summary>A copy of the effect at the point, without rotation, removed after its life when that is above 0.</summary>
    public static void SpawnTimed(Template? effect, Vector3 at, float life)
    {
        if (effect is not { IsAlive: true }) return;
        var o = World.Clone(effect, at, Quaternion.Identity);
        if (o.Get<ParticleSystem>() is { } ps) ps.Play(true);
        if (life > 0f) o.Destroy(life);
    }

    /// <summary>The other side's layer is in the mask.</summary>
    public static bool InMask(LayerMask mask, SceneObject? other) => other is not null && mask.Contains(other.Layer);

    /// <summary>The first contact point, or the fallback when the contact has none.</summary>
    public static Vector3 BreakPoint(ContactEvent e, Vector3 fallback) => e.ContactCount > 0 ? e.GetContact(0).Point : fallback;
}
