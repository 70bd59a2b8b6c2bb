namespace Sandbox.Engine.Rendering;

/// <summary>How a shader's output is combined with what is already drawn.</summary>
public enum ShaderBlend { Opaque, Alpha, Additive }

/// <summary>A built-in shader: a name and the way backends draw with it. Immutable, shared by every host.</summary>
public sealed class Shader
{
    internal Shader(string name, bool lit, ShaderBlend blend, bool vertexColours, bool depthWrite)
    {
        Name = name;
        Lit = lit;
        Blend = blend;
        UsesVertexColours = vertexColours;
        DepthWrite = depthWrite;
    }

    public string Name { get; }
    /// <summary>Lit by the scene's lights; otherwise colour times texture only.</summary>
    public bool Lit { get; }
    public ShaderBlend Blend { get; }
    public bool UsesVertexColours { get; }
    public bool DepthWrite { get; }
    public bool IsTransparent => Blend != ShaderBlend.Opaque;

    public override string ToString() => Name;
}

/// <summary>The built-in shaders by name.</summary>
public static class Shaders
{
    public static readonly Shader Lit = new("lit", true, ShaderBlend.Opaque, true, true);
    public static readonly Shader Unlit = new("unlit", false, ShaderBlend.Opaque, true, true);
    public static readonly Shader UnlitTransparent = new("unlit-transparent", false, ShaderBlend.Alpha, true, false);
    /// <summary>Vertex colours with alpha (skid marks and other fading strips).</summary>
    public static readonly Shader VertexColourAlpha = new("vertex-colour-alpha", false, ShaderBlend.Alpha, true, false);
    /// <summary>Particles and flares.</summary>
    public static readonly Shader Additive = new("additive", false, ShaderBlend.Additive, true, false);
    public static readonly Shader Line = new("line", false, ShaderBlend.Alpha, true, false);
    /// <summary>
    /// Lit terrain: the "splat" texture holds up to four layer weights (RGBA), "layer0".."layer3" their
    /// colours. Where two layers meet the heavier one wins with a pixel-wide edge, so a road stays sharp
    /// however coarse the splat map is; backends without it draw the vertex colours.
    /// </summary>
    public static readonly Shader Terrain = new("terrain", true, ShaderBlend.Opaque, true, true);

    static readonly Shader[] all = { Lit, Unlit, UnlitTransparent, VertexColourAlpha, Additive, Line, Terrain };

    public static IReadOnlyList<Shader> All => all;

    /// <summary>A built-in shader by name; null for an unknown name.</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in all) if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        return null;
    }
}
