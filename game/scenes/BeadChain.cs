/*
 * Rebuilds the bead matrices each frame from the end points, sag and bead size, while the bead
 * count, mesh and colour are fixed in OnStart.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Scenes;

/// <summary>A sagging string of beads between two points, drawn each frame as one instanced batch.</summary>
public sealed class BeadChain : Behaviour
{
    public Vector3 From, To;
    public int Beads = 24;
    public float Sag = 1.2f;
    public float BeadSize = 0.22f;
    public Color Colour = new(0.95f, 0.85f, 0.3f);

    Mesh? bead;
    Material? material;
    Matrix4x4[] matrices = Array.Empty<Matrix4x4>();

    protected override void OnStart()
    {
        bead = MeshBuilder.Sphere(0.5f, 10);
        material = new Material(Shaders.Lit, "Bead") { Color = Colour };
        // At least two, since OnFrame divides by the length minus one.
        matrices = new Matrix4x4[Math.Max(2, Beads)];
    }

    protected override void OnFrame()
    {
        if (bead is null || material is null) return;
        float sway = MathF.Sin(Time.Now * 1.3f) * 0.3f;
        for (int i = 0; i < matrices.Length; i++)
        {
            float t = i / (matrices.Length - 1f);
            // 4t(1 - t) is 0 at both ends and 1 in the middle, so the ends stay put: with a sag of
            // 1.2, t = 0.25 hangs 0.9 lower.
            var p = Vector3.Lerp(From, To, t) + new Vector3(0, -4f * Sag * t * (1 - t), sway * 4f * t * (1 - t));
            matrices[i] = Matrix4x4.CreateScale(BeadSize) * Matrix4x4.CreateTranslation(p);
        }
        ImmediateDraw.Instanced(bead, 0, material, matrices, matrices.Length, ShadowMode.On, true, SceneObject.Layer);
    }
}
