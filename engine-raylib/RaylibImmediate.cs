/*
 * Emits textured quads, triangles and lines vertex by vertex into Rlgl's batch; V converts each
 * position to Raylib's frame and C each colour to bytes. Billboards and Line read their data from
 * the camera's render list and widen it with axes taken from the view, while Decal and DebugLines
 * use only what they are handed. The caller must have the 3D matrices, blend, depth and culling
 * state in place, because the methods here set none of them. They do leave their last texture
 * selected.
 */
using System.Numerics;
using Raylib_cs;
using Sandbox.Engine.Rendering;
using EngineColor = Sandbox.Engine.Mathematics.Color;

namespace Sandbox.Engine.Raylib;

/// <summary>
/// Camera-facing geometry built on the CPU each frame and sent through Raylib's batched immediate mode:
/// particle and flare billboards, line ribbons, decal quads and debug lines. Positions go through
/// <see cref="RaylibFrame"/> like everything else.
/// </summary>
internal static class RaylibImmediate
{
    static void V(Vector3 enginePoint)
    {
        var p = RaylibFrame.Point(enginePoint);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// ToByte clamps, so a colour times tint product above 1 saturates: 1.5 is sent as 255.
    /// </summary>
    static void C(EngineColor c)
    {
        Rlgl.Color4ub(RaylibMeshCache.ToByte(c.R), RaylibMeshCache.ToByte(c.G), RaylibMeshCache.ToByte(c.B), RaylibMeshCache.ToByte(c.A));
    }

    /// <summary>World right and up of the camera (rows of the view's rotation).</summary>
    public static (Vector3 Right, Vector3 Up) CameraAxes(in Matrix4x4 view) =>
        (new Vector3(view.M11, view.M21, view.M31), new Vector3(view.M12, view.M22, view.M32));

    /// <summary>
    /// Draws batch.Count sprites starting at batch.Start in the list's shared billboard array, all
    /// with one texture and one tint.
    /// </summary>
    public static void Billboards(CameraRenderList list, in BillboardBatch batch, uint texture, EngineColor tint)
    {
        var (right, up) = CameraAxes(list.View);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = batch.Start; i < batch.Start + batch.Count; i++)
        {
            var b = list.Billboards[i];
            // Size is the full edge length, so each half-axis is half of it.
            float h = b.Size * 0.5f;
            var r = right * h; var u = up * h;
            if (b.Rotation != 0)
            {
                // Rotation is in degrees and turns both half-axes within the camera plane: at 90,
                // r becomes the old u and u becomes the old -r. The tuple assignment reads both
                // old values before it stores either.
                float a = b.Rotation * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
                (r, u) = (r * cs + u * sn, u * cs - r * sn);
            }
            C(b.Color * tint);
            Rlgl.TexCoord2f(0, 0); V(b.Position - r - u);
            Rlgl.TexCoord2f(1, 0); V(b.Position + r - u);
            Rlgl.TexCoord2f(1, 1); V(b.Position + r + u);
            Rlgl.TexCoord2f(0, 1); V(b.Position - r + u);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Draws each segment as its own quad, widened sideways by half the width at each end, then
    /// adds round caps to an open line.
    /// </summary>
    public static void Line(CameraRenderList list, in LineStrip strip, uint texture, EngineColor tint)
    {
        int n = strip.Count;
        if (n < 2) return;
        var pts = list.LinePoints;
        // A loop has one more segment, back to the first point: 4 points give 4 segments looped
        // and 3 open. The modulo on the next index only wraps for that closing one.
        int segments = strip.Loop ? n : n - 1;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        float run = 0f;
        for (int s = 0; s < segments; s++)
        {
            var a = pts[strip.Start + s];
            var b = pts[strip.Start + (s + 1) % n];
            var d = b.Position - a.Position;
            float len = d.Length();
            // A segment this short has no usable direction for Side, so it is skipped and adds
            // nothing to run.
            if (len < 1e-6f) continue;
            var sa = Side(list, strip, a.Position, d) * (a.Width * 0.5f);
            var sb = Side(list, strip, b.Position, d) * (b.Width * 0.5f);
            float u0 = strip.TextureMode == LineTextureMode.Tile ? run : (float)s / segments;
            // In Tile mode u advances in line widths: a segment 3 long and 0.5 wide adds 6
            // repeats. The floor of 1e-4 keeps the division finite at zero width.
            run += len / MathF.Max(1e-4f, a.Width);
            float u1 = strip.TextureMode == LineTextureMode.Tile ? run : (float)(s + 1) / segments;
            C(a.Color * tint); Rlgl.TexCoord2f(u0, 0); V(a.Position - sa);
            C(b.Color * tint); Rlgl.TexCoord2f(u1, 0); V(b.Position - sb);
            C(b.Color * tint); Rlgl.TexCoord2f(u1, 1); V(b.Position + sb);
            C(a.Color * tint); Rlgl.TexCoord2f(u0, 1); V(a.Position + sa);
        }
        Rlgl.End();
        if (strip.CapVertices > 0 && !strip.Loop)
        {
            Cap(list, strip, pts[strip.Start], pts[strip.Start + 1].Position, texture, tint);
            Cap(list, strip, pts[strip.Start + n - 1], pts[strip.Start + n - 2].Position, texture, tint);
        }
    }

    /// <summary>
    /// Unit vector across the line, perpendicular to both its direction and the facing axis. When
    /// the line points straight along that axis the cross product vanishes, and UnitY is returned
    /// so no NaN reaches the vertices.
    /// </summary>
    static Vector3 Side(CameraRenderList list, in LineStrip strip, Vector3 p, Vector3 dir)
    {
        var facing = strip.Alignment == LineAlignment.TransformZ ? strip.AlignAxis : (list.Orthographic ? list.Forward : p - list.Position);
        var side = Vector3.Cross(dir, facing);
        float l = side.Length();
        return l > 1e-6f ? side / l : Vector3.UnitY;
    }

    // A half disc at an end of the line, facing the camera.
    static void Cap(CameraRenderList list, in LineStrip strip, LinePoint end, Vector3 neighbour, uint texture, EngineColor tint)
    {
        var outward = end.Position - neighbour;
        if (outward.LengthSquared() < 1e-12f) return;
        outward = Vector3.Normalize(outward);
        var side = Side(list, strip, end.Position, outward);
        float r = end.Width * 0.5f;
        // CapVertices counts the points between the two edges, so 3 of them give 4 wedges of 45
        // degrees. The angle runs from +side through outward to -side.
        int k = strip.CapVertices + 1;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < k; i++)
        {
            float a0 = MathF.PI * i / k, a1 = MathF.PI * (i + 1) / k;
            var p0 = end.Position + (side * MathF.Cos(a0) + outward * MathF.Sin(a0)) * r;
            var p1 = end.Position + (side * MathF.Cos(a1) + outward * MathF.Sin(a1)) * r;
            C(end.Color * tint);
            Rlgl.TexCoord2f(0.5f, 0.5f); V(end.Position);
            Rlgl.TexCoord2f(0.5f, 1f); V(p0);
            Rlgl.TexCoord2f(0.5f, 1f); V(p1);
        }
        Rlgl.End();
    }

    /// <summary>The decal's texture on the far face of its box, facing back toward the projector.</summary>
    public static void Decal(in DecalDraw d, uint texture, EngineColor tint)
    {
        var m = d.Box;
        // The box is a unit cube around its own origin, so z = 0.5 is one face and d.Box carries
        // its corners into the world.
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3(x, y, 0.5f), m);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        C(tint);
        Rlgl.TexCoord2f(0, 0); V(P(-0.5f, -0.5f));
        Rlgl.TexCoord2f(0, 1); V(P(-0.5f, 0.5f));
        Rlgl.TexCoord2f(1, 1); V(P(0.5f, 0.5f));
        Rlgl.TexCoord2f(1, 0); V(P(0.5f, -0.5f));
        Rlgl.End();
    }

    public static void DebugLines(List<Core.DebugLine> lines)
    {
        if (lines.Count == 0) return;
        // The default texture is plain white, so the lines show their vertex colour unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Lines);
        foreach (var l in lines)
        {
            C(l.Color);
            V(l.A);
            V(l.B);
        }
        Rlgl.End();
    }
}
