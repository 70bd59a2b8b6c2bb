using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

/// <summary>A trailer that couples to a vehicle. For now only the uncoupling; coupling and towing are still to come.</summary>
public sealed class VHX_Trailer : Behaviour
{
    /// <summary>The towing vehicle, or none.</summary>
    [NotCloned] public VHX_CarController? attachedVehicle;

    /// <summary>Uncouples from the towing vehicle: the link both ways and the joint are let go.</summary>
    public void DetachTrailer()
    {
        if (attachedVehicle is { } v && v.attachedTrailer == this) v.attachedTrailer = null;
        attachedVehicle = null;
        if (Get<ConfigurableJoint>() is not { } joint) return;
        joint.ConnectedBody = null;
        joint.XMotion = joint.YMotion = joint.ZMotion = AxisMotion.Free;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = AxisMotion.Free;
    }
}
