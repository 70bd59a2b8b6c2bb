using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Strandwork;

/// <summary>
/// A drifting field of specks drawn on a small sphere around the object: each speck wanders through a cube of
/// the field's size, wraps to the far side when it leaves the field, and shrinks to nothing near the edge. An
/// inside-out copy of a sphere mesh can be drawn around it as a shell.
/// </summary>
public sealed class SpeckField : Behaviour
{
    public const int SpeckCount = 32;
    public const float FieldRadius = 10f;
    /// <summary>Radius of the sphere the specks are drawn on.</summary>
    public const float DrawRadius = 0.3f;

    public Material? speckMaterial;
    public Mesh? speckMesh;
    public float speckScale = 0.5f;
    public float speckMaxSpeed = 1f;
    public Material? sphereMaterial;
    public Mesh? sphereMesh;

    Mesh? insideOutSphere;
    readonly Vector3[] speckPositions = new Vector3[SpeckCount];
    readonly Vector3[] speckVelocities = new Vector3[SpeckCount];
    readonly Matrix4x4[] speckMatrices = new Matrix4x4[SpeckCount];
    bool built;

    public ReadOnlySpan<Vector3> SpeckPositions => speckPositions;
    public ReadOnlySpan<Matrix4x4> SpeckMatrices => speckMatrices;
    public Mesh? InsideOutSphere => insideOutSphere;

    protected override void OnStart() => Rebuild();

    /// <summary>New random specks, and a fresh inside-out copy of the sphere mesh.</summary>
    public void Rebuild()
    {
        for (int i = 0; i < SpeckCount; i++)
        {
            speckPositions[i] = new Vector3(GameRandom.Range(-FieldRadius, FieldRadius), GameRandom.Range(-FieldRadius, FieldRadius), GameRandom.Range(-FieldRadius, FieldRadius));
            speckVelocities[i] = GameRandom.InsideUnitSphere * GameRandom.Range(0f, 1f) * speckMaxSpeed;
        }
        if (insideOutSphere is not null) World.Destroy(insideOutSphere);
        insideOutSphere = sphereMesh is { IsAlive: true } ? InsideOut(sphereMesh) : null;
        built = true;
    }

    /// <summary>A copy with the normals negated and every triangle's winding reversed.</summary>
    public static Mesh InsideOut(Mesh source)
    {
        var normals = source.Normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = -normals[i];
        var tris = source.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        var m = new Mesh(source.Name);
        m.SetVertices(source.Vertices);
        m.SetNormals(normals);
        m.SetUv(source.Uv);
        m.SetTriangles(tris);
        m.RecalculateBounds();
        return m;
    }

    protected override void OnFrame()
    {
        if (!built) return;
        Step(Time.Delta);
        var t = Transform;
        if (insideOutSphere is not null && sphereMaterial is not null)
            ImmediateDraw.Mesh(insideOutSphere, t.LocalToWorld, sphereMaterial, 0, castShadows: ShadowMode.Off, receiveShadows: false);
        if (speckMesh is not null && speckMaterial is not null)
        {
            speckMaterial.EnableInstancing = true;
            ImmediateDraw.Instanced(speckMesh, 0, speckMaterial, speckMatrices, SpeckCount, ShadowMode.Off, false);
        }
    }

    /// <summary>Drifts the specks by one frame and rebuilds their matrices.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) return;
        var t = Transform;
        var scale = t.LossyScale * speckScale;
        for (int i = 0; i < SpeckCount; i++)
        {
            var p = speckPositions[i] + speckVelocities[i] * dt;
            float len = p.Length();
            if (len > FieldRadius) { p = -p / len * FieldRadius; len = FieldRadius; }
            speckPositions[i] = p;
            var u = len > 0.00001f ? p / len : Vector3.Zero;
            float f = MathF.Min(len / FieldRadius, 1f);
            f *= f; f *= f;
            speckMatrices[i] = Matrix.TRS(t.TransformPoint(u * DrawRadius), Rot.LookRotation(u), scale * (1f - f));
        }
    }

    protected override void OnDestroy()
    {
        if (insideOutSphere is not null) World.Destroy(insideOutSphere);
        insideOutSphere = null;
    }
}
