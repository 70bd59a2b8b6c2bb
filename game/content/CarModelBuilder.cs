using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Content;

/// <summary>What a piece of the car body is, which decides its material and where it hinges.</summary>
public enum CarPartKind { Shell, Glass, Hood, Door, Lid, Bumper, Lamp }

/// <summary>One piece of a built body: its mesh in its own space, placed at <see cref="Pivot"/> in car space.</summary>
public sealed record CarPartMesh(string Name, CarPartKind Kind, Mesh Mesh, Vector3 Pivot, Color Colour);

/// <summary>
/// Builds a low-poly car body from a <see cref="CarBodyShape"/>: the shell's surface is traced from the
/// <see cref="CarBodyField"/> on an even grid (so its vertices are spread evenly and can be dented later),
/// then cut into shell, glass, hood, doors, rear lid and bumpers, each pivoted where it hinges, with the lamps
/// laid on the surface. Same shape in, same meshes out.
/// </summary>
public static class CarModelBuilder
{
    static readonly Color GlassColour = new(0.07f, 0.09f, 0.12f);

    /// <summary>Builds the model under a parent: a root holding the shell, with every other part a child of it.</summary>
    public static SceneObject Build(CarBodyShape shape, SceneObject parent)
    {
        var parts = BuildParts(shape);
        var root = new SceneObject(Texts.CarModel) { Layer = parent.Layer };
        root.Transform.SetParent(parent.Transform, keepWorldPose: false);
        root.Transform.LocalPosition = Vector3.Zero;
        var materials = new Dictionary<Color, Material>();
        foreach (var part in parts)
        {
            SceneObject o;
            if (part.Kind == CarPartKind.Shell) o = root;
            else
            {
                o = new SceneObject(part.Name) { Layer = root.Layer };
                o.Transform.SetParent(root.Transform, keepWorldPose: false);
                o.Transform.LocalPosition = part.Pivot;
            }
            o.Add<MeshFilter>().SharedMesh = part.Mesh;
            o.Add<MeshRenderer>().SharedMaterial = MaterialFor(part, materials);
        }
        return root;
    }

    static Material MaterialFor(CarPartMesh part, Dictionary<Color, Material> made)
    {
        if (part.Kind == CarPartKind.Lamp)
        {
            // Each lamp has its own material so that it can be switched on its own; it reads as lit
            // whatever the scene's light does.
            var lamp = new Material(Shaders.Unlit, part.Name) { Color = part.Colour };
            lamp.SetColor(Material.EmissionColorProperty, part.Colour);
            lamp.EnableKeyword(Material.EmissionKeyword);
            return lamp;
        }
        if (made.TryGetValue(part.Colour, out var m)) return m;
        m = new Material(Shaders.Lit) { Color = part.Colour };
        made[part.Colour] = m;
        return m;
    }

    // Tracing a body takes a tenth of a second; the geometry is pure data of the shape, so it is traced once
    // per process and every host gets its own meshes made from it.
    sealed record PartGeometry(string Name, CarPartKind Kind, Vector3[] V, Vector3[] N, Vector2[] Uv, int[] I, Vector3 Pivot, Color Colour);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, PartGeometry[]> traced = new();

    /// <summary>Every part's mesh, the shell first.</summary>
    public static List<CarPartMesh> BuildParts(CarBodyShape shape)
    {
        var geometry = traced.GetOrAdd(shape.Fingerprint(), _ => Capture(TraceParts(shape)));
        var parts = new List<CarPartMesh>(geometry.Length);
        foreach (var g in geometry)
        {
            var mesh = new Mesh(g.Name);
            mesh.SetVertices(g.V);
            mesh.SetNormals(g.N);
            mesh.SetUv(g.Uv);
            mesh.SetTriangles(g.I);
            parts.Add(new CarPartMesh(g.Name, g.Kind, mesh, g.Pivot, g.Colour));
        }
        return parts;
    }

    static PartGeometry[] Capture(List<CarPartMesh> parts) =>
        parts.Select(p => new PartGeometry(p.Name, p.Kind, p.Mesh.Vertices, p.Mesh.Normals, p.Mesh.Uv, p.Mesh.Triangles, p.Pivot, p.Colour)).ToArray();

    static List<CarPartMesh> TraceParts(CarBodyShape shape)
    {
        var field = new CarBodyField(shape);
        var surface = Trace(field);
        var parts = Split(field, surface);
        AddLamps(field, parts);
        return parts;
    }

