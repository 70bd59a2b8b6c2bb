using System.Numerics;
using System.Runtime.InteropServices;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Content;

/// <summary>Growing vertex and triangle lists for meshes built in code; triangles face along cross(b - a, c - a).</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> V = new();
    public readonly List<Vector3> N = new();
    public readonly List<Vector2> Uv = new();
    public readonly List<int> I = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); Uv.Add(uv); return V.Count - 1; }

    public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }

    /// <summary>Two triangles, wound so that they face along the given direction.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 facing)
    {
        var n = Vector3.Cross(V[b] - V[a], V[c] - V[a]) + Vector3.Cross(V[c] - V[a], V[d] - V[a]);
        if (Vector3.Dot(n, facing) >= 0f) { Tri(a, b, c); Tri(a, c, d); }
        else { Tri(a, c, b); Tri(a, d, c); }
    }

    /// <summary>A box with flat faces about a centre, its edges along the given unit axes.</summary>
    public void Box(Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        Span<(Vector3 n, Vector3 u, Vector3 v, float hn, float hu, float hv)> faces =
        [
            (ax, ay, az, half.X, half.Y, half.Z), (-ax, ay, az, half.X, half.Y, half.Z),
            (ay, az, ax, half.Y, half.Z, half.X), (-ay, az, ax, half.Y, half.Z, half.X),
            (az, ax, ay, half.Z, half.X, half.Y), (-az, ax, ay, half.Z, half.X, half.Y),
        ];
        foreach (var (n, u, v, hn, hu, hv) in faces)
        {
            var c = centre + n * hn;
            int a = Add(c - u * hu - v * hv, n, new Vector2(0, 0));
            int b = Add(c + u * hu - v * hv, n, new Vector2(1, 0));
            int d = Add(c + u * hu + v * hv, n, new Vector2(1, 1));
            int e = Add(c - u * hu + v * hv, n, new Vector2(0, 1));
            Quad(a, b, d, e, n);
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.SetVertices(CollectionsMarshal.AsSpan(V));
        m.SetNormals(CollectionsMarshal.AsSpan(N));
        m.SetUv(CollectionsMarshal.AsSpan(Uv));
        m.SetTriangles(CollectionsMarshal.AsSpan(I));
        return m;
    }
}
