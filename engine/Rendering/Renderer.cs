using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

public enum ShadowMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of everything that draws with materials. Slots hold shared materials; GetMaterialInstance swaps a
/// slot's shared material for this renderer's own copy the first time it is asked for.
/// </summary>
public abstract class Renderer : Component
{
    [Editable] Material?[] materials = Array.Empty<Material?>();
    [Editable] ShadowMode shadowCasting = ShadowMode.On;
    [Editable] bool receiveShadows = true;

    // Copies this renderer made (run-time state: a clone makes its own again).
    readonly List<Material> ownInstances = new();

    internal bool registered;

    public Material[] SharedMaterials
    {
        get => (Material[])materials.Clone();
        set => materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>Slot 0; setting it on an empty renderer creates the slot.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = value;
        }
    }

    internal ReadOnlySpan<Material?> MaterialSlots => materials;

    public int MaterialCount => materials.Length;

    /// <summary>This renderer's own copy of the slot's material (made once; the copy's Source is the original).</summary>
    public Material GetMaterialInstance(int slot)
    {
        if (slot < 0 || slot >= Math.Max(1, materials.Length))
        {
            Log.Once($"renderer:{Id}:slot{slot}", LogLevel.Warning, $"{Name}: material slot {slot} does not exist");
            return new Material(Shaders.Lit);
        }
        if (materials.Length == 0) materials = new Material?[1];
        var m = materials[slot];
        if (m is not null && Owns(m)) return m;
        var copy = m is null ? new Material(Shaders.Lit) : new Material(m) { Source = m };
        if (m is not null) copy.Name = m.Name + " (Instance)";
        ownInstances.Add(copy);
        materials[slot] = copy;
        return copy;
    }

    bool Owns(Material m)
    {
        foreach (var o in ownInstances) if (o == m) return true;
        return false;
    }

    /// <summary>Slot 0's instance; setting it makes the given material this renderer's own for slot 0.</summary>
    public Material Material
    {
        get => GetMaterialInstance(0);
        set
        {
            SharedMaterial = value;
            if (value is not null && !Owns(value)) ownInstances.Add(value);
        }
    }

    /// <summary>Instances for every slot.</summary>
    public Material[] Materials
    {
        get
        {
            var r = new Material[materials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = GetMaterialInstance(i);
            return r;
        }
        set
        {
            SharedMaterials = value;
            foreach (var m in materials) if (m is not null && !Owns(m)) ownInstances.Add(m);
        }
    }

    public ShadowMode ShadowCasting { get => shadowCasting; set => shadowCasting = value; }
    public bool ReceiveShadows { get => receiveShadows; set => receiveShadows = value; }

    /// <summary>Local bounds of what this renderer draws (empty when it draws nothing).</summary>
    internal abstract bool TryGetLocalBounds(out Bounds local);

    /// <summary>World axis-aligned bounds, through the object's transforms (templates too).</summary>
    public virtual Bounds Bounds
    {
        get
        {
            var m = SceneObjectOrNull is null ? Matrix4x4.Identity : Transform.LocalToWorld;
            if (!TryGetLocalBounds(out var local)) return new Bounds(m.Translation, Vector3.Zero);
            return TransformBounds(local, m);
        }
    }

    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        // Centre through the matrix, extents through the absolute linear part.
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    /// <summary>Appends this renderer's draws for one camera (the module has already checked layer and liveness).</summary>
    internal abstract void CollectDraws(CameraRenderList list, RenderModule module);

    protected internal override void OnEnable() => Context.Modules.Get<RenderModule>()?.Register(this);
    protected internal override void OnDisable() => Context.Modules.Get<RenderModule>()?.Unregister(this);
    protected internal override void OnDestroy() => Context.Modules.Get<RenderModule>()?.Unregister(this);
}

/// <summary>Draws its object's MeshFilter mesh, one sub-mesh per material slot.</summary>
public class MeshRenderer : Renderer
{
    internal Mesh? CurrentMesh
    {
        get
        {
            var f = SceneObjectOrNull?.Get<MeshFilter>();
            var m = f?.SharedMesh;
            return m is not null && m.IsAlive ? m : null;
        }
    }

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        var m = CurrentMesh;
        local = m?.Bounds ?? default;
        return m is not null;
    }

    internal override void CollectDraws(CameraRenderList list, RenderModule module)
    {
        var mesh = CurrentMesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        module.AddMeshDraws(list, this, mesh, Transform.LocalToWorld);
    }
}
