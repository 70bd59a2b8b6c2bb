/*
 * Holds what a draw needs to know about a surface: a shader, named values, keywords and draw-order
 * settings. Colour, emission colour and main texture live in fields, and the by-name methods route
 * their reserved names to those fields, so both ways of access see the same value. Every other
 * name goes into a dictionary for its type. Copies are made through the copy constructor, which
 * CloneAsset also uses.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// A shader with named colour, float and texture properties and keywords. Built-in properties: "color"
/// (white by default), "mainTexture", "emissionColor" (drawn when the "EMISSION" keyword is on).
/// </summary>
public sealed class Material : EngineObject
{
    public const string ColorProperty = "color";
    public const string MainTextureProperty = "mainTexture";
    public const string EmissionColorProperty = "emissionColor";
    public const string EmissionKeyword = "EMISSION";

    /// <summary>
    /// Never null: the constructor falls back to Lit and the setter ignores null.
    /// </summary>
    Shader shader;
    /// <summary>
    /// One dictionary per type, so the same name may exist as a colour, a float and a texture
    /// independently. Names are case-sensitive.
    /// </summary>
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    // The common properties are read by the backend for every draw; keep them out of the dictionaries.
    Color color = Color.White;
    /// <summary>
    /// Black by default, so turning on the keyword without setting this colour gives black
    /// emission.
    /// </summary>
    Color emission = new(0, 0, 0, 1);
    Texture? mainTexture;

    public Material(Shader? shader, string? name = null) : base(name ?? "Material")
    {
        if (shader is null) Log.Once("material:null-shader", LogLevel.Warning, "Material created without a shader; using \"lit\"");
        this.shader = shader ?? Shaders.Lit;
    }

    /// <summary>A copy of the source's shader, properties and keywords.</summary>
    public Material(Material source) : base(source?.Name ?? "Material")
    {
        // The base call runs before this check, which is why it reads the name with a
        // null-conditional; a null source then throws here.
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        CopyFrom(source);
    }

    /// <summary>
    /// Entries are copied one by one, so later changes to either material do not reach the other,
    /// though texture objects stay shared. Source is not copied. Any new property must be added
    /// here or clones will lose it.
    /// </summary>
    void CopyFrom(Material s)
    {
        color = s.color; emission = s.emission; mainTexture = s.mainTexture;
        foreach (var kv in s.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in s.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in s.textures) textures[kv.Key] = kv.Value;
        foreach (var k in s.keywords) keywords.Add(k);
        EnableInstancing = s.EnableInstancing;
        RenderQueueOffset = s.RenderQueueOffset;
    }

    public Shader Shader
    {
        get => shader;
        set { if (value is not null) shader = value; }
    }

    /// <summary>The material an instance was copied from (renderer instancing); null otherwise.</summary>
    public Material? Source { get; internal set; }

    public bool EnableInstancing { get; set; }

    /// <summary>Added to the draw order among transparent materials (higher draws later).</summary>
    public int RenderQueueOffset { get; set; }

    public Color Color { get => color; set => color = value; }

    public Texture? MainTexture { get => mainTexture; set => mainTexture = value; }

    public Color EmissionColor => emission;

    public void SetColor(string property, Color value)
    {
        if (property is null) return;
        // Reserved names must reach the fields, because drawing reads those: SetColor("color",
        // red) equals setting Color to red.
        switch (property)
        {
            case ColorProperty: color = value; break;
            case EmissionColorProperty: emission = value; break;
            default: colors[property] = value; break;
        }
    }

    /// <summary>Unknown property: (0, 0, 0, 0).</summary>
    public Color GetColor(string property) => property switch
    {
        ColorProperty => color,
        EmissionColorProperty => emission,
        null => Color.Clear,
        _ => colors.TryGetValue(property, out var c) ? c : Color.Clear,
    };

    /// <summary>
    /// The three built-in names are present on every material. A texture stored as null still
    /// counts, because its key exists.
    /// </summary>
    public bool HasProperty(string property) => property is ColorProperty or EmissionColorProperty or MainTextureProperty
        || colors.ContainsKey(property) || floats.ContainsKey(property) || textures.ContainsKey(property);

    /// <summary>
    /// No name is reserved for floats: SetFloat("color", 2) is kept as a float and leaves Color
    /// unchanged.
    /// </summary>
    public void SetFloat(string property, float value) { if (property is not null) floats[property] = value; }

    /// <summary>
    /// A missing float reads as 0; HasProperty tells it apart from a stored 0.
    /// </summary>
    public float GetFloat(string property) => property is not null && floats.TryGetValue(property, out var f) ? f : 0f;

    public void SetTexture(string property, Texture? value)
    {
        if (property is null) return;
        if (property == MainTextureProperty) mainTexture = value;
        else textures[property] = value;
    }

    public Texture? GetTexture(string property)
    {
        if (property is null) return null;
        if (property == MainTextureProperty) return mainTexture;
        // Null means either an unknown name or a texture that was stored as null.
        return textures.TryGetValue(property, out var t) ? t : null;
    }

    public void EnableKeyword(string keyword) { if (keyword is not null) keywords.Add(keyword); }
    public void DisableKeyword(string keyword) { if (keyword is not null) keywords.Remove(keyword); }
    public bool IsKeywordEnabled(string keyword) => keyword is not null && keywords.Contains(keyword);

    internal bool EmissionOn => keywords.Contains(EmissionKeyword);

    /// <summary>
    /// The initializer runs after the copy constructor and replaces the copied name, so "Rock"
    /// becomes "Rock(Clone)".
    /// </summary>
    internal override EngineObject? CloneAsset() => new Material(this) { Name = Name + "(Clone)" };
}
