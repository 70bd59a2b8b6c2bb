/*
 * Turns the box, sphere and capsule settings into Jitter shapes and answers bounds, mass and
 * closest-point queries for them. The base class decides placement: it combines the pose it is
 * given with the subclass's scaled centre and inner rotation, then adds either a bare primitive or
 * one wrapped in a PlacedShape. Scale is passed into each call rather than stored, and dimensions
 * fed to shapes, mass and closest points are floored at 1e-4 (a capsule's straight part at 0). A
 * setter stores an accepted value before calling ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Physics;

/// <summary>Shared placement logic of colliders made of one primitive shape.</summary>
public abstract class PrimitiveCollider : Collider
{
    /// <summary>
    /// The bare primitive to be wrapped. It carries no owner, because CreateShapes hands the
    /// collider to the PlacedShape instead.
    /// </summary>
    internal abstract RigidBodyShape CreateInner(Vector3 scale);

    /// <summary>The primitive itself, owned by this collider, for the common case of no offset.</summary>
    internal abstract RigidBodyShape CreateOwned(Vector3 scale);

    /// <summary>Offset of the primitive in the collider frame, scaled.</summary>
    internal abstract Vector3 ScaledCenter(Vector3 scale);

    /// <summary>Extra rotation of the primitive in the collider frame (capsule direction).</summary>
    internal virtual Quaternion InnerRotation => Quaternion.Identity;

    /// <summary>
    /// Takes the absolute value of W because q and -q are the same rotation. The length is squared,
    /// so 1e-14 means an offset under 1e-7.
    /// </summary>
    static bool IsIdentity(Vector3 t, Quaternion r) => t.LengthSquared() < 1e-14f && MathF.Abs(r.W) > 1f - 1e-7f;

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        // The centre is already scaled, so only the rotation and then the translation are applied
        // to it.
        var t = pos + Vector3.Transform(ScaledCenter(scale), rot);
        // The right-hand factor acts first: the primitive is turned onto its own axis, then by the
        // collider's rotation.
        var r = rot * InnerRotation;
        // Without an offset the bare primitive is cheaper for the narrow phase than a placed one.
        if (IsIdentity(t, r)) { into.Add(CreateOwned(scale)); return; }
        into.Add(new PlacedShape(this, CreateInner(scale), t.J(), JitterConvert.M(r)));
    }

    /// <summary>
    /// Re-poses the existing shape instead of building a new one, and returns false when that is
    /// impossible. Scale only affects the offset here; the primitive keeps the dimensions it was
    /// created with.
    /// </summary>
    internal override bool MoveShapes(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        if (shapes.Count != 1) return false;
        var t = pos + Vector3.Transform(ScaledCenter(scale), rot);
        var r = rot * InnerRotation;
        // A bare primitive has no placement to change, so it stays valid only while the combined
        // pose is still identity.
        if (shapes[0] is not PlacedShape ps) return IsIdentity(t, r);
        ps.Translation = t.J();
        ps.Transformation = JitterConvert.M(r);
        return true;
    }
}

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    [Editable] Vector3 center;
    [Editable] Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { if (RefuseExtent(value, "physics.refused.box.center", "BoxCollider.Center")) return; center = value; ShapeChanged(); } }
    /// <summary>
    /// A refused value returns early, leaving the old size and shape untouched. Negative components
    /// are stored as their absolute values.
    /// </summary>
    public Vector3 Size { get => size; set { if (RefuseExtent(value, "physics.refused.box.size", "BoxCollider.Size")) return; size = Abs(value); ShapeChanged(); } }

    /// <summary>
    /// The floor keeps a flat box solid: size (1, 0, 1) at scale 1 becomes (1, 0.0001, 1).
    /// </summary>
    Vector3 Scaled(Vector3 scale) => Vector3.Max(size * scale, new Vector3(1e-4f));

    internal override Vector3 ScaledCenter(Vector3 scale) => center * scale;
    internal override RigidBodyShape CreateInner(Vector3 scale) => new BoxShape(Scaled(scale).J());
    internal override RigidBodyShape CreateOwned(Vector3 scale) => new OwnedBox(this, Scaled(scale).J());

    internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IColliderShape { public Collider Owner { get; } = owner; }

    internal override void LocalBounds(Vector3 scale, out Vector3 c, out Vector3 e) { c = center * scale; e = size * scale * 0.5f; }

    /// <summary>
    /// Inertia is taken about the box's own centre with mass equal to volume, that is, density 1. A
    /// unit cube gives volume 1 and moments of 1/6.
    /// </summary>
    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 c, out Matrix4x4 inertia)
    {
        var s = Scaled(scale);
        volume = s.X * s.Y * s.Z;
        c = center * scale;
        inertia = Diagonal(volume / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y));
    }

    internal override Vector3 LocalClosest(Vector3 p, Vector3 scale)
    {
        var h = Scaled(scale) * 0.5f;
        var c = center * scale;
        // Clamping the offset from the centre per axis leaves an inside point unchanged and moves
        // an outside one to the surface.
        return c + Vector3.Clamp(p - c, -h, h);
    }

    /// <summary>
    /// The last 1 keeps the 4x4 matrix invertible as long as the three moments are non-zero.
    /// </summary>
    internal static Matrix4x4 Diagonal(Vector3 d) => new(d.X, 0, 0, 0, 0, d.Y, 0, 0, 0, 0, d.Z, 0, 0, 0, 0, 1);
}

/// <summary>A sphere; its radius scales with the largest scale component.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    [Editable] Vector3 center;
    [Editable] float radius = 0.5f;

    public Vector3 Center { get => center; set { if (RefuseExtent(value, "physics.refused.sphere.center", "SphereCollider.Center")) return; center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { if (RefuseExtent(value, "physics.refused.sphere.radius", "SphereCollider.Radius")) return; radius = MathF.Abs(value); ShapeChanged(); } }

    /// <summary>
    /// A sphere cannot stretch per axis, so the largest component wins: radius 0.5 at scale (1, 2,
    /// 3) gives 1.5.
    /// </summary>
    float Scaled(Vector3 s) => MathF.Max(1e-4f, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));

    internal override Vector3 ScaledCenter(Vector3 scale) => center * scale;
    internal override RigidBodyShape CreateInner(Vector3 scale) => new SphereShape(Scaled(scale));
    internal override RigidBodyShape CreateOwned(Vector3 scale) => new OwnedSphere(this, Scaled(scale));

    sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape { public Collider Owner { get; } = owner; }

    internal override void LocalBounds(Vector3 scale, out Vector3 c, out Vector3 e) { c = center * scale; e = new Vector3(Scaled(scale)); }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 c, out Matrix4x4 inertia)
    {
        float r = Scaled(scale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        c = center * scale;
        inertia = BoxCollider.Diagonal(new Vector3(0.4f * volume * r * r));
    }

    internal override Vector3 LocalClosest(Vector3 p, Vector3 scale)
    {
        var c = center * scale;
        var d = p - c;
        float r = Scaled(scale);
        float l = d.Length();
        // The radius is at least 1e-4, so a point at the centre takes the first branch and the
        // division never sees a zero length.
        return l <= r ? p : c + d / l * r;
    }
}

/// <summary>A capsule along the x (0), y (1) or z (2) axis; Height includes the end caps.</summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    [Editable] Vector3 center;
    [Editable] float radius = 0.5f;
    [Editable] float height = 2f;
    [Editable] int direction = 1;

    public Vector3 Center { get => center; set { if (RefuseExtent(value, "physics.refused.capsule.center", "CapsuleCollider.Center")) return; center = value; ShapeChanged(); } }
    public float Radius { get => radius; set { if (RefuseExtent(value, "physics.refused.capsule.radius", "CapsuleCollider.Radius")) return; radius = MathF.Abs(value); ShapeChanged(); } }
    public float Height { get => height; set { if (RefuseExtent(value, "physics.refused.capsule.height", "CapsuleCollider.Height")) return; height = MathF.Abs(value); ShapeChanged(); } }
    /// <summary>
    /// Values outside 0 to 2 are ignored without a warning, so the switches on direction can treat
    /// their last case as y.
    /// </summary>
    public int Direction { get => direction; set { if (value < 0 || value > 2) return; direction = value; ShapeChanged(); } }

    /// <summary>
    /// Gives the cap radius and the length of the straight part between the caps. With radius 0.5,
    /// height 2, direction 1 and scale (2, 3, 1), side is 2 and axis 3, so r = 1 and len = 6 - 2 =
    /// 4. When the caps use up the whole height, len is 0 and the capsule is a sphere.
    /// </summary>
    void Dims(Vector3 s, out float r, out float len)
    {
        float axis = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float side = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        r = MathF.Max(1e-4f, radius * side);
        len = MathF.Max(0f, height * axis - 2f * r);
    }

    /// <summary>
    /// The primitive lies along y. The quarter turn about z takes y to -x, which is equivalent to
    /// +x because a capsule is symmetric end to end.
    /// </summary>
    internal override Quaternion InnerRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override Vector3 ScaledCenter(Vector3 scale) => center * scale;

    internal override RigidBodyShape CreateInner(Vector3 scale)
    {
        Dims(scale, out float r, out float len);
        return new CapsuleShape(r, len);
    }

    internal override RigidBodyShape CreateOwned(Vector3 scale)
    {
        Dims(scale, out float r, out float len);
        return new OwnedCapsule(this, r, len);
    }

    sealed class OwnedCapsule(Collider owner, float r, float len) : CapsuleShape(r, len), IColliderShape { public Collider Owner { get; } = owner; }

    Vector3 Axis => direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;

    internal override void LocalBounds(Vector3 scale, out Vector3 c, out Vector3 e)
    {
        Dims(scale, out float r, out float len);
        c = center * scale;
        // The caps add r on each axis and the straight part adds half its length along one; the
        // defaults give (0.5, 1, 0.5).
        e = new Vector3(r) + Axis * (len * 0.5f);
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 c, out Matrix4x4 inertia)
    {
        Dims(scale, out float r, out float len);
        float vc = MathF.PI * r * r * len, vs = 4f / 3f * MathF.PI * r * r * r;
        volume = vc + vs;
        c = center * scale;
        // Moment about the long axis: cylinder plus the two caps, which together make one sphere.
        // Sliding the caps along the axis does not change it.
        float ia = vc * r * r * 0.5f + vs * 0.4f * r * r;
        // Moment across the axis. The len terms in the second part shift each half-sphere from the
        // middle to its end. With r = 0.5 and len = 1, ia is about 0.151 and ip about 0.396.
        float ip = vc * (3f * r * r + len * len) / 12f + vs * (0.4f * r * r + len * len * 0.25f + 0.375f * len * r);
        inertia = BoxCollider.Diagonal(direction == 0 ? new Vector3(ia, ip, ip) : direction == 2 ? new Vector3(ip, ip, ia) : new Vector3(ip, ia, ip));
    }

    internal override Vector3 LocalClosest(Vector3 p, Vector3 scale)
    {
        Dims(scale, out float r, out float len);
        var c = center * scale;
        var a = c - Axis * (len * 0.5f);
        var b = c + Axis * (len * 0.5f);
        var ab = b - a;
        // Parameter of the nearest point on the core segment, clamped to its ends. A zero-length
        // segment would divide zero by zero, hence the fixed 0.
        float t = len > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        var q = a + ab * t;
        var d = p - q;
        float l = d.Length();
        // From the segment point on, this is the sphere case: with default settings, (2, 0, 0)
        // gives q at the origin and returns (0.5, 0, 0).
        return l <= r ? p : q + d / l * r;
    }
}
