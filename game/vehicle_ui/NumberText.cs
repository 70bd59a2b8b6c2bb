namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Texts of whole numbers, optionally with a fixed suffix, made once and kept: gauges rewrite their labels
/// every frame the value changes, and formatting a new string each time would make garbage while driving.
/// </summary>
internal sealed class NumberText(string suffix = "")
{
    const int Cached = 16384;
    readonly string?[] texts = new string?[Cached];

    public string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        return texts[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }
}
