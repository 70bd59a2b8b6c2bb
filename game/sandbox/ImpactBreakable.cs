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

    readonly Dictionary<RigidBody, FragmentSettling.Timers> tracked = new();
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
        if (kit is null) yield break;
        var watch = FragmentSettling.Watch(kit.Fragments, tracked, keys, idleTimeRequired, maxLifetime, idleVelocity, groundMask, groundBuffer);
        while (watch.MoveNext()) yield return watch.Current;
    }

}
