using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Scenes;

/// <summary>Ripples its own copy of the object's mesh every frame (the vertex count never changes).</summary>
public sealed class WavingFlag : Behaviour
{
    public float Amplitude = 0.15f;
    public float WaveLength = 1.5f;
    public float Speed = 3f;

    Mesh? mesh;
    Vector3[] rest = Array.Empty<Vector3>();
    Vector3[] moved = Array.Empty<Vector3>();

    protected override void OnStart()
    {
        var filter = Get<MeshFilter>();
        if (filter is null) return;
        mesh = filter.Mesh;
        mesh.MarkDynamic();
        rest = mesh.Vertices;
        moved = new Vector3[rest.Length];
    }

    protected override void OnFrame()
    {
        if (mesh is null) return;
        float t = Time.Now * Speed;
        for (int i = 0; i < rest.Length; i++)
        {
            var p = rest[i];
            // The edge at x = -width/2 is held; the wave grows toward the free end.
            float reach = p.X - rest[0].X;
            moved[i] = p + new Vector3(0, 0, MathF.Sin(reach / WaveLength * MathF.Tau - t) * Amplitude * reach);
        }
        mesh.SetVertices(moved);
        mesh.RecalculateNormals();
    }
}
