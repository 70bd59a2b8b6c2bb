using System.Collections;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Where the hood view sits inside a vehicle. The mount has its own body tied to the vehicle's by a
/// configurable joint, so the view sways with the car instead of being bolted to it.
/// </summary>
public sealed class VHX_HoodCamera : VHX_Core
{
    protected override void OnCreate() => ConnectJoint();

    /// <summary>
    /// Ties the mount's joint to the vehicle's body. A mount in no vehicle loses its joint and body and then
    /// simply follows its parent.
    /// </summary>
    public void ConnectJoint()
    {
        var joint = Get<ConfigurableJoint>();
        if (joint is null || joint.ConnectedBody is not null) return;
        var car = CarController;
        if (car is not null)
        {
            joint.ConnectedBody = car.GetBody();
            return;
        }
        Log.Error(Texts.LogHoodMountOutsideVehicleStart + Transform.Root.SceneObject.Name + Texts.LogHoodMountOutsideVehicleEnd);
        World.Destroy(joint);
        if (Get<RigidBody>() is { } body) World.Destroy(body);
    }

    /// <summary>
    /// Set-up by hand (what an editor's reset does): ties the joint to the vehicle's body without letting the
    /// mount load the vehicle.
    /// </summary>
    public void ResetToDefaults()
    {
        var joint = Get<ConfigurableJoint>();
        var car = CarController;
        if (joint is null || car is null) return;
        joint.ConnectedBody = car.GetBody();
        joint.ConnectedMassScale = 0f;
    }

    /// <summary>Makes the mount's drawn pose jump to its simulated one, right after the camera was attached.</summary>
    public void ResetInterpolation() => StartRoutine(ResetInterpolationSteps());

    IEnumerator ResetInterpolationSteps()
    {
        if (Get<RigidBody>() is null) yield break;
        yield return Wait.PhysicsStep;
        if (Get<RigidBody>() is { } body) body.Interpolation = BodyInterpolation.None;
        yield return Wait.PhysicsStep;
        if (Get<RigidBody>() is { } again) again.Interpolation = BodyInterpolation.Interpolate;
    }
}
