using System.Numerics;

namespace Sandbox.Engine.Physics;

// The plain inputs physics builds terrain and mesh shapes from. Nothing here knows where the data came from: the
// rendering side's terrain and meshes are turned into these in RenderingShapeAdapter.cs.
//   Height field: an IHeightfieldSource (a sample grid, its size and a version), or TerrainCollider.SetHeights + Size.
//   Mesh: a point list and a triangle index list, MeshCollider.SetMesh.

/// <summary>Height samples a terrain collider can read (terrain assets implement it).</summary>
public interface IHeightfieldSource
{
    /// <summary>Samples along x and along z (at least 2 each).</summary>
    int SamplesX { get; }
    int SamplesZ { get; }
    /// <summary>Height of a sample in [0, 1], scaled by Size.Y.</summary>
    float GetHeight(int x, int z);
    /// <summary>Extent of the grid along x and z, and the height scale.</summary>
    Vector3 Size { get; }
    /// <summary>Changes whenever heights or size change.</summary>
    long Version { get; }
}
