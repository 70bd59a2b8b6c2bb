using System.Collections;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>Breaks on a fast contact; a frame plus <see cref="sleepDelay"/> seconds later every fragment is frozen in place.</summary>
public sealed class FractureAndFreeze : ContactFracture
{
    /// <summary>Seconds the fragments fly before they freeze.</summary>
    public float sleepDelay = 3f;

    protected override RoutineHandle? BeginRoutine() => PersistentRoutineHost.Run(Freeze());

    IEnumerator Freeze()
    {
        yield return Wait.NextFrame;
        yield return Wait.Seconds(float.IsFinite(sleepDelay) ? sleepDelay : 3f);
        if (fracture is null) yield break;
        foreach (var f in fracture.Fragments)
        {
            if (f is not { IsAlive: true }) continue;
            if (f.Get<RigidBody>() is { IsAlive: true } rb)
            {
                rb.IsKinematic = true;
                rb.DetectCollisions = false;
                rb.Sleep();
            }
            f.DamageEnabled = false;
        }
    }
}
