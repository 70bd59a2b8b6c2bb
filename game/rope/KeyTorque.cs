using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Physics;
using Sandbox.Game;

namespace Strandwork;

/// <summary>
/// Spins its body while a key is held: a torque about a body-relative axis that fades out smoothly as the spin
/// about that axis nears the top speed.
/// </summary>
public sealed class KeyTorque : Behaviour
{
    /// <summary>Newton-metres, in the body's own axes.</summary>
    public Vector3 relativeTorque;
    /// <summary>Radians a second about the torque's axis at which the torque has faded to nothing.</summary>
    public float maxAngularSpeed = 1f;
    public Key key = Key.Space;

    RigidBody? body;

    protected override void OnStart() => body = Get<RigidBody>();

    protected override void OnPhysicsStep()
    {
        if (body is null || !body.IsAlive || !Devices.Keyboard[key].IsPressed) return;
        var t = TorqueFor(relativeTorque, maxAngularSpeed, Vector3.Transform(body.AngularVelocity, Quaternion.Inverse(body.Rotation)));
        if (t is { } torque) body.AddRelativeTorque(torque);
        else Log.Once("key-torque:" + Id, LogLevel.Warning, Texts.LogKeyTorqueRefusedStart + Name + Texts.LogKeyTorqueRefusedEnd);
    }

    /// <summary>
    /// The torque to apply given the spin in the body's axes; null when the settings are unusable (no top
    /// speed, or not finite numbers).
    /// </summary>
    public static Vector3? TorqueFor(Vector3 relativeTorque, float maxAngularSpeed, Vector3 localAngularVelocity)
    {
        float g = relativeTorque.Length();
        if (!(maxAngularSpeed > 0f) || !float.IsFinite(maxAngularSpeed) || !float.IsFinite(g)) return null;
        if (!float.IsFinite(localAngularVelocity.X + localAngularVelocity.Y + localAngularVelocity.Z)) return Vector3.Zero;
        var u = g > 0.00001f ? relativeTorque / g : Vector3.Zero;
        float x = Math.Clamp(Vector3.Dot(u, localAngularVelocity) / maxAngularSpeed, 0f, 1f);
        float s = x * x * (3f - 2f * x);
        return u * g * (1f - s);
    }
}
