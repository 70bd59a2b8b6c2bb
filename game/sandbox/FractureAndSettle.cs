using System.Collections;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Breaks on a fast contact; then, each frame, fragments that have rested long enough lose their body and
/// colliders and stay where they lie as scenery.
/// </summary>
public sealed class FractureAndSettle : ContactFracture
{
    /// <summary>Seconds a fragment must rest before it is settled.</summary>
    public float idleTimeRequired = 5f;
    /// <summary>Speed (m/s) below which a fragment counts as resting.</summary>
    public float idleVelocity = 0.05f;

    readonly Dictionary<RigidBody, float> rest = new();

    protected override RoutineHandle? BeginRoutine() => PersistentRoutineHost.Run(Settle());

    IEnumerator Settle()
    {
        yield return Wait.NextFrame;
        rest.Clear();
        while (true)
        {
            if (fracture is null || fracture.Fragments.Count == 0) yield break;
            bool pending = false;
            float dt = Time.Delta;
            foreach (var f in fracture.Fragments)
            {
                if (f is not { IsAlive: true } || f.Get<RigidBody>() is not { IsDestroyPending: false } rb) continue;
                // A body the physics has put to sleep is at rest: it sleeps well before the rest time is up,
                // and counting sleep as motion would keep every fragment (and this routine) alive for ever.
                if (rb.Velocity.Length() >= idleVelocity)
                {
                    rest[rb] = 0f;
                    pending = true;
                    continue;
                }
                float t = (rest.TryGetValue(rb, out var s) ? s : 0f) + dt;
                if (t < idleTimeRequired)
                {
                    rest[rb] = t;
                    pending = true;
                    continue;
                }
                rest.Remove(rb);
                FragmentSettling.Settle(rb);
            }
            if (!pending) yield break;
            yield return Wait.NextFrame;
        }
    }
}
