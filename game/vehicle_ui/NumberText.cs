using Sandbox.Engine.UI;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Texts of whole numbers, optionally with a fixed suffix. Gauges rewrite their labels every frame the value
/// changes: <see cref="Write"/> hands the label characters, so no string is made for each new value.
/// </summary>
internal sealed class NumberText(string suffix = "")
{
    const int Cached = 16384;
    readonly string?[] texts = new string?[Cached];

    /// <summary>The text as a string, made once per value and kept.</summary>
    public string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        return texts[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>Puts the text of the value on the label; the same text again changes nothing.</summary>
    public void Write(TextLabel label, int value)
    {
        Span<char> buffer = stackalloc char[16 + 64];
        if (suffix.Length > 64 || !value.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture))
        {
            label.Text = Of(value);
            return;
        }
        suffix.AsSpan().CopyTo(buffer[n..]);
        label.SetText(buffer[..(n + suffix.Length)]);
    }
}
