using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Content;

/// <summary>A wheel's meshes: one tyre for both sides and a rim for each side (its face turned outward).</summary>
public sealed record WheelMeshes(Mesh Tyre, Mesh RimLeft, Mesh RimRight);

/// <summary>
/// Tyres and five-spoke rims built in code, about the wheel centre with the axle along x. Both meshes stay
/// inside the tyre's box, which is centred on the origin, so the wheel turns about its middle.
/// </summary>
public static class WheelModelBuilder
{
    public const int Spokes = 5;
    /// <summary>Rim radius as a fraction of the tyre's outer radius.</summary>
    public const float RimFraction = 0.66f;

    public static Material TyreMaterial() => new(Shaders.Lit, Texts.WheelTyre) { Color = new Color(0.07f, 0.07f, 0.075f) };

    public static Material RimMaterial() => new(Shaders.Lit, Texts.WheelRim) { Color = new Color(0.7f, 0.72f, 0.75f) };

    public static WheelMeshes BuildMeshes(float radius, float width, int segments = 36)
    {
        int seg = Math.Max(8, segments);
        var right = Rim(radius, width, seg);
        var left = MeshBuilder.Combine([(right, Matrix4x4.CreateScale(-1f, 1f, 1f))], name: Texts.WheelRim);
        return new WheelMeshes(Tyre(radius, width, seg), left, right);
    }

    /// <summary>Gives a wheel model object its tyre and rim as two children at its origin.</summary>
    public static void Attach(SceneObject wheelModel, WheelMeshes meshes, bool left, Material tyre, Material rim)
    {
        Child(wheelModel, Texts.WheelTyre, meshes.Tyre, tyre);
        Child(wheelModel, Texts.WheelRim, left ? meshes.RimLeft : meshes.RimRight, rim);
    }

