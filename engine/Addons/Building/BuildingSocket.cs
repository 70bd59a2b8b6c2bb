using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Addons.Building;

/// <summary>Where a part of one type sits when snapped into a socket: a pose in the socket's frame.</summary>
[Record]
public sealed class SnapSettings
{
    public string PartType = "";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
}

/// <summary>
/// A point parts snap into. It accepts the part types listed in <see cref="AcceptedParts"/>, each at its
/// own pose, and holds one part at a time.
/// </summary>
public sealed class BuildingSocket : Component
{
    const float PreviewAlpha = 0.4f;

    [Editable] float radius = 0.5f;
    [Editable] List<SnapSettings> acceptedParts = new();
    bool occupied;
    BuildingPart? occupant;

    SceneObject? preview;
    BuildingPart? previewPart;
    SnapSettings? previewSettings;
    readonly List<MeshRenderer> scratch = new();

    /// <summary>How near (metres) a part must be to snap here.</summary>
    public float Radius { get => radius; set { if (float.IsFinite(value)) radius = MathF.Max(0f, value); } }

    public List<SnapSettings> AcceptedParts => acceptedParts;

    /// <summary>Adds an accepted part type with its pose in the socket's frame.</summary>
    public SnapSettings Accept(string partType, Vector3 position, Quaternion? rotation = null)
    {
        var s = new SnapSettings { PartType = partType ?? "", Position = position, Rotation = rotation ?? Quaternion.Identity };
        acceptedParts.Add(s);
        return s;
    }

    /// <summary>Holds a part; cleared when the part is destroyed or by setting it false.</summary>
    public bool Occupied
    {
        get => occupied;
        set { occupied = value; if (!value) { if (occupant?.Socket == this) occupant.Socket = null; occupant = null; } }
    }

    public BuildingPart? Occupant => occupant is { IsAlive: true } ? occupant : null;

    /// <summary>The preview object while one is shown.</summary>
    public SceneObject? Preview => preview is { IsAlive: true } ? preview : null;

    /// <summary>The point lies within the socket's radius.</summary>
    public bool InRange(Vector3 point) => IsAlive && Vector3.DistanceSquared(point, Transform.Position) <= radius * radius;

    /// <summary>The settings for the part's type, or null when this socket does not take it.</summary>
    public SnapSettings? GetSnappingSettings(BuildingPart? part)
    {
        if (part is null || !part.IsAlive) return null;
        foreach (var s in acceptedParts)
            if (s is not null && string.Equals(s.PartType, part.PartType, StringComparison.Ordinal)) return s;
        return null;
    }

    /// <summary>World pose of a part snapped with these settings.</summary>
    public void GetSnapPose(SnapSettings settings, out Vector3 position, out Quaternion rotation)
    {
        position = Transform.TransformPoint(settings.Position);
        rotation = Rot.Normalize(Transform.Rotation * settings.Rotation);
    }

    /// <summary>
    /// Moves the part to the snap pose plus a world offset and marks it placed. False when occupied, when
    /// the settings are missing or when the socket does not take the part.
    /// </summary>
    public bool Snap(BuildingPart? part, SnapSettings? settings, Vector3 offset)
    {
        if (!IsAlive || part is null || !part.IsAlive || settings is null || Occupied) return false;
        if (!acceptedParts.Contains(settings) || !string.Equals(settings.PartType, part.PartType, StringComparison.Ordinal)) return false;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z)) offset = Vector3.Zero;
        GetSnapPose(settings, out var p, out var q);
        part.Transform.SetPositionAndRotation(p + offset, q);
        occupied = true;
        occupant = part;
        part.Socket = this;
        ClearPreview();
        part.MarkPlaced();
        return true;
    }

    /// <summary>
    /// Moves the part to the snap pose plus a world offset, and nothing more: the socket stays free and the
    /// part is not placed (a part held over the socket sits in it until it is let go). False under the
    /// same refusals as <see cref="Snap"/>.
    /// </summary>
    public bool SnapPose(BuildingPart? part, SnapSettings? settings, Vector3 offset)
    {
        if (!IsAlive || part is null || !part.IsAlive || settings is null || Occupied) return false;
        if (!acceptedParts.Contains(settings) || !string.Equals(settings.PartType, part.PartType, StringComparison.Ordinal)) return false;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z)) offset = Vector3.Zero;
        GetSnapPose(settings, out var p, out var q);
        part.Transform.SetPositionAndRotation(p + offset, q);
        return true;
    }

    /// <summary>A translucent copy of the part's meshes at the snap pose (no colliders, ignored by ray casts).</summary>
    public void ShowPreview(BuildingPart? part, SnapSettings? settings)
    {
        if (!IsAlive || part is null || !part.IsAlive || settings is null) { ClearPreview(); return; }
        GetSnapPose(settings, out var p, out var q);
        if (Preview is { } existing && previewPart == part && previewSettings == settings)
        {
            existing.Transform.SetPositionAndRotation(p, q);
            return;
        }
        ClearPreview();
        var root = new SceneObject($"{part.Name} preview") { Layer = Layers.IgnoreRaycast };
        root.Transform.SetPositionAndRotation(p, q);

        // Child poses relative to the part's own position and rotation (scales kept in the children).
        var partFrame = Matrix4x4.CreateFromQuaternion(part.Transform.Rotation) * Matrix4x4.CreateTranslation(part.Transform.Position);
        Matrix4x4.Invert(partFrame, out var toPart);
        var materials = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        part.SceneObject.GetAllInChildren(scratch);
        foreach (var r in scratch)
        {
            if (!r.Enabled) continue;
            var mesh = r.Get<MeshFilter>()?.SharedMesh;
            if (mesh is null) continue;
            var rel = r.Transform.LocalToWorld * toPart;
            if (!Matrix4x4.Decompose(rel, out var scale, out var rot, out var pos)) continue;
            var piece = new SceneObject(r.Name + " preview") { Layer = Layers.IgnoreRaycast };
            piece.Transform.SetParent(root.Transform, false);
            piece.Transform.LocalPosition = pos;
            piece.Transform.LocalRotation = rot;
            piece.Transform.LocalScale = scale;
            piece.Add<MeshFilter>().SharedMesh = mesh;
            var pr = piece.Add<MeshRenderer>();
            var slots = r.SharedMaterials;
            var ghost = new Material[Math.Max(1, slots.Length)];
            for (int i = 0; i < ghost.Length; i++)
            {
                var src = i < slots.Length ? slots[i] : null;
                if (src is null) { ghost[i] = Ghost(Color.White); continue; }
                if (!materials.TryGetValue(src, out var g)) materials[src] = g = Ghost(src.Color);
                ghost[i] = g;
            }
            pr.SharedMaterials = ghost;
            pr.ShadowCasting = ShadowMode.Off;
            pr.ReceiveShadows = false;
        }
        scratch.Clear();
        preview = root;
        previewPart = part;
        previewSettings = settings;
    }

    static Material Ghost(Color c) => new(Shaders.UnlitTransparent, "Preview") { Color = new Color(c.R, c.G, c.B, PreviewAlpha) };

    public void ClearPreview()
    {
        if (preview is { IsAlive: true } p) World.DestroyNow(p);
        preview = null;
        previewPart = null;
        previewSettings = null;
    }

    protected internal override void OnEnable() => BuildingModule.Insert(Context.Modules.Get<BuildingModule>()!.Sockets, this);

    protected internal override void OnDisable()
    {
        Context.Modules.Get<BuildingModule>()!.Sockets.Remove(this);
        ClearPreview();
    }
}
