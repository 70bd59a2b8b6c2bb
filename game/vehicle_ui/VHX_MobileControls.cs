using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The on-screen driving controls. So far only their shared record, which the input manager copies while
/// mobile control is switched on; the controls that fill it are still to come.
/// </summary>
public partial class VHX_MobileControls : VHX_Core
{
    /// <summary>Written by the on-screen controls; null while none exist.</summary>
    public static VHX_Inputs? mobileInputs;

    static VHX_MobileControls() => StaticReset.Register(static () => mobileInputs = null);
}
