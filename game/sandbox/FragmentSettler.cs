using System.Collections;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Settles the fragments of the kit body on its object, however it was demolished (a gun, an explosion, a
/// click): once a piece has rested on static ground for <see cref="idleTimeRequired"/> seconds, or lived
/// <see cref="maxLifetime"/>, it loses its body and colliders and stays as scenery.
/// </summary>
public sealed class FragmentSettler : Behaviour
{
    public float idleTimeRequired = 3f;
    public float maxLifetime = 15f;
    public float idleVelocity = 0.08f;
    public LayerMask groundMask = LayerMask.FromLayers(0, 6);

    KitBody? kit;
    bool started;
    RoutineHandle? routine;
    readonly Dictionary<RigidBody, FragmentSettling.Timers> tracked = new();
    readonly List<RigidBody> keys = new();
    readonly Collider[] buffer = new Collider[8];

    public bool Watching => routine is { IsRunning: true };
    /// <summary>Fragments still watched.</summary>
    public int Tracked => tracked.Count;

    protected override void OnCreate() => kit = Get<KitBody>();

    protected override void OnFrame()
    {
        if (started || kit is not { IsAlive: true } || kit.Fragments.Count == 0) return;
        started = true;
        // On the persistent host: the watch goes on after this object has gone.
        routine = PersistentRoutineHost.Run(Watch());
    }

    IEnumerator Watch() => FragmentSettling.Watch(kit!.Fragments, tracked, keys, idleTimeRequired, maxLifetime, idleVelocity, groundMask, buffer);
}
