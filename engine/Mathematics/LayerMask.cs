/*
 * Packs layer numbers 0 to 31 into the bits of one int, and keeps the names those numbers go by.
 * Building a mask from names looks each one up through Layers, in the table of the context current
 * on the calling thread. Only the resulting bits are stored, so a later Define leaves existing
 * masks as they were.
 */
namespace Sandbox.Engine.Mathematics;

/// <summary>A 32-bit set of layers.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) { Value = value; }

    /// <summary>
    /// The range test is needed because C# uses only the low five bits of an int's shift count:
    /// layer 32 would read bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && ((Value >> layer) & 1) == 1;

    public static LayerMask All => new(-1);
    public static LayerMask None => new(0);

    public static LayerMask FromLayers(params int[] layers)
    {
        int v = 0;
        if (layers is null) return new LayerMask(0);
        // Numbers out of range are skipped and repeats change nothing: 0, 2, 2 gives 1 | 4 = 5.
        foreach (int l in layers) if (l >= 0 && l < 32) v |= 1 << l;
        return new LayerMask(v);
    }

    public static LayerMask FromNames(params string[] names)
    {
        int v = 0;
        if (names is null) return new LayerMask(0);
        // An unknown name comes back as -1 and is skipped; shifting by -1 would set bit 31.
        foreach (string n in names) { int l = Layers.NameToIndex(n); if (l >= 0) v |= 1 << l; }
        return new LayerMask(v);
    }

    public readonly LayerMask Except(LayerMask other) => new(Value & ~other.Value);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
}

/// <summary>The 32 named layers. Names belong to the running host (see MathContext); 0 is Default and 2 IgnoreRaycast.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    internal static string[] CreateTable()
    {
        var t = new string[32];
        t[0] = "Default"; t[1] = "TransparentFX"; t[2] = "IgnoreRaycast"; t[4] = "Water"; t[5] = "UI";
        for (int i = 0; i < 32; i++) t[i] ??= "";
        return t;
    }

    static string[] Table => MathContext.Current.LayerNames;

    public static void Define(int index, string name)
    {
        if (index < 0 || index >= 32) { MathContext.Warn(null, $"Layer index {index} is out of range"); return; }
        Table[index] = name ?? "";
    }

    public static int NameToIndex(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var t = Table;
        // The lowest index wins when two layers share a name, and case matters.
        for (int i = 0; i < 32; i++) if (t[i] == name) return i;
        return -1;
    }

    public static string IndexToName(int index) => index >= 0 && index < 32 ? Table[index] : "";
}
