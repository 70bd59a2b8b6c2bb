using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>The on-screen dashboard. For now only which groups it shows; the groups and gauges are still to come.</summary>
public sealed class VHX_DashboardCanvas : VHX_Core
{
    public enum DisplayType { Full = 0, Customization = 1, TopButtonsOnly = 2, Off = 3 }

    public DisplayType displayType = DisplayType.Full;

    /// <summary>Stores the display type.</summary>
    public void SetDisplayType(DisplayType type) => displayType = type;
}
