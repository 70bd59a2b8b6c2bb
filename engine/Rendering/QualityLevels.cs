namespace Sandbox.Engine.Rendering;

/// <summary>
/// Six quality levels. The level chooses multisampling, the directional shadow map size and its edge filter,
/// the point and spot lights per draw, the draw distance and the particle budget in the window; a headless host keeps the index only (the lists it builds still
/// honour the draw distance and budget, so tests see what the window would draw).
/// </summary>
public static class QualityLevels
{
    static readonly string[] names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    static readonly int[] shadowSizes = { 0, 512, 1024, 2048, 3072, 4096 };
    static readonly int[] shadowFilters = { 0, 1, 2, 4, 4, 4 };
    static readonly int[] pixelLights = { 1, 2, 4, 8, 8, 8 };
    static readonly float[] drawDistances = { 150f, 250f, 400f, 600f, 900f, 1500f };
    static readonly int[] particleBudgets = { 150, 300, 600, 1200, 2500, 5000 };

    public const int DefaultLevel = 3;

    public static IReadOnlyList<string> Names => names;

    public static int Current => RenderModule.Current?.QualityLevel ?? DefaultLevel;

    /// <summary>Clamped to 0..5; raises Changed when the level changes.</summary>
    public static void Set(int level, bool applyExpensiveChanges = true)
    {
        var m = RenderModule.Current;
        if (m is null) return;
        m.SetQuality(Math.Clamp(level, 0, names.Length - 1), applyExpensiveChanges);
    }

    public static event Action<int>? Changed
    {
        add { var m = RenderModule.Current; if (m is not null) m.QualityChanged += value; }
        remove { var m = RenderModule.Current; if (m is not null) m.QualityChanged -= value; }
    }

    public static string NameOf(int level) => names[Math.Clamp(level, 0, names.Length - 1)];
    /// <summary>Side of the directional light's shadow map in texels; 0 means no shadows.</summary>
    public static int ShadowMapSizeOf(int level) => shadowSizes[Math.Clamp(level, 0, names.Length - 1)];
    public static float DrawDistanceOf(int level) => drawDistances[Math.Clamp(level, 0, names.Length - 1)];
    public static int ParticleBudgetOf(int level) => particleBudgets[Math.Clamp(level, 0, names.Length - 1)];
    public static bool MultisamplingOf(int level) => level >= 2;
    /// <summary>Width in texels of the shadow edge filter: 1 a single hard compare, 2 a bilinear blend, 4 a soft tent; 0 without shadows.</summary>
    public static int ShadowFilterOf(int level) => shadowFilters[Math.Clamp(level, 0, names.Length - 1)];
    /// <summary>Point and spot lights that may light one draw.</summary>
    public static int PixelLightsOf(int level) => pixelLights[Math.Clamp(level, 0, names.Length - 1)];
}
