using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// Draws queued for this frame's render only (from frame, after-frame or immediate-GUI code). Matrices are
/// copied at call time, so callers may reuse their arrays at once. The queue is emptied after rendering.
/// </summary>
public static class ImmediateDraw
{
    public static void Mesh(Mesh mesh, Matrix4x4 world, Material material, int layer, Camera? camera = null,
        int subMesh = 0, ShadowMode castShadows = ShadowMode.On, bool receiveShadows = true)
    {
        if (mesh is null || !mesh.IsAlive || material is null || !material.IsAlive) return;
        RenderModule.Current?.QueueImmediate(mesh, subMesh, material, new ReadOnlySpan<Matrix4x4>(in world), 1, castShadows, receiveShadows, layer, camera, instanced: false);
    }

    /// <summary>The first count matrices are copied; any count is fine (backends split big batches).</summary>
    public static void Instanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int count,
        ShadowMode castShadows = ShadowMode.On, bool receiveShadows = true, int layer = 0, Camera? camera = null)
    {
        if (mesh is null || !mesh.IsAlive || material is null || !material.IsAlive) return;
        count = Math.Clamp(count, 0, matrices.Length);
        if (count == 0) return;
        RenderModule.Current?.QueueImmediate(mesh, subMesh, material, matrices[..count], count, castShadows, receiveShadows, layer, camera, instanced: true);
    }
}

internal struct ImmediateRequest
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4[] Matrices;
    public int Count;
    public ShadowMode Shadows;
    public bool ReceiveShadows;
    public int Layer;
    public Camera? Camera;
    public bool Instanced;
}
