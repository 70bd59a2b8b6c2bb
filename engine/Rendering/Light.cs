using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

public enum LightType { Directional, Point, Spot }
public enum LightMode { Auto, ForcePixel, ForceVertex }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light shining along its transform's forward axis (directional and spot).</summary>
public sealed class Light : Component
{
    [Editable] LightType type = LightType.Point;
    [Editable] float intensity = 1f;
    [Editable] float range = 10f;
    [Editable] float spotAngle = 30f;
    [Editable] Color color = Color.White;
    [Editable] LightMode renderMode = LightMode.Auto;
    [Editable] LightShadows shadows = LightShadows.Soft;
    [Editable] Flare? flare;

    public LightType Type { get => type; set => type = value; }
    public float Intensity { get => intensity; set { if (float.IsFinite(value)) intensity = MathF.Max(0f, value); } }
    public float Range { get => range; set { if (float.IsFinite(value)) range = MathF.Max(0f, value); } }
    /// <summary>Full cone angle in degrees (1..179).</summary>
    public float SpotAngle { get => spotAngle; set { if (float.IsFinite(value)) spotAngle = Math.Clamp(value, 1f, 179f); } }
    public Color Color { get => color; set => color = value; }
    /// <summary>Stored only.</summary>
    public LightMode RenderMode { get => renderMode; set => renderMode = value; }
    /// <summary>The brightest directional light casts shadows unless this is None, when the quality level has them.</summary>
    public LightShadows Shadows { get => shadows; set => shadows = value; }
    /// <summary>A flare drawn by the light itself.</summary>
    public Flare? Flare { get => flare; set => flare = value; }

    internal LightData ToData()
    {
        var t = Transform;
        return new LightData
        {
            Type = type, Position = t.Position, Direction = t.Forward, Color = color, Intensity = intensity,
            Range = range, SpotAngle = spotAngle, Shadows = shadows, Source = this,
        };
    }

    protected internal override void OnEnable() => Context.Modules.Get<RenderModule>()?.Register(this);
    protected internal override void OnDisable() => Context.Modules.Get<RenderModule>()?.Unregister(this);
    protected internal override void OnDestroy() => Context.Modules.Get<RenderModule>()?.Unregister(this);
}

/// <summary>A flare image: a texture and a scale.</summary>
public sealed class Flare : EngineObject
{
    public Flare(Texture2D? texture = null, float scale = 1f, string? name = null) : base(name ?? "Flare") { Texture = texture; Scale = scale; }
    public Texture2D? Texture { get; set; }
    public float Scale { get; set; }
}
