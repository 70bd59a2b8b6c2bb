using System.Collections;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>Switches an object's fragments off a fixed time after they appear.</summary>
public sealed class FragmentLifetime : Behaviour
{
    /// <summary>Seconds the fragments stay after they appear.</summary>
    public float fragmentLifeTime = 6f;

    KitBody? fracture;
    RoutineHandle? routine;

    public bool RoutineRunning => routine is { IsRunning: true };

    protected override void OnCreate() => fracture = Get<KitBody>();

    // On the persistent host: the fragments are loose objects and must go even when this object has gone
    // (a routine on it would stop with it).
    protected override void OnStart() => routine = PersistentRoutineHost.Run(Expire());

    IEnumerator Expire()
    {
        List<KitBody>? fragments = null;
        if (fracture is not null)
        {
            while (fracture.IsAlive && fracture.Fragments.Count == 0) yield return Wait.NextFrame;
            if (fracture.Fragments.Count > 0) fragments = fracture.Fragments;
        }
        yield return Wait.Seconds(float.IsFinite(fragmentLifeTime) ? fragmentLifeTime : 6f);
        if (fragments is null) yield break;
        foreach (var f in fragments)
            if (f is { IsAlive: true }) f.SceneObject.SetActive(false);
    }
}
