using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Physics;

internal sealed partial class PhysicsModule
{
    // Layer of the wheel casting, or -1 outside a wheel cast.
    int qWheelLayer = -1;

    /// <summary>
    /// The suspension ray of a wheel: skips its own body and triggers, layers that do not collide with the
    /// wheel's layer, and colliders that exclude it.
    /// </summary>
    internal bool CastWheel(Vector3 origin, Vector3 direction, float length, RigidBody own, int wheelLayer, out RayHit hit)
    {
        qWheelLayer = wheelLayer & 31;
        try { return CastRay(origin, direction, out hit, length, LayerMask.All, QueryTriggers.Ignore, own); }
        finally { qWheelLayer = -1; }
    }

    bool WheelRejects(Collider c, int layer) =>
        qWheelLayer >= 0 && (GetIgnoreLayerCollision(qWheelLayer, layer) || c.ExcludeLayers.Contains(qWheelLayer));
}
