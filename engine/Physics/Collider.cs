using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Sandbox.Engine.Physics;

/// <summary>A simulation shape owned by a collider.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame; the placement can be updated in place.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public PlacedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation) : base(inner, translation, rotation) { Owner = owner; }
    public Collider Owner { get; }
}

/// <summary>One triangle of a non-convex mesh or a terrain.</summary>
internal sealed class MeshTriangle : TriangleShape, IColliderShape
{
    public MeshTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
    public Collider Owner { get; }

    /// <summary>
    /// One-sided ray test that also accepts hits on shared edges and vertices, which a grid terrain
    /// meets exactly whenever a ray comes down on a grid line.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var tri = Mesh.Indices[Index];
        var v = Mesh.Vertices;
        bool hit = RayTriangle(v[tri.IndexA].V(), v[tri.IndexB].V(), v[tri.IndexC].V(), origin.V(), direction.V(), out var n, out lambda);
        normal = n.J();
        return hit;
    }

    /// <summary>The one-sided ray test above on plain vertices (terrain cells use it too).</summary>
    internal static bool RayTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 o, Vector3 d, out Vector3 normal, out float lambda)
    {
        normal = Vector3.Zero; lambda = 0f;
        var ab = b - a; var ac = c - a;
        var n = Vector3.Cross(ab, ac);
        float denom = Vector3.Dot(n, d);
        if (denom >= 0f) return false;
        float t = Vector3.Dot(n, a - o) / denom;
        if (t < 0f) return false;
        var p = o + d * t;
        const float tol = -1e-5f;
        float nn = n.LengthSquared();
        if (nn <= 0f) return false;
        float w1 = Vector3.Dot(Vector3.Cross(b - a, p - a), n) / nn;
        float w2 = Vector3.Dot(Vector3.Cross(c - b, p - b), n) / nn;
        float w3 = Vector3.Dot(Vector3.Cross(a - c, p - c), n) / nn;
        if (w1 < tol || w2 < tol || w3 < tol) return false;
        lambda = t;
        normal = Vector3.Normalize(n);
        return true;
    }
}

/// <summary>
/// A collision shape on a scene object. It belongs to the rigid body on its own object or the nearest one
/// above it; without one it is static scenery.
/// </summary>
public abstract class Collider : Component
{
    [Editable] bool isTrigger;
    [Editable] PhysicMaterial? sharedMaterial;
    [Editable] LayerMask excludeLayers;

