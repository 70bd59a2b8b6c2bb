using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Strandwork;

namespace Sandbox.Game.Scenes;

/// <summary>
/// The rope yard's ropes: a gantry with a sagging rope, a rope hanging straight down, one that swings, a chain
/// of links and a loop, each pinned at the beam and swinging under gravity from where it is laid out.
/// </summary>
public static class RopeYardRopes
{
    public const float BeamHeight = 5f;
    public const float HalfSpan = 4.2f;

    /// <summary>Builds the gantry and its ropes around a point on the ground; the ropes are added to the list when given.</summary>
    public static void Add(Vector3 origin, List<Rope>? ropes = null)
    {
        var beam = AddGantry(origin);
        var rope = new Material(Shaders.Lit) { Color = new Color(0.78f, 0.62f, 0.38f) };
        var red = new Material(Shaders.Lit) { Color = new Color(0.8f, 0.2f, 0.15f) };
        var blue = new Material(Shaders.Lit) { Color = new Color(0.25f, 0.45f, 0.8f) };
        var steel = new Material(Shaders.Lit) { Color = new Color(0.62f, 0.64f, 0.68f), EnableInstancing = true };
        float y = BeamHeight - 0.1f;

        // Longer than the span, so it settles into a catenary.
        var a = origin + new Vector3(-3.8f, y, 0f);
        var b = origin + new Vector3(-1.3f, y, 0f);
        var sag = AddRope(Texts.RopeYardSaggingRope, rope, 0.04f, a, (a + b) * 0.5f - new Vector3(0f, 1.2247f, 0f), b);
        PinEnds(sag, beam, first: true, last: true);

        var top = origin + new Vector3(-0.7f, y, 0f);
        var hanging = AddRope(Texts.RopeYardHangingRope, blue, 0.05f, top, top - new Vector3(0f, 3f, 0f));
        PinEnds(hanging, beam, first: true, last: false);
        ropes?.Add(hanging);

        top = origin + new Vector3(0.5f, y, 0f);
        var swing = AddRope(Texts.RopeYardSwingingRope, rope, 0.04f, top, top + Vector3.Normalize(new Vector3(1f, -0.35f, -0.6f)) * 2.6f);
        PinEnds(swing, beam, first: true, last: false);

        top = origin + new Vector3(2.0f, y, 0f);
        var chain = AddRope(Texts.RopeYardChain, steel, 0.03f, top, top + Vector3.Normalize(new Vector3(0.8f, -0.6f, 0f)) * 2.2f, configure: r =>
        {
            r.simulation.resolution = 7f;
            r.customMesh.mesh = ChainLinkMesh();
            r.customMesh.rotation = 90f;
        });
        PinEnds(chain, beam, first: true, last: false);

        // Hung from two hooks on the beam, laid out leaning toward the camera so it swings back under them.
        var hookA = origin + new Vector3(3.0f, y, 0f);
        var hookB = origin + new Vector3(3.7f, y, 0f);
        var loop = AddRope(Texts.RopeYardLoop, red, 0.035f, new[]
        {
            hookA, hookB, hookB + new Vector3(0.3f, -0.5f, -0.5f), origin + new Vector3(3.35f, y - 1.1f, -0.9f), hookA + new Vector3(-0.3f, -0.5f, -0.5f),
        }, r => r.isLoop = true);
        if (loop.EnsureInitialized())
        {
            PinAt(loop, 0f, beam);
            PinAt(loop, Vector3.Distance(hookA, hookB) / loop.GetMeasurements().realCurveLength, beam);
        }
        ropes?.AddRange(new[] { sag, swing, chain, loop });
    }

    static Rope AddRope(string name, Material material, float radius, Vector3 a, Vector3 b, Vector3 c) =>
        AddRope(name, material, radius, new[] { a, b, c });

    static Rope AddRope(string name, Material material, float radius, Vector3 a, Vector3 b, Action<Rope>? configure = null) =>
        AddRope(name, material, radius, new[] { a, b }, configure);

    static Rope AddRope(string name, Material material, float radius, Vector3[] worldPoints, Action<Rope>? configure = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = worldPoints[0];
        var rope = o.Add<Rope>();
        rope.material = material;
        rope.radius = radius;
        rope.radialVertices = 8;
        rope.interpolation = RopeInterpolation.Interpolate;
        rope.simulation.solverIterations = 8;
        foreach (var p in worldPoints) rope.spawnPoints.Add(p - worldPoints[0]);
        configure?.Invoke(rope);
        return rope;
    }

    static void PinEnds(Rope rope, Transform to, bool first, bool last)
    {
        if (!rope.EnsureInitialized()) return;
        if (first) PinAt(rope, 0f, to);
        if (last) PinAt(rope, 1f, to);
    }

