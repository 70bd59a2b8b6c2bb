/*
 * Feeds flares, decals and unskinned meshes into a camera's render list, and keeps named animation
 * parameters. Flare and decal components register with the RenderModule when enabled and
 * unregister when disabled or destroyed. A collect call then reads the component's current state
 * and appends plain draw records to the CameraRenderList it is given. Flares share one path: the
 * base class asks the subclass for colour, size and texture, and turns the answer into a single
 * billboard. Animator takes no part in drawing and only stores and returns values.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>Flare data of the pipeline-style flare component: a texture and a scale.</summary>
public sealed class LensFlareData : EngineObject
{
    public LensFlareData(Texture2D? texture = null, float scale = 1f, string? name = null) : base(name ?? "LensFlareData") { Texture = texture; Scale = scale; }
    public Texture2D? Texture { get; set; }
    public float Scale { get; set; }
}

/// <summary>Shared drawing of flares: an additive camera-facing quad at the object, no occlusion test.</summary>
public abstract class FlareComponent : Component
{
    /// <summary>Full size in metres of a flare with scale 1 and brightness 1.</summary>
    public const float BaseSize = 1f;

    /// <summary>
    /// Returns the flare's current tint, full size in metres and optional texture. CollectFlare
    /// asks again on each collect, so property changes show without any notification. A size of
    /// zero or a black colour means nothing is drawn.
    /// </summary>
    internal abstract (Color Color, float Size, Texture2D? Texture) FlareLook();

    internal void CollectFlare(CameraRenderList list)
    {
        var (c, size, tex) = FlareLook();
        // Only red, green and blue are summed, so alpha alone never hides a flare.
        if (size <= 0 || (c.R + c.G + c.B) <= 0) return;
        var mat = FlareMaterial(tex);
        // The billboard must be added between these two calls: the start value from
        // BeginBillboards is what EndBillboards uses to tie the new entry to this material and
        // layer.
        int start = list.BeginBillboards();
        list.Billboards.Add(new Billboard { Position = Transform.Position, Size = size, Color = c });
        list.EndBillboards(start, mat, SceneObject.Layer, null, flare: true);
    }

    /// <summary>
    /// Created on the first flare that is really drawn, then reused by this component.
    /// </summary>
    Material? own;

    Material FlareMaterial(Texture2D? tex)
    {
        // Each component needs its own material because the texture is written into it on every
        // collect. With a shared one, the last flare collected would replace the texture of those
        // before it.
        own ??= new Material(Shaders.Additive, "Flare");
        own.MainTexture = tex;
        return own;
    }

    protected internal override void OnEnable() => Context.Modules.Get<RenderModule>()?.Register(this);
    protected internal override void OnDisable() => Context.Modules.Get<RenderModule>()?.Unregister(this);
    protected internal override void OnDestroy() => Context.Modules.Get<RenderModule>()?.Unregister(this);
}

/// <summary>A flare billboard sized and tinted by Brightness x Color.</summary>
public sealed class LensFlare : FlareComponent
{
    [Editable] float brightness = 1f;
    [Editable] Color color = Color.White;
    [Editable] float fadeSpeed = 3f;
    [Editable] Flare? flare;

    /// <summary>
    /// NaN and infinity are ignored and keep the old value; negatives become 0, which gives size 0
    /// and so no flare.
    /// </summary>
    public float Brightness { get => brightness; set { if (float.IsFinite(value)) brightness = MathF.Max(0, value); } }
    public Color Color { get => color; set => color = value; }
    public float FadeSpeed { get => fadeSpeed; set => fadeSpeed = value; }
    public Flare? Flare { get => flare; set => flare = value; }

    internal override (Color, float, Texture2D?) FlareLook()
    {
        // A missing or destroyed flare asset counts as scale 1.
        float scale = flare is { IsAlive: true } f ? f.Scale : 1f;
        // Brightness dims the colour only below 1 but always scales the size. With flare scale 2,
        // brightness 0.5 gives half the colour at 1 m, while brightness 3 gives the full colour at
        // 6 m.
        return (color * MathF.Min(1f, brightness), BaseSize * scale * brightness, flare?.Texture);
    }
}

/// <summary>The pipeline-style flare: sized and tinted by Intensity.</summary>
public sealed class PipelineLensFlare : FlareComponent
{
    [Editable] float intensity = 1f;
    [Editable] LensFlareData? flareData;
    [Editable] bool attenuationByLightShape = true;
    [Editable] bool useOcclusion;

    public float Intensity { get => intensity; set { if (float.IsFinite(value)) intensity = MathF.Max(0, value); } }
    public LensFlareData? FlareData { get => flareData; set => flareData = value; }
    public bool AttenuationByLightShape { get => attenuationByLightShape; set => attenuationByLightShape = value; }
    /// <summary>Stored only: flares are never occluded.</summary>
    public bool UseOcclusion { get => useOcclusion; set => useOcclusion = value; }

    internal override (Color, float, Texture2D?) FlareLook()
    {
        float scale = flareData is { IsAlive: true } f ? f.Scale : 1f;
        // Same rule as LensFlare but tinted from white: intensity 0.25 without flare data gives a
        // quarter of white at 0.25 m.
        return (Color.White * MathF.Min(1f, intensity), BaseSize * scale * intensity, flareData?.Texture);
    }
}

/// <summary>
/// Decides whether the transform's world scale also multiplies the decal's size and pivot.
/// </summary>
public enum DecalScaleMode { ScaleInvariant, InheritFromHierarchy }

/// <summary>
/// Projects its material along its forward axis onto what lies inside its box; drawn as a textured quad
/// on the box's far face (a stand-in: no surface search).
/// </summary>
public sealed class DecalProjector : Component
{
    [Editable] Material? material;
    [Editable] Vector3 size = new(1, 1, 1);
    /// <summary>
    /// Offset of the box from the transform, in the transform's rotated frame. It is not multiplied
    /// by size, so a change of depth usually needs a matching change here.
    /// </summary>
    [Editable] Vector3 pivot = new(0, 0, 0.5f);
    [Editable] float drawDistance = 1000f;
    [Editable] DecalScaleMode scaleMode = DecalScaleMode.ScaleInvariant;

    public Material? Material { get => material; set => material = value; }
    public Vector3 Size { get => size; set => size = value; }
    public Vector3 Pivot { get => pivot; set => pivot = value; }
    public float DrawDistance { get => drawDistance; set => drawDistance = value; }
    public DecalScaleMode ScaleMode { get => scaleMode; set => scaleMode = value; }

    /// <summary>
    /// Adds one decal record if the material is alive and the object is within draw distance of the
    /// list's position.
    /// </summary>
    internal void CollectDecal(CameraRenderList list)
    {
        if (material is not { IsAlive: true } m) return;
        var t = Transform;
        // Squared values are compared to avoid a square root; a decal exactly at the limit is
        // still drawn.
        if (Vector3.DistanceSquared(t.Position, list.Position) > drawDistance * drawDistance) return;
        var scale = scaleMode == DecalScaleMode.InheritFromHierarchy ? t.LossyScale : Vector3.One;
        // With these row-vector matrices the leftmost factor applies first: size, pivot, rotation,
        // then position. Another order would shear the box or swing it around the world origin.
        // With an inherited scale of 2, size 1 and pivot z 0.5 become size 2 and offset 1.
        var box = Matrix4x4.CreateScale(size * scale) * Matrix4x4.CreateTranslation(pivot * scale)
            * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        list.Decals.Add(new DecalDraw { Material = m, Box = box, Layer = SceneObject.Layer });
    }

    protected internal override void OnEnable() => Context.Modules.Get<RenderModule>()?.Register(this);
    protected internal override void OnDisable() => Context.Modules.Get<RenderModule>()?.Unregister(this);
    protected internal override void OnDestroy() => Context.Modules.Get<RenderModule>()?.Unregister(this);
}

/// <summary>Draws its mesh in the bind pose (no skinning): a stand-in for animated characters.</summary>
public sealed class SkinnedRenderer : Renderer
{
    [Editable] Mesh? sharedMesh;

    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        // Without a live mesh the bounds are default and the result is false, so callers must
        // check the result first.
        local = sharedMesh is { IsAlive: true } m ? m.Bounds : default;
        return sharedMesh is { IsAlive: true };
    }

    internal override void CollectDraws(CameraRenderList list, RenderModule module)
    {
        if (sharedMesh is not { IsAlive: true } m || m.VertexCount == 0) return;
        module.AddMeshDraws(list, this, m, Transform.LocalToWorld);
    }
}

/// <summary>A parameter store for animation state (no playback).</summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Each value type has its own store, so one name can hold a float and an integer at once.
    /// Ordinal comparison makes names case-sensitive.
    /// </summary>
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) { if (name is not null) floats[name] = value; }
    /// <summary>
    /// A null or unknown name reads as 0, the same as a stored 0.
    /// </summary>
    public float GetFloat(string name) => name is not null && floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int value) { if (name is not null) ints[name] = value; }
    public int GetInteger(string name) => name is not null && ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) { if (name is not null) bools[name] = value; }
    public bool GetBool(string name) => name is not null && bools.TryGetValue(name, out var v) && v;
    /// <summary>
    /// Triggers are members of a set, so setting one twice still takes a single reset. Reading a
    /// trigger does not clear it.
    /// </summary>
    public void SetTrigger(string name) { if (name is not null) triggers.Add(name); }
    public void ResetTrigger(string name) { if (name is not null) triggers.Remove(name); }
    /// <summary>Whether a trigger is set and not yet reset.</summary>
    public bool IsTriggerSet(string name) => name is not null && triggers.Contains(name);
}
