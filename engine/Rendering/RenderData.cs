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
    public readonly List<LightData> Lights = new();

    internal void Reset()
    {
        Meshes.Clear();
        Lights.Clear();
        Target = null;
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
    public int QualityLevel;

    /// <summary>Cameras in render order: those with a render target first, then by depth, then creation.</summary>
    public readonly List<CameraRenderList> Cameras = new();

    /// <summary>Canvases and the immediate-GUI overlay, in draw order.</summary>
    public readonly List<UiDrawList> Overlays = new();

    /// <summary>The camera's list, or null when that camera was not rendered this frame.</summary>
    public CameraRenderList? ListOf(Camera camera)
    {
        foreach (var c in Cameras) if (c.Camera == camera) return c;
        return null;
    }
}
