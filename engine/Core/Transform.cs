/*
 * Holds a local pose per node and derives world values from the parent chain on demand. The public
 * pose setters ignore non-finite input and dead objects, convert world values to local ones, then
 * call Changed, which marks the node and its descendants dirty and stamps them. The next world
 * read goes through UpdateWorld, which brings the ancestors up to date first. Vectors are rows, so
 * a local matrix stands left of its parent's. Simulation writes leave poseStamp alone, which keeps
 * them apart from game writes.
 */
using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Core;

public enum Space { World, Local }

/// <summary>
/// Position, rotation and scale in a parent hierarchy (left-handed, Y up). World values are cached and
/// recomputed when this transform or an ancestor changes.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// The local values are the stored truth; the world fields are derived from them and may be
    /// stale while worldDirty is set.
    /// </summary>
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();
    /// <summary>Children's count kept beside the list: a pose write to a leaf (most physics bodies) then never loads the list.</summary>
    int childCount;

    bool worldDirty = true;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every write by game code to this transform or an ancestor (physics sync-in reads it).</summary>
    internal long poseStamp;
    /// <summary>Bumped on every change of world pose, whoever made it (renderers, bounds caches).</summary>
    internal long changeStamp;

    /// <summary>
    /// A transform cannot be switched off; writes are ignored.
    /// </summary>
    public override bool Enabled { get => true; set { } }

    // ---- local ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (!IsFinite(value) || !Writable()) return; localPosition = value; Changed(true); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized on each write, so repeated products in Rotate do not drift away from unit
        // length.
        set { if (!IsFinite(value) || !Writable()) return; localRotation = Rot.Normalize(value); Changed(true); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (!IsFinite(value) || !Writable()) return; localScale = value; Changed(true); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rot.ToEuler(localRotation);
        set => LocalRotation = Rot.Euler(value);
    }

    // ---- world ----

    public Vector3 Position
    {
        get { UpdateWorld(); return worldPosition; }
        set { if (!IsFinite(value) || !Writable()) return; SetWorldPositionCore(value); Changed(true); }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set { if (!IsFinite(value) || !Writable()) return; SetWorldRotationCore(Rot.Normalize(value)); Changed(true); }
    }

    public Vector3 EulerAngles
    {
        get => Rot.ToEuler(Rotation);
        set => Rotation = Rot.Euler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies per axis and ignores rotation: 2 under a parent of 3 gives 6. With
            // rotated, unevenly scaled ancestors this only approximates the real shape.
            for (var p = parent; p is not null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!IsFinite(position) || !IsFinite(rotation) || !Writable()) return;
        SetWorldRotationCore(Rot.Normalize(rotation));
        SetWorldPositionCore(position);
        // One call after both writes, so the subtree is walked and stamped once.
        Changed(true);
    }

    /// <summary>Written by physics sync-out: does not mark the transform for the next sync-in.</summary>
    internal void SetWorldPoseFromSimulation(Vector3 position, Quaternion rotation)
    {
        // Unlike the public setters, this checks neither for finite values nor for a live object,
        // so the caller must pass a valid pose.
        SetWorldRotationCore(Rot.Normalize(rotation));
        SetWorldPositionCore(position);
        Changed(false);
    }

    /// <summary>The same for a body written back in bulk: the caller hands in its objects' registry for the stamp.</summary>
    internal void SetWorldPoseFromSimulation(Vector3 position, Quaternion rotation, ObjectRegistry objects)
    {
        SetWorldRotationCore(Rot.Normalize(rotation));
        SetWorldPositionCore(position);
        MarkDirty(this, ++objects.TransformStamp, false);
    }

    /// <summary>
    /// Sets only the local value; the caller must follow with Changed, or the cached world pose
    /// stays old. For an unrotated parent at x = 10 with scale 2, world x = 14 becomes local x = 2.
    /// </summary>
    void SetWorldPositionCore(Vector3 world)
    {
        if (parent is null) localPosition = world;
        else
        {
            Matrix4x4.Invert(parent.LocalToWorld, out var inv);
            localPosition = Vector3.Transform(world, inv);
        }
    }

    void SetWorldRotationCore(Quaternion world)
    {
        // World rotation is parent times local, so the parent's inverse goes on the left to get
        // the local part back.
        localRotation = parent is null ? world : Rot.Normalize(Quaternion.Inverse(parent.Rotation) * world);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    /// <summary>
    /// Points take scale, rotation and translation, vectors scale and rotation, directions rotation
    /// only. For an unrotated root at x = 5 with scale 2, (1,0,0) becomes (7,0,0) as a point,
    /// (2,0,0) as a vector and (1,0,0) as a direction.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    // ---- motion ----

    public void Translate(Vector3 v, Space space = Space.Local)
    {
        // Local moves follow the node's own axes but not its scale, so a length of 3 moves it 3
        // world units.
        Position += space == Space.Local ? TransformDirection(v) : v;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Local)
    {
        var q = Rot.Euler(eulerDegrees);
        // Multiplying on the right turns about the node's own axes, on the left about the world's.
        if (space == Space.Local) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Local)
    {
        if (space == Space.Local) LocalRotation = localRotation * Rot.AngleAxis(degrees, axis);
        else Rotation = Rot.AngleAxis(degrees, axis) * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rot.AngleAxis(degrees, axis);
        var pos = Position;
        var rot = Rotation;
        // The offset from the point and the rotation turn by the same q. Half a turn about Y
        // around the origin takes (0,0,1) to (0,0,-1).
        SetPositionAndRotation(point + Vector3.Transform(pos - point, q), q * rot);
    }

    /// <summary>Turns +z toward the target; a degenerate direction leaves the rotation unchanged.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var d = target - Position;
        // The length is squared, so this stops at distances under 1e-6.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Rot.LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    // ---- hierarchy ----

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get { var t = this; while (t.parent is not null) t = t.parent; return t; }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IEnumerable<Transform> Children => children;

    public int SiblingIndex
    {
        get
        {
            if (parent is not null) return parent.children.IndexOf(this);
            // Roots have no parent list, so the scene gives their order; 0 without a scene.
            return SceneObject.scene?.RootIndexOf(SceneObject) ?? 0;
        }
    }

    public void SetSiblingIndex(int index)
    {
        MainThread.Check(owner?.Context, "Transform.SetSiblingIndex");
        if (parent is null) return;
        parent.children.Remove(this);
        // Clamped after the removal, when the list is one shorter: in A, B, C, moving A to 5
        // inserts at 2 and gives B, C, A.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public bool IsChildOf(Transform t)
    {
        // Starts at the node itself, so a transform counts as its own child; SetParent relies on
        // this to refuse itself as parent.
        for (var p = this; p is not null; p = p.parent) if (p == t) return true;
        return false;
    }

    /// <summary>A child by name, or a path of names joined by '/', each a direct child; first match.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur is null) return null;
            Transform? next = null;
            foreach (var c in cur.children) if (c.SceneObject.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        MainThread.Check(owner?.Context, "Transform.SetParent");
        if (!IsAlive || newParent == parent) return;
        // Parenting under a descendant would close a loop, and the walks up and down the hierarchy
        // would not end.
        if (newParent is not null && (newParent.IsChildOf(this) || !newParent.IsAlive)) return;
        Vector3 wp = default, ws = default; Quaternion wr = default;
        // Must be read before Reparent, while the old parent chain still defines the world pose.
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }
        SceneObject.Context.Objects.Reparent(this, newParent);
        if (keepWorldPose)
        {
            // These convert against the current parent, so they have to come after Reparent.
            SetWorldRotationCore(wr);
            SetWorldPositionCore(wp);
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent of 3 gives a local scale of 2.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed even when the local pose is kept, because the same local values mean another
        // world pose under the new parent.
        Changed(true);
    }

    /// <summary>
    /// A zero parent scale has no inverse, so the world value is kept instead of becoming infinity
    /// or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Sets the upward link only; the children lists and the dirty marks are up to the caller.
    /// </summary>
    internal void SetParentRaw(Transform? p) => parent = p;

    // ---- internals ----

    void UpdateWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            // The LocalToWorld property refreshes the parent, recursively up to the first clean
            // ancestor. It must come first, since the next two lines read the parent's cached
            // fields directly.
            localToWorld = local * parent.LocalToWorld;
            worldPosition = Vector3.Transform(localPosition, parent.localToWorld);
            worldRotation = Rot.Normalize(parent.worldRotation * localRotation);
        }
        worldDirty = false;
    }

    void Changed(bool byGame)
    {
        var ctx = owner?.Context;
        // One counter per object registry, so a later write gets a higher stamp whichever
        // transform it hits.
        long stamp = ctx is null ? 1 : ++ctx.Objects.TransformStamp;
        MarkDirty(this, stamp, byGame);
    }

    static void MarkDirty(Transform t, long stamp, bool byGame)
    {
        // There is no early exit for a node already dirty, because its descendants still need the
        // new stamp.
        t.worldDirty = true;
        t.changeStamp = stamp;
        if (byGame) t.poseStamp = stamp;
        if (t.childCount == 0) return;
        foreach (var c in t.children) MarkDirty(c, stamp, byGame);
    }

    /// <summary>
    /// The count must follow the list: if it stayed 0, MarkDirty would skip the children and leave
    /// their world poses stale.
    /// </summary>
    internal void AddChild(Transform c) { children.Add(c); childCount = children.Count; }

    internal void RemoveChild(Transform c) { children.Remove(c); childCount = children.Count; }

    SceneObject? owner => SceneObjectOrNull;

    bool Writable()
    {
        MainThread.Check(owner?.Context, "Setting a transform's pose");
        // Writes to a dead object are dropped without an error.
        return IsAlive;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// The parent is not copied, so the world pose matches the source only under an equivalent
    /// parent.
    /// </summary>
    internal void CopyLocalFrom(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        Changed(true);
    }
}
