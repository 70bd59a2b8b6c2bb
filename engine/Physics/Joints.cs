/*
 * Answers whether a pair of bodies is listed in noCollidePairs, whose keys hold the smaller Id
 * first, so that (7, 3) and (3, 7) find one entry.
 */
namespace Sandbox.Engine.Physics;

internal sealed partial class PhysicsModule
{
    readonly Dictionary<(long, long), int> noCollidePairs = new();

    bool JoinedWithoutCollision(RigidBody a, RigidBody b)
    {
        if (noCollidePairs.Count == 0) return false;
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return noCollidePairs.ContainsKey(key);
    }

    void BodyJointsChanged(RigidBody b) { }
    void BodyRemoved(RigidBody b) { }
    void JointsSyncIn() { }
    void JointsPreStep(float dt) { }
    void JointsPostStep(float dt) { }
}
