using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Vehicle;

/// <summary>One section of a skid mark: where the tyre was, its edges and how dark the mark is.</summary>
public struct SkidSection
{
    /// <summary>Centre, lifted off the ground along the normal.</summary>
    public Vector3 position;
    public Vector3 normal;
    /// <summary>Sideways direction (x, y, z) and w = 1.</summary>
    public Vector4 tangent;
    public Vector3 leftPosition;
    public Vector3 rightPosition;
    /// <summary>Opacity 0..1.</summary>
    public float intensity;
    /// <summary>The index of the same wheel's previous section, or -1 where a strip starts.</summary>
    public int lastIndex;
}

/// <summary>
/// The skid marks on one kind of ground: a ring of sections that sliding wheels add to, drawn as one strip
/// mesh of quads between each section and its wheel's previous one. The mesh is rebuilt after a frame that
/// added sections, never otherwise, and its buffers are reused (they grow up to the ring's size).
/// </summary>
public sealed class VHX_Skidmarks : VHX_Core
{
    /// <summary>Ring size.</summary>
    public int maxMarks = 1024;
    /// <summary>Lift above the ground, metres.</summary>
    public float groundOffset = 0.02f;
    /// <summary>A section closer than this squared distance to its wheel's previous one is skipped.</summary>
    public float minDistance = 0.1f;

    [NotCloned] public SkidSection[] skidmarks = [];
    /// <summary>Sections ever added; the slot of section k is k modulo <see cref="maxMarks"/>.</summary>
    [NotCloned] public int markIndex;
    /// <summary>The mesh must be rebuilt.</summary>
    [NotCloned] public bool updated;
    [NotCloned] public MeshFilter? meshFilter;
    [NotCloned] public Mesh? mesh;

    /// <summary>Quads in the mesh after the last rebuild.</summary>
    public int SegmentCount { get; private set; }

    // Mesh buffers, grown in powers of two up to the ring's size; quads past the segment count stay zero.
    Vector3[] vertices = [], normals = [];
    Vector4[] tangents = [];
    Color[] colours = [];
    Vector2[] uvs = [];
    int[] triangles = [];
    int capacity;

    protected override void OnCreate()
    {
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (maxMarks < 1) maxMarks = 1;
        skidmarks = new SkidSection[maxMarks];
        meshFilter = Get<MeshFilter>() ?? Add<MeshFilter>();
        mesh = new Mesh(Texts.SkidmarksMesh);
        mesh.MarkDynamic();
        meshFilter.Mesh = mesh;
    }

    static bool IsZero(Vector3 v) => !(v.LengthSquared() >= 1e-10f);
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Adds a section and returns its index, to be passed as <paramref name="lastIndex"/> with the wheel's next
    /// section; -1 (nothing added) for a negative intensity or a zero position or normal. A section too close to
    /// the previous one is skipped and the previous index returned.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, float width, int lastIndex)
    {
        if (skidmarks.Length == 0) return -1;
        if (!(intensity >= 0f)) return -1;
        if (intensity > 1f) intensity = 1f;
        if (IsZero(position) || IsZero(normal) || !Finite(position) || !Finite(normal)) return -1;
        if (!float.IsFinite(width)) width = 0f;
        int n = skidmarks.Length;
        // A predecessor that the ring has already overwritten cannot be joined.
        if (lastIndex >= markIndex || lastIndex <= markIndex - n) lastIndex = -1;

        if (lastIndex >= 0 && Vector3.DistanceSquared(position, skidmarks[lastIndex % n].position) < minDistance) return lastIndex;

        ref var s = ref skidmarks[markIndex % n];
        s.position = position + normal * groundOffset;
        s.normal = normal;
        s.intensity = intensity;
        s.lastIndex = lastIndex;
        s.tangent = default;
        s.leftPosition = s.rightPosition = default;
        if (lastIndex != -1)
        {
            ref var p = ref skidmarks[lastIndex % n];
            var d = s.position - p.position;
            var cross = Vector3.Cross(d, normal);
            float len = cross.Length();
            var x = len > 1e-5f ? cross / len : Vector3.Zero;
            s.tangent = new Vector4(x, 1f);
            s.leftPosition = s.position + x * width * 0.5f;
            s.rightPosition = s.position - x * width * 0.5f;
            if (p.lastIndex == -1)
            {
                // The start has no direction of its own: it takes this section's, and its edges from this centre.
                p.tangent = s.tangent;
                p.leftPosition = s.position + x * width * 0.5f;
                p.rightPosition = s.position - x * width * 0.5f;
            }
        }
        updated = true;
        return markIndex++;
    }

