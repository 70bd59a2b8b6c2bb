using Sandbox.Engine.Core;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// The mesh of an object. <see cref="Mesh"/> gives the filter its own copy on first access (then also
/// held as the shared mesh), so changing it never touches the shared asset.
/// </summary>
public sealed class MeshFilter : Component
{
    [Editable] Mesh? sharedMesh;
    Mesh? ownMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }

    public Mesh Mesh
    {
        get
        {
            if (ownMesh is not null && ownMesh == sharedMesh && ownMesh.IsAlive) return ownMesh;
            ownMesh = sharedMesh is not null && sharedMesh.IsAlive ? sharedMesh.Copy(sharedMesh.Name + " (Instance)") : new Mesh();
            sharedMesh = ownMesh;
            return ownMesh;
        }
        set { sharedMesh = value; ownMesh = value; }
    }
}
