/*
 * Turns the rope's particles into something drawable: a tube with one ring of vertices per
 * particle, or one instance of a custom mesh per particle. The triangles and texture coordinates
 * depend only on the particle count, ring size and loop flag, so they are built once, while a job
 * rewrites the shared vertex and normal buffers from whichever positions it is given. Drawing
 * reads those buffers on the main thread, so the pending job must be completed first. Vertex k of
 * ring m sits at index m * r + k throughout.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Game;

namespace Strandwork;

public sealed partial class Rope
{
    /// <summary>Ring tables, triangles and texture coordinates, built once; vertices and normals follow every frame.</summary>
    void BuildMesh()
    {
        int n = measurements.particleCount, r = radialVertices;
        // The ring size is frozen here because the buffers are sized by it; the mesh job reads
        // this copy, so a later change to radialVertices cannot make it disagree with them.
        ringVertices = r;
        cosLookup = new NativeArray<Vector3>(r);
        sinLookup = new NativeArray<Vector3>(r);
        FillRingTables(cosLookup.AsSpan(), sinLookup.AsSpan());
        vertices = new NativeArray<Vector3>(n * r);
        normals = new NativeArray<Vector3>(n * r);

        ropeMesh = new Mesh(Name + Texts.RopeMeshSuffix);
        ropeMesh.MarkDynamic();
        ropeMesh.SetVertices(vertices.AsReadOnlySpan());
        ropeMesh.SetNormals(normals.AsReadOnlySpan());
        var uv = new Vector2[n * r];
        FillUvs(uv, n, r, measurements.realCurveLength);
        ropeMesh.SetUv(uv);
        var triangles = new int[TubeIndexCount(n, r, isLoop)];
        FillTubeTriangles(triangles, n, r, isLoop);
        ropeMesh.SetTriangles(triangles);
    }

    /// <summary>Slot k at angle k / (r - 1) of a turn, so the last slot lies on the first (the texture seam).</summary>
    public static void FillRingTables(Span<Vector3> cos, Span<Vector3> sin)
    {
        int r = cos.Length;
        for (int k = 0; k < r; k++)
        {
            // With r = 6 the slots are 72 degrees apart and slot 5 lands on a full turn. A single
            // slot would divide by zero, so it gets angle 0.
            float theta = r > 1 ? k / (float)(r - 1) * MathF.Tau : 0f;
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            cos[k] = new Vector3(c);
            sin[k] = new Vector3(s);
        }
    }

    /// <summary>6 (r - 1) per segment, plus two fan caps of r - 3 triangles for an open rope.</summary>
    public static int TubeIndexCount(int particles, int radial, bool loop)
    {
        if (particles < 2 || radial < 3) return 0;
        int segments = loop ? particles : particles - 1;
        // A ring has r - 1 distinct corners, which fan into r - 3 triangles. An open rope with 3
        // particles and r = 6 needs 60 + 18 = 78 indices; a loop needs 90. FillTubeTriangles must
        // write exactly this many.
        return 6 * (radial - 1) * segments + (loop ? 0 : 6 * (radial - 3));
    }

    public static void FillTubeTriangles(Span<int> tris, int n, int r, bool loop)
    {
        if (n < 2 || r < 3) return;
        int segments = loop ? n : n - 1;
        int o = 0;
        for (int m = 0; m < segments; m++)
        {
            // Wraps only for a loop, where the last ring joins ring 0.
            int next = (m + 1) % n;
            for (int k = 0; k < r - 1; k++)
            {
                // Corners of one quad, a and b on this ring, c and d on the next. For r = 6, m =
                // 1, k = 2 they are 8, 9, 14 and 15; both triangles share edge b-c.
                int a = k + r * m, b = k + r * m + 1, c = k + r * next, d = k + r * next + 1;
                tris[o++] = a; tris[o++] = b; tris[o++] = c;
                tris[o++] = c; tris[o++] = b; tris[o++] = d;
            }
        }
        if (loop) return;
        // For r = 6 the fan is 0-2-1, 0-3-2, 0-4-3; vertex 5 is skipped because it coincides with
        // 0. The end cap uses the opposite winding so that it faces the other way.
        for (int k = 1; k <= r - 3; k++) { tris[o++] = 0; tris[o++] = k + 1; tris[o++] = k; }
        int e = (n - 1) * r;
        for (int k = 1; k <= r - 3; k++) { tris[o++] = e; tris[o++] = e + k; tris[o++] = e + k + 1; }
    }

    /// <summary>u in metres along the rope, v once around it.</summary>
    public static void FillUvs(Span<Vector2> uv, int n, int r, float realCurveLength)
    {
        for (int m = 0; m < n; m++)
            for (int k = 0; k < r; k++)
                uv[m * r + k] = new Vector2(n > 1 ? m / (float)(n - 1) * realCurveLength : 0f, r > 1 ? k / (float)(r - 1) : 0f);
    }

    OutputVerticesJob MeshJob(NativeArray<Vector3> source) => new()
    {
        positions = source,
        bitangents = bitangents,
        isLoop = isLoop,
        radialVertices = ringVertices,
        radius = radius,
        cosLookup = cosLookup,
        sinLookup = sinLookup,
        vertices = vertices,
        normals = normals,
        smoothed = smoothedBitangents,
    };

    /// <summary>After the frame's job chain is complete: the tube, or one copy of the custom mesh per particle.</summary>
    void DrawRope()
    {
        if (material is null || !material.IsAlive) return;
        int layer = SceneObject.Layer;
        if (customMesh?.mesh is not { IsAlive: true } custom)
        {
            if (ropeMesh is null) return;
            // Frames without a newly scheduled mesh job reuse the last upload.
            if (simulation.enabled && meshDirty)
            {
                ropeMesh.SetVertices(vertices.AsReadOnlySpan());
                ropeMesh.SetNormals(normals.AsReadOnlySpan());
                meshDirty = false;
            }
            ImmediateDraw.Mesh(ropeMesh, Matrix4x4.Identity, material, layer, null, 0, shadowMode);
            return;
        }
        int n = measurements.particleCount;
        // The shared array may be longer than this rope needs, so only the first n entries are
        // filled and drawn.
        if (instanceMatrices is null || instanceMatrices.Length < n) instanceMatrices = new Matrix4x4[n];
        var source = interpolation != RopeInterpolation.None ? interpolatedPositions : positions;
        ComputeInstanceMatrices(source.AsReadOnlySpan(), bitangents.AsReadOnlySpan(), instanceMatrices.AsSpan(0, n),
            measurements.particleSpacing, isLoop, customMesh.rotation, customMesh.scale, customMesh.stretch);
        ImmediateDraw.Instanced(custom, 0, material, instanceMatrices, n, shadowMode, true, layer);
    }

    /// <summary>
    /// One matrix per particle: at the particle, looking along its segment with the frame vector up, rolled
    /// i * rotation degrees, scaled by half the spacing (or half the segment when stretching).
    /// </summary>
    public static void ComputeInstanceMatrices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> bitangents, Span<Matrix4x4> matrices,
        float spacing, bool isLoop, float rotation, Vector3 scale, bool stretch)
    {
        int n = Math.Min(positions.Length, Math.Min(bitangents.Length, matrices.Length));
        if (n < 2) return;
        for (int i = 0; i < n; i++)
        {
            Vector3 a, b;
            // The last particle of an open rope has no segment ahead, so it borrows the one behind
            // it.
            if (isLoop) { a = positions[i]; b = positions[(i + 1) % n]; }
            else if (i < n - 1) { a = positions[i]; b = positions[i + 1]; }
            else { a = positions[n - 2]; b = positions[n - 1]; }
            var ab = b - a;
            float length = ab.Length();
            var direction = length > 0.00001f ? ab / length : Vector3.Zero;
            // Halving makes a mesh two units long span one spacing at scale 1: spacing 0.1 gives
            // 0.05.
            var size = new Vector3(scale.X * 0.5f * spacing, scale.Y * 0.5f * spacing, scale.Z * 0.5f * (stretch ? length : spacing));
            var orientation = Rot.LookRotation(direction, bitangents[i]) * Rot.AngleAxis(i * rotation, Vector3.UnitZ);
            matrices[i] = Matrix.TRS(positions[i], orientation, size);
        }
    }
}
