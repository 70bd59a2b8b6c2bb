using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// A vehicle's damage record, owned by its controller. Deformation, detaching and repair are still to come:
/// the steps below do nothing yet.
/// </summary>
[Record]
public sealed class VHX_Damage
{
    /// <summary>The owning vehicle, set by <see cref="Initialize"/>.</summary>
    [NotCloned] public VHX_CarController? carController;
    public bool repairNow;

    public void Initialize(VHX_CarController vehicle) => carController = vehicle;

    /// <summary>Each frame, before <see cref="UpdateDamage"/>.</summary>
    public void UpdateRepair() { }

    /// <summary>Each frame.</summary>
    public void UpdateDamage() { }

    /// <summary>When the vehicle is destroyed.</summary>
    public void CleanUp() => carController = null;
}
