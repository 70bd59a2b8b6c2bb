using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Makes a vehicle customisable: owns its loadout and keeps it in the stored settings under
/// <see cref="saveFileName"/>. The managers that apply a loadout to the vehicle (paint, wheels, upgrades and the
/// rest) are still to come, so applying and restoring reach none yet.
/// </summary>
public sealed class VHX_Customizer : VHX_Core
{
    public const string DefaultSaveFileName = "VHX_Customizer_Loadout";

    /// <summary>Stored-settings key of this vehicle's loadout; vehicles sharing a key share one loadout.</summary>
    public string saveFileName = DefaultSaveFileName;
    [NotCloned] public VHX_Customizer_Loadout? loadout = new();

    public VHX_Customizer_Loadout GetLoadout() => loadout ??= new VHX_Customizer_Loadout();

    /// <summary>Stores the loadout as JSON text under <see cref="saveFileName"/>.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(saveFileName)) return;
        StoredSettings.SetString(saveFileName, RecordJson.ToJson(GetLoadout()));
    }

    /// <summary>Applies the loadout through every manager present (none exist yet).</summary>
    public void Initialize() => GetLoadout();

    /// <summary>Forgets the stored loadout and starts again from a fresh one, the managers back to the vehicle's defaults.</summary>
    public void Delete()
    {
        if (!string.IsNullOrEmpty(saveFileName)) StoredSettings.DeleteKey(saveFileName);
        loadout = new VHX_Customizer_Loadout();
    }
}
