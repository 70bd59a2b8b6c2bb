using System.Numerics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Physics;

// The one place where physics meets rendering types: a rendering TerrainData or Mesh is turned into the plain
// shape inputs of ShapeInputs.cs (a height sample grid with its size, a point and triangle list). Physics
// itself builds its shapes from those inputs only.

/// <summary>Reads a terrain's height field for its collider (heights 0..1 of Size.Y).</summary>
internal sealed class TerrainDataHeightfield(TerrainData data) : IHeightfieldSource
{
    public TerrainData Data { get; } = data;
    public int SamplesX => Data.HeightmapResolution;
    public int SamplesZ => Data.HeightmapResolution;
    public float GetHeight(int x, int z) => Data.Size.Y > 0f ? Data.GetHeight(x, z) / Data.Size.Y : 0f;
    public Vector3 Size => Data.Size;
    public long Version => Data.IsAlive ? Data.Version : -1;
}

public sealed partial class TerrainCollider
{
    /// <summary>The terrain whose height field this collider follows (re-read when the data changes).</summary>
    public TerrainData? TerrainData
    {
        get => (Source as TerrainDataHeightfield)?.Data;
        set => Source = value is null ? null : new TerrainDataHeightfield(value);
    }
}

public sealed partial class MeshCollider
{
    Mesh? sharedMesh;

    /// <summary>The mesh whose vertices (and, when not convex, triangles) give the shape; read once when set.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            if (value is null || !value.IsAlive) { SetMesh(ReadOnlySpan<Vector3>.Empty, ReadOnlySpan<int>.Empty); return; }
            var indices = new List<int>();
            for (int s = 0; s < value.SubMeshCount; s++) indices.AddRange(value.GetTriangles(s));
            SetMesh(value.Vertices, indices.ToArray());
        }
    }
}
