using System.Numerics;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>One mesh draw: a sub-mesh with its material through a world matrix.</summary>
public struct MeshDraw
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 World;
    public int Layer;
    public ShadowMode ShadowCasting;
    public bool ReceiveShadows;
    /// <summary>The world matrix mirrors (negative determinant): the winding on screen is reversed.</summary>
    public bool Mirrored;
    /// <summary>The renderer that produced the draw (null for immediate draws).</summary>
    public Renderer? Renderer;
    /// <summary>World bounds of the draw, for culling, light choice and sorting.</summary>
    public Bounds WorldBounds;
}

/// <summary>Many copies of one sub-mesh; the matrices were copied when the draw was queued.</summary>
public struct InstancedDraw
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4[] Matrices;
    public int Count;
    public int Layer;
    public ShadowMode ShadowCasting;
    public bool ReceiveShadows;
}

/// <summary>One camera-facing quad (a particle or a flare) in world space.</summary>
public struct Billboard
{
    public Vector3 Position;
    /// <summary>Full width and height in metres.</summary>
    public float Size;
    /// <summary>Roll about the view axis in degrees.</summary>
    public float Rotation;
    public Color Color;
}

/// <summary>A run of billboards drawn with one material.</summary>
public struct BillboardBatch
{
    public Material Material;
    public int Layer;
    public int Start, Count;
    public Renderer? Renderer;
}

/// <summary>A point of a line strip: world position, colour and full width.</summary>
public struct LinePoint
{
    public Vector3 Position;
    public Color Color;
    public float Width;
}

/// <summary>A strip of points drawn as a ribbon facing the camera (or the transform's z axis).</summary>
public struct LineStrip
{
    public Material? Material;
    public int Layer;
    public int Start, Count;
    public bool Loop;
    public int CapVertices;
    public LineAlignment Alignment;
    /// <summary>For transform-z alignment: the axis the ribbon faces.</summary>
    public Vector3 AlignAxis;
    public LineTextureMode TextureMode;
    public Renderer? Renderer;
}

/// <summary>A light as the backend sees it, in world space.</summary>
public struct LightData
{
    public LightType Type;
    public Vector3 Position;
    /// <summary>Unit direction the light shines along (the transform's forward).</summary>
    public Vector3 Direction;
    public Color Color;
    public float Intensity;
    public float Range;
    /// <summary>Full cone angle in degrees.</summary>
    public float SpotAngle;
    public LightShadows Shadows;
    public Light? Source;
}

/// <summary>A decal projector's box as the backend sees it.</summary>
public struct DecalDraw
{
    public Material Material;
    /// <summary>Box to world: the box spans -0.5..0.5 on each axis and projects along +z.</summary>
    public Matrix4x4 Box;
    public int Layer;
}

/// <summary>How a camera starts its image.</summary>
public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>Everything one camera draws this frame.</summary>
public sealed class CameraRenderList
{
    public Camera Camera = null!;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Position;
    public Vector3 Forward;
    public bool Orthographic;
    public float FieldOfView;
    public float OrthographicSize;
    public float NearClip, FarClip;
    /// <summary>The quality level's draw distance: draws farther than this (or the far plane) are left out.</summary>
    public float DrawDistance;
    public float Depth;
    public LayerMask CullingMask;
    public Color BackgroundColor;
    public CameraClear Clear;
    public RenderTarget? Target;
    /// <summary>Pixel size of the image (the target's or the screen's).</summary>
    public int PixelWidth, PixelHeight;
    /// <summary>RenderState.InvertCulling as it was while this list was built.</summary>
    public bool InvertCulling;

    public readonly List<MeshDraw> Meshes = new();
    public readonly List<InstancedDraw> Instanced = new();
    public readonly List<LightData> Lights = new();
    public readonly List<Billboard> Billboards = new();
    public readonly List<BillboardBatch> BillboardBatches = new();
    public readonly List<LinePoint> LinePoints = new();
    public readonly List<LineStrip> Lines = new();
    public readonly List<DecalDraw> Decals = new();
    /// <summary>Flares are billboards too, drawn additively after everything else.</summary>
    public readonly List<BillboardBatch> FlareBatches = new();

    internal void Reset()
    {
        Meshes.Clear();
        Instanced.Clear();
        Lights.Clear();
        Billboards.Clear();
        BillboardBatches.Clear();
        LinePoints.Clear();
        Lines.Clear();
        Decals.Clear();
        FlareBatches.Clear();
        Target = null;
    }

    /// <summary>Starts a billboard batch; add billboards, then close it with EndBillboards.</summary>
    internal int BeginBillboards() => Billboards.Count;

    internal void EndBillboards(int start, Material material, int layer, Renderer? renderer, bool flare = false)
    {
        int n = Billboards.Count - start;
        if (n <= 0) return;
        var b = new BillboardBatch { Material = material, Layer = layer, Start = start, Count = n, Renderer = renderer };
        if (flare) FlareBatches.Add(b); else BillboardBatches.Add(b);
    }
}

/// <summary>
/// What a frame draws: 3D views (one per enabled camera, in render order) and then the screen overlays.
/// The render module reuses one instance from frame to frame.
/// </summary>
public sealed class FrameRenderData
{
    public long FrameNumber;
    public int ScreenWidth, ScreenHeight;
    public Color AmbientLight;
    /// <summary>Ambient light on a surface facing straight up and straight down; a side face gets their mean.</summary>
    public Color AmbientSky, AmbientGround;
    public int QualityLevel;

    /// <summary>Cameras in render order: those with a render target first, then by depth, then creation.</summary>
    public readonly List<CameraRenderList> Cameras = new();

    /// <summary>Debug lines of this frame (always listed; drawn when enabled).</summary>
    public readonly List<Core.DebugLine> DebugLines = new();
    public bool DebugLinesEnabled;

    /// <summary>Canvases and the immediate-GUI overlay, in draw order.</summary>
    public readonly List<UiDrawList> Overlays = new();

    /// <summary>The camera's list, or null when that camera was not rendered this frame.</summary>
    public CameraRenderList? ListOf(Camera camera)
    {
        foreach (var c in Cameras) if (c.Camera == camera) return c;
        return null;
    }
}