    /// <summary>
    /// Holds the particle at a place along the rope (0 = first, 1 = last) where it lies now, fixed to an object.
    /// A connection rather than a pinned particle: when the rope is cut, the piece holding it stays hung.
    /// </summary>
    public static RopeConnection? PinAt(Rope rope, float location, Transform to)
    {
        if (!rope.EnsureInitialized()) return null;
        var m = rope.GetMeasurements();
        int i = rope.GetParticleIndexAt(location * m.realCurveLength);
        var c = rope.Add<RopeConnection>();
        c.type = RopeConnectionType.PinRopeToTransform;
        c.ropeLocation = location;
        c.transformSettings.transform = to;
        c.localConnectionPoint = to.InverseTransformPoint(rope.GetPositionAt(i));
        rope.SetMassMultiplierAt(i, 0f);
        return c;
    }

    static Transform AddGantry(Vector3 origin)
    {
        var gantry = new SceneObject(Texts.RopeYardGantry);
        gantry.Transform.Position = origin;
        var wood = new Material(Shaders.Lit) { Color = new Color(0.36f, 0.27f, 0.2f) };
        var post = MeshBuilder.Box(new Vector3(0.25f, BeamHeight, 0.25f));
        foreach (float x in new[] { -HalfSpan, HalfSpan })
        {
            var p = new SceneObject(Texts.RopeYardPost);
            p.Transform.SetParent(gantry.Transform, false);
            p.Transform.LocalPosition = new Vector3(x, BeamHeight * 0.5f, 0f);
            p.Add<MeshFilter>().SharedMesh = post;
            p.Add<MeshRenderer>().SharedMaterial = wood;
            p.Add<BoxCollider>().Size = new Vector3(0.25f, BeamHeight, 0.25f);
        }
        var beam = new SceneObject(Texts.RopeYardBeam);
        beam.Transform.SetParent(gantry.Transform, false);
        beam.Transform.LocalPosition = new Vector3(0f, BeamHeight + 0.05f, 0f);
        var size = new Vector3(2f * HalfSpan + 0.5f, 0.3f, 0.3f);
        beam.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        beam.Add<MeshRenderer>().SharedMaterial = wood;
        beam.Add<BoxCollider>().Size = size;
        return beam.Transform;
    }

    /// <summary>
    /// One chain link about the local z axis, drawn per particle at half the spacing per unit: a stadium of wire
    /// in the y-z plane reaching a little past the next particle, so neighbouring links (rolled 90 degrees) hook.
    /// </summary>
    public static Mesh ChainLinkMesh(int around = 24, int wire = 8)
    {
        const float halfWidth = 0.55f, wireRadius = 0.17f, start = -0.2f, end = 2.2f;
        float straight = end - start - 2f * halfWidth;
        // Centreline of the stadium, parameterised by arc length.
        float arc = MathF.PI * halfWidth;
        float total = 2f * straight + 2f * arc;
        var verts = new Vector3[around * wire];
        var norms = new Vector3[around * wire];
        for (int i = 0; i < around; i++)
        {
            float s = i / (float)around * total;
            Vector3 c, outward;
            if (s < straight) { c = new Vector3(0f, halfWidth, start + halfWidth + s); outward = Vector3.UnitY; }
            else if (s < straight + arc)
            {
                float a = (s - straight) / halfWidth;
                outward = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                c = new Vector3(0f, 0f, end - halfWidth) + outward * halfWidth;
            }
            else if (s < 2f * straight + arc) { c = new Vector3(0f, -halfWidth, end - halfWidth - (s - straight - arc)); outward = -Vector3.UnitY; }
            else
            {
                float a = MathF.PI + (s - 2f * straight - arc) / halfWidth;
                outward = new Vector3(0f, MathF.Cos(a), MathF.Sin(a));
                c = new Vector3(0f, 0f, start + halfWidth) + outward * halfWidth;
            }
            for (int k = 0; k < wire; k++)
            {
                float phi = k / (float)wire * MathF.Tau;
                var n = outward * MathF.Cos(phi) + Vector3.UnitX * MathF.Sin(phi);
                verts[i * wire + k] = c + n * wireRadius;
                norms[i * wire + k] = n;
            }
        }
        var tris = new List<int>(around * wire * 6);
        for (int i = 0; i < around; i++)
            for (int k = 0; k < wire; k++)
            {
                int a = i * wire + k, b = i * wire + (k + 1) % wire, c = (i + 1) % around * wire + k, d = (i + 1) % around * wire + (k + 1) % wire;
                Face(verts, norms, tris, a, b, c);
                Face(verts, norms, tris, c, b, d);
            }
        var mesh = new Mesh(Texts.RopeYardChainLink);
        mesh.SetVertices(verts);
        mesh.SetNormals(norms);
        mesh.SetTriangles(tris.ToArray());
        return mesh;
    }

    // Winds each triangle to face along its vertex normal (outward).
    static void Face(Vector3[] v, Vector3[] n, List<int> tris, int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) >= 0f) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }
}
