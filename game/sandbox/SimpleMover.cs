using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>Moves its object along x at a steady speed: its body along world x each physics step, or its transform along its own x each frame.</summary>
public sealed class SimpleMover : Behaviour
{
    public enum MoveType { MovePosition = 0, Translate = 1 }

    public MoveType moveType = MoveType.MovePosition;
    public float speed = 5f;
    [NotCloned] public RigidBody? body;

    protected override void OnStart() => body = Get<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (moveType != MoveType.MovePosition || !body || !float.IsFinite(speed)) return;
        body!.MovePosition(body.Position + Vector3.UnitX * Time.Delta * speed);
    }

    // A fixed step per frame, as the scenes were tuned for: not scaled by the frame time.
    protected override void OnFrame()
    {
        if (moveType != MoveType.Translate || !float.IsFinite(speed)) return;
        Transform.Translate(Vector3.UnitX * speed * 0.01f, Space.Local);
    }
}