    static void Child(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>A closed rounded tyre: bulging sidewalls, rounded shoulders, a flat tread and an inner band on the rim.</summary>
    public static Mesh Tyre(float radius, float width, int segments)
    {
        float hw = width * 0.5f, rin = radius * RimFraction;
        float c = MathF.Min(0.45f * hw, 0.4f * (radius - rin));
        var outer = new List<Vector2>(); // (radial, axial)
        // Sidewall on +x, shoulder, tread, shoulder, sidewall on -x.
        for (int i = 0; i <= 3; i++)
        {
            float t = i / 3f;
            float r = rin + (radius - c - rin) * t;
            outer.Add(new Vector2(r, hw * (0.9f + 0.1f * MathF.Sin(t * MathF.PI * 0.5f))));
        }
        for (int i = 1; i <= 4; i++)
        {
            float a = MathF.PI * 0.5f * i / 4f;
            outer.Add(new Vector2(radius - c + c * MathF.Sin(a), hw - c + c * MathF.Cos(a)));
        }
        outer.Add(new Vector2(radius, (hw - c) * 0.5f));
        outer.Add(new Vector2(radius, 0f));
        // The other half mirrored, without doubling the middle of the tread.
        for (int i = outer.Count - 2; i >= 0; i--) outer.Add(new Vector2(outer[i].X, -outer[i].Y));
        var data = new MeshData();
        LatheSmooth(data, outer, new Vector2((radius + rin) * 0.5f, 0f), segments);
        // The band the tyre sits on, facing the axle, and a dark disc behind the spokes.
        LatheFlat(data, [new(rin, -hw * 0.9f), new(rin, hw * 0.9f)], inward: true, segments);
        LatheFlat(data, [new(0f, -hw * 0.3f), new(rin, -hw * 0.3f)], inward: false, segments);
        return data.ToMesh(Texts.WheelTyre);
    }

    /// <summary>A rim whose face is on +x: a lipped barrel, five spokes, a hub and its nuts.</summary>
    public static Mesh Rim(float radius, float width, int segments)
    {
        float hw = width * 0.5f, rin = radius * RimFraction;
        float face = hw * 0.55f;
        float lip = radius * 0.04f;
        var data = new MeshData();
        // Lip and barrel, each band with its own flat normal so the edges stay crisp.
        LatheFlat(data, [new(rin + lip * 0.4f, face), new(rin - lip, face + lip * 0.3f)], inward: false, segments);
        LatheFlat(data, [new(rin - lip, face + lip * 0.3f), new(rin - lip, -hw * 0.6f)], inward: true, segments);
        float hub = rin * 0.3f;
        LatheFlat(data, [new(hub, face - 0.005f), new(hub, face - 0.07f)], inward: false, segments);
        LatheFlat(data, [new(0f, face - 0.005f), new(hub, face - 0.005f)], inward: false, segments);
        LatheFlat(data, [new(0f, face + 0.012f), new(hub * 0.45f, face + 0.012f), new(hub * 0.5f, face - 0.005f)], inward: false, segments);
        float spokeIn = hub * 0.8f, spokeOut = rin - lip * 0.8f;
        float spokeWidth = rin * 0.2f, spokeDepth = radius * 0.07f;
        for (int i = 0; i < Spokes; i++)
        {
            float th = MathF.Tau * i / Spokes;
            var radial = new Vector3(0f, MathF.Cos(th), MathF.Sin(th));
            var tangent = new Vector3(0f, -MathF.Sin(th), MathF.Cos(th));
            var centre = radial * ((spokeIn + spokeOut) * 0.5f) + Vector3.UnitX * (face - spokeDepth * 0.5f);
            data.Box(centre, Vector3.UnitX, radial, tangent, new Vector3(spokeDepth * 0.5f, (spokeOut - spokeIn) * 0.5f, spokeWidth * 0.5f));
            // A wheel nut between each pair of spokes.
            float tn = th + MathF.PI / Spokes;
            var nr = new Vector3(0f, MathF.Cos(tn), MathF.Sin(tn));
            var nt = new Vector3(0f, -MathF.Sin(tn), MathF.Cos(tn));
            data.Box(nr * hub * 0.65f + Vector3.UnitX * (face + 0.004f), Vector3.UnitX, nr, nt, new Vector3(0.009f, hub * 0.1f, hub * 0.1f));
        }
        return data.ToMesh(Texts.WheelRim);
    }

    // Turns a (radial, axial) outline about x with normals smooth along it, pointing away from its centre.
    static void LatheSmooth(MeshData data, List<Vector2> outline, Vector2 centre, int segments)
    {
        int start = data.V.Count;
        int m = outline.Count;
        for (int j = 0; j <= segments; j++)
        {
            float th = MathF.Tau * j / segments;
            float cos = MathF.Cos(th), sin = MathF.Sin(th);
            for (int i = 0; i < m; i++)
            {
                var p = outline[i];
                var along = outline[Math.Min(m - 1, i + 1)] - outline[Math.Max(0, i - 1)];
                var n2 = Vec.Normalize(new Vector2(along.Y, -along.X));
                if (Vector2.Dot(n2, p - centre) < 0f) n2 = -n2;
                data.Add(new Vector3(p.Y, p.X * cos, p.X * sin), new Vector3(n2.Y, n2.X * cos, n2.X * sin), new Vector2((float)j / segments, (float)i / (m - 1)));
            }
        }
        for (int j = 0; j < segments; j++)
            for (int i = 0; i + 1 < m; i++)
            {
                int a = start + j * m + i, b = a + 1, c = a + m + 1, d = a + m;
                LatheQuad(data, a, b, c, d, data.N[a] + data.N[b] + data.N[c] + data.N[d]);
            }
    }

    // Each segment of the outline is its own band with one normal across it (hard edges between bands).
    static void LatheFlat(MeshData data, Vector2[] outline, bool inward, int segments)
    {
        for (int i = 0; i + 1 < outline.Length; i++)
        {
            var p0 = outline[i];
            var p1 = outline[i + 1];
            var along = p1 - p0;
            var n2 = Vec.Normalize(new Vector2(along.Y, -along.X));
            // Bands facing toward +x or outward from the axle unless told otherwise.
            if (n2.X * (inward ? -1f : 1f) < -1e-4f || (MathF.Abs(n2.X) <= 1e-4f && n2.Y < 0f)) n2 = -n2;
            int start = data.V.Count;
            for (int j = 0; j <= segments; j++)
            {
                float th = MathF.Tau * j / segments;
                float cos = MathF.Cos(th), sin = MathF.Sin(th);
                var n = new Vector3(n2.Y, n2.X * cos, n2.X * sin);
                data.Add(new Vector3(p0.Y, p0.X * cos, p0.X * sin), n, new Vector2((float)j / segments, 0f));
                data.Add(new Vector3(p1.Y, p1.X * cos, p1.X * sin), n, new Vector2((float)j / segments, 1f));
            }
            for (int j = 0; j < segments; j++)
            {
                int a = start + j * 2;
                LatheQuad(data, a, a + 1, a + 3, a + 2, data.N[a] + data.N[a + 2]);
            }
        }
    }

    // A quad of a lathe; the triangle that collapses on the axis is left out.
    static void LatheQuad(MeshData data, int a, int b, int c, int d, Vector3 facing)
    {
        Span<(int, int, int)> tris = [(a, b, c), (a, c, d)];
        foreach (var (p, q, r) in tris)
        {
            var n = Vector3.Cross(data.V[q] - data.V[p], data.V[r] - data.V[p]);
            if (n.LengthSquared() < 1e-14f) continue;
            if (Vector3.Dot(n, facing) >= 0f) data.Tri(p, q, r); else data.Tri(p, r, q);
        }
    }
}
