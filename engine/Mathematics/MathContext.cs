namespace Sandbox.Engine.Mathematics;

/// <summary>Where Mathematics sends its warnings; the host's context logs them.</summary>
internal interface IMathWarnings
{
    /// <summary>A warning, logged once per key for the host's lifetime (every time when the key is null).</summary>
    void Warn(string? onceKey, string text);
}

/// <summary>
/// What the running host lends to Mathematics on its thread: the 32 layer names, the shared random
/// stream and a warning sink. Mathematics is the ground floor and sees nothing of the engine above it;
/// the host makes its own instance current together with itself. Without a host, each thread has its
/// own layer table and stream, and warnings go to the console.
/// </summary>
internal sealed class MathContext
{
    [ThreadStatic] static MathContext? current;
    [ThreadStatic] static MathContext? fallback;

    readonly int? seed;
    readonly IMathWarnings? warnings;
    GameRandom? random;

    public MathContext(int? randomSeed, IMathWarnings? warnings)
    {
        seed = randomSeed;
        this.warnings = warnings;
    }

    internal static void MakeCurrent(MathContext? c) => current = c;

    /// <summary>The host's tables on this thread, or this thread's own when no host is running.</summary>
    internal static MathContext Current => current ?? (fallback ??= new MathContext(null, null));

    /// <summary>Layer names by index; 0 is Default and 2 IgnoreRaycast.</summary>
    public string[] LayerNames { get; } = Layers.CreateTable();

    /// <summary>The shared random stream, made on first use from the seed (or the clock).</summary>
    public GameRandom Random => random ??= new GameRandom(seed ?? GameRandom.ClockSeed());

    internal static void Warn(string? onceKey, string text)
    {
        var w = current?.warnings;
        if (w is not null) w.Warn(onceKey, text);
        else Console.Out.WriteLine("warning: " + text);
    }
}

/// <summary>
/// Marks a Mathematics type (a curve, a gradient and their keys) that cloning copies deeply, as the engine's [Record]
/// does; Mathematics cannot see that attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
internal sealed class DeepCopyAttribute : Attribute { }
