using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// A box of walkable ground (or, with <see cref="Walkable"/> off, a box carved out of it). The box is
/// axis-aligned in world space: the object's position and scale place it, its rotation is ignored.
/// With a cell size above zero the areas are also rasterised into a grid that agents route over.
/// </summary>
public sealed class NavArea : Component
{
    [Editable] Vector3 center;
    [Editable] Vector3 size = new(10f, 4f, 10f);
    [Editable] float cellSize;
    [Editable] bool walkable = true;

    /// <summary>Offset of the box centre from the object, in the object's scale.</summary>
    public Vector3 Center { get => center; set { if (Finite(value)) { center = value; Touch(); } } }

    /// <summary>Box size before the object's scale; negative sizes count as their magnitude.</summary>
    public Vector3 Size { get => size; set { if (Finite(value)) { size = Vector3.Abs(value); Touch(); } } }

    /// <summary>Grid resolution in metres; 0 means agents go in straight lines.</summary>
    public float CellSize { get => cellSize; set { if (float.IsFinite(value)) { cellSize = MathF.Max(0f, value); Touch(); } } }

    /// <summary>False: the box is an obstacle cut out of the walkable ground.</summary>
    public bool Walkable { get => walkable; set { walkable = value; Touch(); } }

    public Bounds WorldBounds
    {
        get
        {
            if (SceneObjectOrNull is null) return new Bounds(center, size);
            var s = Vector3.Abs(Transform.LossyScale);
            return new Bounds(Transform.Position + center * Transform.LossyScale, size * s);
        }
    }

    internal bool registered;

    protected internal override void OnEnable() => Context.Modules.Get<NavigationModule>()?.Add(this);
    protected internal override void OnDisable() => Context.Modules.Get<NavigationModule>()?.Remove(this);

    void Touch()
    {
        if (registered && SceneObjectOrNull is not null) Context.Modules.Get<NavigationModule>()?.Invalidate();
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