    protected override void OnAfterFrame()
    {
        if (updated) Rebuild();
    }

    /// <summary>Rebuilds the mesh from the ring and clears <see cref="updated"/>.</summary>
    public void Rebuild()
    {
        updated = false;
        if (mesh is null || !mesh.IsAlive) return;
        int n = markIndex, size = skidmarks.Length;
        int live = Math.Min(n, size);
        // Sections n - size .. n - 1 are in the ring: a predecessor among them still joins its successor.
        int segments = 0;
        for (int i = 0; i < live; i++)
        {
            int last = skidmarks[i].lastIndex;
            if (last != -1 && last >= n - size) segments++;
        }
        bool grew = EnsureCapacity(segments);

        int previous = SegmentCount, q = 0;
        for (int i = 0; i < live; i++)
        {
            ref var c = ref skidmarks[i];
            if (c.lastIndex == -1 || c.lastIndex < n - size) continue;
            ref var p = ref skidmarks[c.lastIndex % size];
            int b = q * 4;
            if (!IsZero(p.position) && !IsZero(p.normal) && Vector3.Distance(c.position, p.position) < 10f)
            {
                vertices[b] = p.leftPosition; vertices[b + 1] = p.rightPosition;
                vertices[b + 2] = c.leftPosition; vertices[b + 3] = c.rightPosition;
                normals[b] = normals[b + 1] = p.normal;
                normals[b + 2] = normals[b + 3] = c.normal;
                tangents[b] = tangents[b + 1] = p.tangent;
                tangents[b + 2] = tangents[b + 3] = c.tangent;
                colours[b] = colours[b + 1] = new Color(0f, 0f, 0f, p.intensity);
                colours[b + 2] = colours[b + 3] = new Color(0f, 0f, 0f, c.intensity);
            }
            else ClearQuad(b);
            q++;
        }
        // Quads that held segments last time and hold none now.
        for (int k = segments; k < previous && k < capacity; k++) ClearQuad(k * 4);
        SegmentCount = segments;

        int verts = capacity * 4;
        mesh.SetVertices(vertices.AsSpan(0, verts));
        mesh.SetNormals(normals.AsSpan(0, verts));
        mesh.SetTangents(tangents.AsSpan(0, verts));
        mesh.SetColors(colours.AsSpan(0, verts));
        mesh.SetUv(uvs.AsSpan(0, verts));
        if (grew) mesh.SetTriangles(triangles.AsSpan(0, capacity * 6));
    }

    void ClearQuad(int b)
    {
        for (int k = 0; k < 4; k++)
        {
            vertices[b + k] = normals[b + k] = default;
            tangents[b + k] = default;
            colours[b + k] = default;
        }
    }

    bool EnsureCapacity(int segments)
    {
        if (segments <= capacity && capacity > 0) return false;
        int cap = Math.Max(capacity, 16);
        while (cap < segments) cap *= 2;
        cap = Math.Min(cap, Math.Max(skidmarks.Length, 1));
        if (cap == capacity) return false;
        Array.Resize(ref vertices, cap * 4);
        Array.Resize(ref normals, cap * 4);
        Array.Resize(ref tangents, cap * 4);
        Array.Resize(ref colours, cap * 4);
        Array.Resize(ref uvs, cap * 4);
        Array.Resize(ref triangles, cap * 6);
        for (int j = capacity; j < cap; j++)
        {
            int b = j * 4, t = j * 6;
            uvs[b] = new Vector2(0f, 0f); uvs[b + 1] = new Vector2(1f, 0f);
            uvs[b + 2] = new Vector2(0f, 1f); uvs[b + 3] = new Vector2(1f, 1f);
            triangles[t] = b; triangles[t + 1] = b + 2; triangles[t + 2] = b + 1;
            triangles[t + 3] = b + 2; triangles[t + 4] = b + 3; triangles[t + 5] = b + 1;
        }
        capacity = cap;
        return true;
    }
}