    internal PhysicsModule? module;
    internal RigidBody? attached;
    internal JBody? host;            // the simulation body holding the shapes
    internal JBody? ownStatic;       // the static body when no rigid body is attached
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal long seenStamp = long.MinValue;
    internal bool shapeDirty = true, inDirtyList;
    internal Vector3 framePos;       // collider origin in the owning body's frame (origin at the object, unscaled)
    internal Quaternion frameRot = Quaternion.Identity;
    internal Vector3 frameScale = Vector3.One;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value || !IsAlive) return; isTrigger = value; module?.Rules.SettingsChanged(); Changed(); }
    }

    /// <summary>Null means the default material.</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => sharedMaterial;
        set { if (!IsAlive) return; var old = sharedMaterial; sharedMaterial = value; module?.Rules.MaterialChanged(this, old); }
    }

    /// <summary>This collider makes no contact or trigger pair with colliders on these layers.</summary>
    public LayerMask ExcludeLayers
    {
        get => excludeLayers;
        set { if (!IsAlive) return; excludeLayers = value; module?.Rules.SettingsChanged(); host?.ClearContactCache(); }
    }

    /// <summary>The rigid body on this object, else on the nearest ancestor; null for static colliders.</summary>
    public RigidBody? AttachedBody => module is not null && host is not null ? attached : FindBody();

    internal RigidBody? FindBody()
    {
        var o = SceneObjectOrNull;
        for (var t = o?.Transform; t is not null; t = t.Parent)
        {
            var b = t.SceneObject.Get<RigidBody>();
            if (b is not null && b.IsAlive && b.registered) return b;
        }
        return null;
    }

    internal bool Live => module is not null && host is not null;

    /// <summary>World axis-aligned bounds (also for disabled colliders).</summary>
    public Bounds Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            LocalBounds(Abs(s), out var c, out var e);
            var q = Transform.Rotation;
            var p = Transform.Position;
            var wc = p + Vector3.Transform(c, q);
            var m = Matrix4x4.CreateFromQuaternion(q);
            var we = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(wc, we * 2f);
        }
    }

    /// <summary>The closest point of the shape at its current pose; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point) => ClosestPointAt(point, Transform.Position, Transform.Rotation);

    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    internal Vector3 ClosestPointAt(Vector3 point, Vector3 position, Quaternion rotation)
    {
        var s = Abs(Transform.LossyScale);
        var local = Vector3.Transform(point - position, Quaternion.Inverse(rotation));
        var c = LocalClosest(local, s);
        return position + Vector3.Transform(c, rotation);
    }

    /// <summary>Closest point in the collider's unscaled frame; kinds without a closed shape return the point.</summary>
    internal virtual Vector3 LocalClosest(Vector3 p, Vector3 scale) => p;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Bounds in the collider's unscaled frame (centre and half extents).</summary>
    internal abstract void LocalBounds(Vector3 scale, out Vector3 center, out Vector3 extents);

    /// <summary>Creates the simulation shapes for a placement in the owning body's frame (already shifted by the centre of mass).</summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale);

    /// <summary>Moves existing shapes to a new placement; false when they must be rebuilt.</summary>
    internal virtual bool MoveShapes(Vector3 pos, Quaternion rot, Vector3 scale) => false;

    /// <summary>Volume, centre (collider frame) and inertia at unit density about that centre (collider frame).</summary>
    internal abstract void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 inertia);

    /// <summary>Primitive kinds and convex meshes can ride on dynamic bodies.</summary>
    internal virtual bool IsSolidForMass => true;

    /// <summary>Sizes and offsets: true (and logged once) when not finite or beyond the largest collider.</summary>
    private protected bool RefuseExtent(Vector3 v, string key, string setting) => Refusals.Refuse(v, Refusals.MaxExtent, "m", key, this, setting);

    private protected bool RefuseExtent(float x, string key, string setting) => Refusals.Refuse(x, Refusals.MaxExtent, "m", key, this, setting);

    /// <summary>
    /// The shape at this placement and scale stays finite and within the largest collider; the scale comes from
    /// the transforms, which any ancestor can make huge or zero.
    /// </summary>
    internal bool SoundAt(Vector3 pos, Vector3 scale)
    {
        if (!Refusals.Within(pos, Refusals.MaxCoordinate) || !Refusals.Within(scale, float.MaxValue)) return false;
        LocalBounds(scale, out var c, out var e);
        return Refusals.Within(c, Refusals.MaxExtent) && Refusals.Within(e, Refusals.MaxExtent);
    }

    /// <summary>Called when a setting that changes the shape was written.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        module?.Bodies.MarkColliderDirty(this);
    }

    void Changed()
    {
        shapeDirty = true;
        module?.Bodies.MarkColliderDirty(this);
        host?.ClearContactCache();
    }

    /// <summary>The object's layer, kept here so a query's filter need not load the object for every leaf it meets.</summary>
    internal int layer;

    internal override void LayerChanged() => layer = SceneObject.Layer & 31;

    protected internal override void OnEnable()
    {
        layer = SceneObject.Layer & 31;
        var m = Context.Modules.Get<PhysicsModule>();
        m?.Register(this);
    }

    protected internal override void OnDisable() => module?.Unregister(this);

    protected internal override void OnDestroy() => module?.Unregister(this);

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        if (source is not Collider c) return;
        isTrigger = c.isTrigger; sharedMaterial = c.sharedMaterial; excludeLayers = c.excludeLayers;
        module?.Rules.SettingsChanged();
    }
}