    // ---- the surface ----

    sealed class Surface
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        /// <summary>Quads as four vertex indices, already wound to face outward.</summary>
        public readonly List<(int A, int B, int C, int D)> Quads = new();
    }

    // Surface nets: one vertex per grid cell the surface passes through, pulled onto the surface; one quad per
    // grid edge it crosses.
    static Surface Trace(CarBodyField field)
    {
        var shape = field.Shape;
        float h = shape.CellSize;
        float top = 0f;
        foreach (var p in shape.CabinProfile) top = MathF.Max(top, p.Y);
        foreach (var p in shape.LowerProfile) top = MathF.Max(top, p.Y);
        var min = new Vector3(-shape.Width * 0.5f - 1.5f * h, field.Floor - 1.5f * h, field.TailZ - 1.5f * h);
        var max = new Vector3(shape.Width * 0.5f + 1.5f * h, top + 1.5f * h, field.FrontZ + 1.5f * h);
        int nx = (int)MathF.Ceiling((max.X - min.X) / h) + 1;
        int ny = (int)MathF.Ceiling((max.Y - min.Y) / h) + 1;
        int nz = (int)MathF.Ceiling((max.Z - min.Z) / h) + 1;
        // Centre the grid on the car so both sides are traced alike.
        min.X = -(nx - 1) * h * 0.5f;

        var value = new float[nx * ny * nz];
        int Idx(int x, int y, int z) => (z * ny + y) * nx + x;
        Vector3 Pos(int x, int y, int z) => min + new Vector3(x, y, z) * h;
        for (int z = 0; z < nz; z++)
            for (int y = 0; y < ny; y++)
                for (int x = 0; x < nx; x++)
                    value[Idx(x, y, z)] = field.Distance(Pos(x, y, z));

        var s = new Surface();
        var cell = new int[(nx - 1) * (ny - 1) * (nz - 1)];
        int Cell(int x, int y, int z) => (z * (ny - 1) + y) * (nx - 1) + x;
        Array.Fill(cell, -1);
        Span<float> c = stackalloc float[8];
        for (int z = 0; z < nz - 1; z++)
            for (int y = 0; y < ny - 1; y++)
                for (int x = 0; x < nx - 1; x++)
                {
                    int inside = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        c[k] = value[Idx(x + (k & 1), y + ((k >> 1) & 1), z + (k >> 2))];
                        if (c[k] < 0f) inside++;
                    }
                    if (inside == 0 || inside == 8) continue;
                    var sum = Vector3.Zero;
                    int count = 0;
                    for (int a = 0; a < 8; a++)
                        for (int bit = 1; bit < 8; bit <<= 1)
                        {
                            if ((a & bit) != 0) continue;
                            int b = a | bit;
                            if ((c[a] < 0f) == (c[b] < 0f)) continue;
                            float t = c[a] / (c[a] - c[b]);
                            var pa = new Vector3(a & 1, (a >> 1) & 1, a >> 2);
                            var pb = new Vector3(b & 1, (b >> 1) & 1, b >> 2);
                            sum += pa + (pb - pa) * t;
                            count++;
                        }
                    var cellMin = Pos(x, y, z);
                    var p = cellMin + sum / count * h;
                    // Onto the surface, but never out of the cell, so the quads keep their shape.
                    for (int it = 0; it < 2; it++)
                    {
                        float d = field.Distance(p);
                        p -= field.Gradient(p) * d;
                        p = Vector3.Clamp(p, cellMin, cellMin + new Vector3(h));
                    }
                    cell[Cell(x, y, z)] = s.V.Count;
                    s.V.Add(p);
                    s.N.Add(field.Gradient(p));
                }

        for (int z = 1; z < nz - 1; z++)
            for (int y = 1; y < ny - 1; y++)
                for (int x = 1; x < nx - 1; x++)
                {
                    bool here = value[Idx(x, y, z)] < 0f;
                    // Edges toward +x, +y and +z; the four cells around each edge form the quad.
                    if (x < nx - 1 && here != (value[Idx(x + 1, y, z)] < 0f))
                        AddQuad(s, cell[Cell(x, y - 1, z - 1)], cell[Cell(x, y, z - 1)], cell[Cell(x, y, z)], cell[Cell(x, y - 1, z)], here ? Vector3.UnitX : -Vector3.UnitX);
                    if (y < ny - 1 && here != (value[Idx(x, y + 1, z)] < 0f))
                        AddQuad(s, cell[Cell(x - 1, y, z - 1)], cell[Cell(x, y, z - 1)], cell[Cell(x, y, z)], cell[Cell(x - 1, y, z)], here ? Vector3.UnitY : -Vector3.UnitY);
                    if (z < nz - 1 && here != (value[Idx(x, y, z + 1)] < 0f))
                        AddQuad(s, cell[Cell(x - 1, y - 1, z)], cell[Cell(x, y - 1, z)], cell[Cell(x, y, z)], cell[Cell(x - 1, y, z)], here ? Vector3.UnitZ : -Vector3.UnitZ);
                }
        return s;
    }

    static void AddQuad(Surface s, int a, int b, int c, int d, Vector3 outward)
    {
        if (a < 0 || b < 0 || c < 0 || d < 0) return;
        var n = Vector3.Cross(s.V[b] - s.V[a], s.V[c] - s.V[a]) + Vector3.Cross(s.V[c] - s.V[a], s.V[d] - s.V[a]);
        s.Quads.Add(Vector3.Dot(n, outward) >= 0f ? (a, b, c, d) : (a, d, c, b));
    }

    // ---- cutting the surface into parts ----

    enum Piece { Shell, Glass, Hood, DoorFL, DoorFR, DoorRL, DoorRR, Lid, BumperFront, BumperRear }

    static List<CarPartMesh> Split(CarBodyField field, Surface s)
    {
        var shape = field.Shape;
        var pieceCount = Enum.GetValues<Piece>().Length;
        var lists = new List<(int, int, int, int)>[pieceCount];
        for (int i = 0; i < pieceCount; i++) lists[i] = new();
        foreach (var q in s.Quads)
        {
            var centre = (s.V[q.A] + s.V[q.B] + s.V[q.C] + s.V[q.D]) * 0.25f;
            var normal = Vec.NormalizeOrZero(s.N[q.A] + s.N[q.B] + s.N[q.C] + s.N[q.D]);
            lists[(int)Classify(field, centre, normal)].Add(q);
        }

        var paint = shape.Paint;
        var bumper = shape.PaintedBumpers ? shape.Paint : shape.Trim;
        var result = new List<CarPartMesh>
        {
            MakePart(s, lists[(int)Piece.Shell], Texts.CarModel, CarPartKind.Shell, paint, _ => Vector3.Zero),
            MakePart(s, lists[(int)Piece.Glass], Texts.CarGlass, CarPartKind.Glass, GlassColour, b => b.Center),
            // Hinged at its rear edge, by the windscreen.
            MakePart(s, lists[(int)Piece.Hood], Texts.CarHood, CarPartKind.Hood, paint, b => new Vector3(0f, b.Max.Y, b.Min.Z)),
        };
        // Doors hang on their front edge, on the outside of the body.
        Vector3 DoorHinge(Bounds b) => new(b.Center.X < 0f ? b.Min.X : b.Max.X, b.Center.Y, b.Max.Z);
        result.Add(MakePart(s, lists[(int)Piece.DoorFL], Texts.DoorFrontLeft, CarPartKind.Door, paint, DoorHinge));
        result.Add(MakePart(s, lists[(int)Piece.DoorFR], Texts.DoorFrontRight, CarPartKind.Door, paint, DoorHinge));
        if (shape.FourDoors)
        {
            result.Add(MakePart(s, lists[(int)Piece.DoorRL], Texts.DoorRearLeft, CarPartKind.Door, paint, DoorHinge));
            result.Add(MakePart(s, lists[(int)Piece.DoorRR], Texts.DoorRearRight, CarPartKind.Door, paint, DoorHinge));
        }
        var lid = lists[(int)Piece.Lid];
        result.Add(shape.Lid switch
        {
            CarLidKind.Trunk => MakePart(s, lid, Texts.CarTrunkLid, CarPartKind.Lid, paint, b => new Vector3(0f, b.Max.Y, b.Max.Z)),
            CarLidKind.Hatch => MakePart(s, lid, Texts.CarHatch, CarPartKind.Lid, paint, _ => RoofRearEdge(shape)),
            _ => MakePart(s, lid, Texts.CarTailgate, CarPartKind.Lid, paint, b => new Vector3(0f, b.Min.Y, b.Center.Z)),
        });
        result.Add(MakePart(s, lists[(int)Piece.BumperFront], Texts.BumperFront, CarPartKind.Bumper, bumper, b => b.Center));
        result.Add(MakePart(s, lists[(int)Piece.BumperRear], Texts.BumperRear, CarPartKind.Bumper, bumper, b => b.Center));
        return result;
    }

    // A hatch hangs from the back of the roof.
    static Vector3 RoofRearEdge(CarBodyShape shape)
    {
        var best = shape.CabinProfile[0];
        foreach (var p in shape.CabinProfile)
            if (p.Y > shape.RoofHeight - 0.1f && p.X < best.X) best = p;
        return new Vector3(0f, best.Y, best.X);
    }

    static Piece Classify(CarBodyField field, Vector3 c, Vector3 n)
    {
        var shape = field.Shape;
        float lower = field.LowerBody(c);
        bool cabin = field.Cabin(c) < 0.03f && lower > 0.035f;
        if (cabin)
        {
            bool glass;
            if (MathF.Abs(n.X) > 0.6f)
            {
                // Side windows, framed by the pillars and the roof rail.
                bool bPillar = shape.FourDoors && MathF.Abs(c.Z - shape.DoorSplitZ) < 0.06f;
                glass = -field.CabinOutline(c.Z, c.Y) > 0.075f && lower > 0.06f && !bPillar;
            }
            else glass = n.Y < 0.9f && lower > 0.06f && MathF.Abs(c.X) < field.CabinHalfWidthAt(c.Z, c.Y) - 0.11f;
            if (glass) return Piece.Glass;
        }

        float arch = shape.WheelRadius + 0.12f;
        float frontLimit = MathF.Max(field.FrontZ - 0.42f, shape.FrontAxleZ + arch);
        float rearLimit = MathF.Min(field.TailZ + 0.42f, shape.RearAxleZ - arch);
        if (c.Y < shape.FrontBumperTop && c.Z > frontLimit) return Piece.BumperFront;
        if (c.Y < shape.RearBumperTop && c.Z < rearLimit) return Piece.BumperRear;
        if (cabin) return Piece.Shell;

        float cabinFront = float.MinValue, cabinRear = float.MaxValue;
        foreach (var p in shape.CabinProfile) { cabinFront = MathF.Max(cabinFront, p.X); cabinRear = MathF.Min(cabinRear, p.X); }
        float sideInset = field.HalfWidthLower(c.Y) - MathF.Abs(c.X);

        if (n.Y > 0.5f && c.Z > cabinFront - 0.05f && c.Y > shape.FrontBumperTop && sideInset > 0.06f) return Piece.Hood;

        switch (shape.Lid)
        {
            case CarLidKind.Trunk when n.Y > 0.5f && c.Z < cabinRear + 0.05f && c.Y > shape.RearBumperTop + 0.1f && sideInset > 0.06f:
            case CarLidKind.Hatch when n.Z < -0.35f && c.Z < field.TailZ + 0.4f && c.Y > shape.RearBumperTop && sideInset > 0.08f:
            case CarLidKind.Tailgate when c.Z < field.TailZ + shape.BedWall + 0.03f && c.Y > shape.RearBumperTop && MathF.Abs(c.X) < shape.Width * 0.5f - 0.1f:
                return Piece.Lid;
        }

        float wellClear = MathF.Min(MathF.Abs(c.Z - shape.FrontAxleZ), MathF.Abs(c.Z - shape.RearAxleZ));
        if (MathF.Abs(n.X) > 0.5f && MathF.Abs(c.X) > shape.Width * 0.3f && c.Y > shape.SillHeight
            && c.Y < shape.BeltHeight + 0.08f && wellClear > shape.WheelRadius + 0.1f)
        {
            bool left = c.X < 0f;
            if (c.Z <= shape.FrontDoorZ && c.Z > shape.DoorSplitZ) return left ? Piece.DoorFL : Piece.DoorFR;
            if (shape.FourDoors && c.Z <= shape.DoorSplitZ && c.Z > shape.RearDoorEndZ) return left ? Piece.DoorRL : Piece.DoorRR;
        }
        return Piece.Shell;
    }

    // Copies the quads' vertices into a mesh of their own, about the pivot the rule picks from their bounds.
    static CarPartMesh MakePart(Surface s, List<(int A, int B, int C, int D)> quads, string name, CarPartKind kind, Color colour, Func<Bounds, Vector3> pivotRule)
    {
        var map = new Dictionary<int, int>();
        var data = new MeshData();
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        int Map(int i)
        {
            if (map.TryGetValue(i, out int j)) return j;
            var p = s.V[i];
            mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
            j = data.Add(p, s.N[i], new Vector2(p.X + p.Z, p.Y));
            map[i] = j;
            return j;
        }
        foreach (var (a, b, c, d) in quads)
        {
            int ia = Map(a), ib = Map(b), ic = Map(c), id = Map(d);
            // Split along the shorter diagonal; drop any triangle that has collapsed.
            if (Vector3.DistanceSquared(data.V[ia], data.V[ic]) <= Vector3.DistanceSquared(data.V[ib], data.V[id]))
            { TriIfSound(data, ia, ib, ic); TriIfSound(data, ia, ic, id); }
            else { TriIfSound(data, ia, ib, id); TriIfSound(data, ib, ic, id); }
        }
        var bounds = default(Bounds);
        if (map.Count > 0) bounds.SetMinMax(mn, mx);
        var pivot = map.Count > 0 ? pivotRule(bounds) : Vector3.Zero;
        for (int i = 0; i < data.V.Count; i++) data.V[i] -= pivot;
        return new CarPartMesh(name, kind, data.ToMesh(name), pivot, colour);
    }

    const float MinTriangleArea = 1e-5f;

    static void TriIfSound(MeshData data, int a, int b, int c)
    {
        if (Vector3.Cross(data.V[b] - data.V[a], data.V[c] - data.V[a]).Length() * 0.5f < MinTriangleArea) return;
        data.Tri(a, b, c);
    }

    // ---- lamps ----

    static void AddLamps(CarBodyField field, List<CarPartMesh> parts)
    {
        var shape = field.Shape;
        float hw = shape.Width * 0.5f;
        float head = shape.HeadlightHeight, tail = shape.TailLightHeight;
        var white = new Color(1f, 0.97f, 0.86f);
        var amber = new Color(1f, 0.55f, 0.05f);
        var red = new Color(0.7f, 0.04f, 0.04f);
        var brake = new Color(1f, 0.12f, 0.1f);
        var reverse = new Color(0.92f, 0.94f, 0.98f);
        // Name (left, right), side offset in from the body side, height, size (across, up), facing forward, colour.
        (string L, string R, float In, float Y, Vector2 Size, bool Front, Color Colour)[] lamps =
        [
            (Texts.HeadlightLeft, Texts.HeadlightRight, 0.32f, head, new(0.32f, 0.11f), true, white),
            (Texts.IndicatorFrontLeft, Texts.IndicatorFrontRight, 0.12f, head, new(0.09f, 0.08f), true, amber),
            (Texts.TailLightLeft, Texts.TailLightRight, 0.2f, tail, new(0.22f, 0.1f), false, red),
            (Texts.BrakeLightLeft, Texts.BrakeLightRight, 0.42f, tail, new(0.16f, 0.08f), false, brake),
            (Texts.IndicatorRearLeft, Texts.IndicatorRearRight, 0.18f, tail - 0.11f, new(0.16f, 0.06f), false, amber),
            (Texts.ReverseLightLeft, Texts.ReverseLightRight, 0.42f, tail - 0.1f, new(0.12f, 0.06f), false, reverse),
        ];
        foreach (var lamp in lamps)
            for (int side = 0; side < 2; side++)
            {
                float x = (side == 0 ? -1f : 1f) * (hw - lamp.In);
                var origin = new Vector3(x, lamp.Y, lamp.Front ? field.FrontZ + 0.6f : field.TailZ - 0.6f);
                var hit = field.Raycast(origin, lamp.Front ? -Vector3.UnitZ : Vector3.UnitZ, 0.6f + field.FrontZ - field.TailZ);
                if (hit is null) continue;
                var n = field.Gradient(hit.Value);
                parts.Add(LampPart(side == 0 ? lamp.L : lamp.R, hit.Value, n, lamp.Size, lamp.Colour));
            }
    }

    // A thin flat box centred on the surface, half sunk into it.
    static CarPartMesh LampPart(string name, Vector3 at, Vector3 normal, Vector2 size, Color colour)
    {
        var right = Vec.NormalizeOrZero(Vector3.Cross(Vector3.UnitY, normal));
        if (right == Vector3.Zero) right = Vector3.UnitX;
        var up = Vector3.Cross(normal, right);
        var data = new MeshData();
        data.Box(Vector3.Zero, right, up, normal, new Vector3(size.X * 0.5f, size.Y * 0.5f, 0.015f));
        return new CarPartMesh(name, CarPartKind.Lamp, data.ToMesh(name), at, colour);
    }
}
