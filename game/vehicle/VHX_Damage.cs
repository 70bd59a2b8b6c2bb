using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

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
    /// <summary>Layers whose contacts damage the vehicle (and raise sparks and crash sounds).</summary>
    public LayerMask damageFilter = LayerMask.All;

    public void Initialize(VHX_CarController vehicle) => carController = vehicle;

    /// <summary>Each frame, before <see cref="UpdateDamage"/>.</summary>
    public void UpdateRepair() { }

    /// <summary>Each frame.</summary>
    public void UpdateDamage() { }

    /// <summary>A contact that passed the vehicle's crash and layer tests.</summary>
    public void OnCollision(ContactEvent contact) { }

    /// <summary>When the vehicle is destroyed.</summary>
    public void CleanUp() => carController = null;
}
