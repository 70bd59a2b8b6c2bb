using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>Tuning values of a vehicle kept in the stored settings. Reading them back is still to come.</summary>
public static class VHX_StoredTuning
{
    /// <summary>Applies the stored tuning of <paramref name="vehicle"/> to it.</summary>
    public static void LoadStats(VHX_CarController? vehicle) { }
}
