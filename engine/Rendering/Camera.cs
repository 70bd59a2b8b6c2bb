using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// A view of the scene. Camera space is left-handed like the world: x right, y up, z forward (the view
/// depth). Projections map to clip space with depth -1 at the near plane and 1 at the far plane; screen
/// points are pixels from the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    [Editable] float fieldOfView = 60f;
    [Editable] bool orthographic;
    [Editable] float orthographicSize = 5f;
    [Editable] float nearClip = 0.3f;
    [Editable] float farClip = 1000f;
    [Editable] float depth;
    [Editable] LayerMask cullingMask = LayerMask.All;
    [Editable] Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [Editable] CameraClear clearFlags = CameraClear.SolidColor;
    [Editable] RenderTarget? targetTexture;

    Matrix4x4? worldToCameraOverride;
    Matrix4x4? projectionOverride;

    /// <summary>Vertical field of view in degrees (clamped to 0.01..179).</summary>
    public float FieldOfView { get => fieldOfView; set { if (float.IsFinite(value)) fieldOfView = Math.Clamp(value, 0.01f, 179f); } }
    public bool Orthographic { get => orthographic; set => orthographic = value; }
    /// <summary>Half the view height in metres.</summary>
    public float OrthographicSize { get => orthographicSize; set { if (float.IsFinite(value) && value > 0) orthographicSize = value; } }
    public float NearClip { get => nearClip; set { if (float.IsFinite(value) && value > 0) nearClip = value; } }
    public float FarClip { get => farClip; set { if (float.IsFinite(value) && value > 0) farClip = value; } }
    /// <summary>Render order: higher draws later.</summary>
    public float Depth { get => depth; set { if (float.IsFinite(value)) depth = value; } }
    public LayerMask CullingMask { get => cullingMask; set => cullingMask = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public CameraClear ClearFlags { get => clearFlags; set => clearFlags = value; }
    public RenderTarget? TargetTexture { get => targetTexture; set => targetTexture = value; }

    /// <summary>Pixel size of the image: the target's, or the screen's.</summary>
    public int PixelWidth => targetTexture is { IsAlive: true } t ? t.Width : Math.Max(1, SceneObjectOrNull?.Context.ScreenWidth ?? 1);
    public int PixelHeight => targetTexture is { IsAlive: true } t ? t.Height : Math.Max(1, SceneObjectOrNull?.Context.ScreenHeight ?? 1);
    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to camera space; a value set here overrides the transform until ResetWorldToCamera.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            if (worldToCameraOverride is { } o) return o;
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
        }
        set => worldToCameraOverride = value;
    }

    public void ResetWorldToCamera() => worldToCameraOverride = null;

    /// <summary>Camera space to clip space; a value set here overrides the computed one until ResetProjection.</summary>
    public Matrix4x4 Projection
    {
        get => projectionOverride ?? ComputeProjection();
        set => projectionOverride = value;
    }

    public void ResetProjection() => projectionOverride = null;

    Matrix4x4 ComputeProjection() => orthographic
        ? OrthographicMatrix(orthographicSize, Aspect, nearClip, farClip)
        : PerspectiveMatrix(fieldOfView, Aspect, nearClip, farClip);

    /// <summary>Left-handed perspective: clip w is the view depth; depth -1 at near, 1 at far.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        float range = MathF.Max(1e-6f, far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    public static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far)
    {
        float range = MathF.Max(1e-6f, far - near);
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>(x, y) pixels from the bottom-left; z the view depth in metres (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        var clip = Vector4.Transform(new Vector4(c, 1f), Projection);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0 ? -1e-7f : 1e-7f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, c.Z);
    }

    /// <summary>A ray from the near plane through the pixel; parallel rays for orthographic cameras.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (near, far) = Unproject(screen, WorldToCamera * Projection);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The world point at view depth z under pixel (x, y).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenAndDepth)
    {
        var (a, b) = Unproject(new Vector2(screenAndDepth.X, screenAndDepth.Y), Projection);
        float dz = b.Z - a.Z;
        float t = MathF.Abs(dz) < 1e-9f ? 0f : (screenAndDepth.Z - a.Z) / dz;
        var pc = a + (b - a) * t;
        Matrix4x4.Invert(WorldToCamera, out var toWorld);
        return Vector3.Transform(pc, toWorld);
    }

    // Points at clip depth -1 and 1 under the pixel, through the inverse of the given matrix.
    (Vector3 Near, Vector3 Far) Unproject(Vector2 screen, Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        float nx = screen.X / PixelWidth * 2f - 1f, ny = screen.Y / PixelHeight * 2f - 1f;
        var a = Vector4.Transform(new Vector4(nx, ny, -1f, 1f), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        return (new Vector3(a.X, a.Y, a.Z) / a.W, new Vector3(b.X, b.Y, b.Z) / b.W);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in creation order; evaluated on each read.</summary>
    public static Camera? Main => RenderModule.Current?.FindMainCamera();

    /// <summary>All cameras that render this frame, creation order.</summary>
    public static Camera[] AllCameras => RenderModule.Current?.CamerasSnapshot() ?? Array.Empty<Camera>();

    /// <summary>Raised for each camera in the render step, before its list is built (also headless).</summary>
    public static event Action<Camera>? BeforeRender
    {
        add { var m = RenderModule.Current; if (m is not null) m.BeforeRender += value; }
        remove { var m = RenderModule.Current; if (m is not null) m.BeforeRender -= value; }
    }

    protected internal override void OnEnable() => Context.Modules.Get<RenderModule>()?.Register(this);
    protected internal override void OnDisable() => Context.Modules.Get<RenderModule>()?.Unregister(this);
    protected internal override void OnDestroy() => Context.Modules.Get<RenderModule>()?.Unregister(this);
}

/// <summary>Render state read while render lists are built.</summary>
public static class RenderState
{
    /// <summary>Flips which faces count as front for the lists built while it is set (mirror cameras).</summary>
    public static bool InvertCulling
    {
        get => RenderModule.Current?.InvertCulling ?? false;
        set { var m = RenderModule.Current; if (m is not null) m.InvertCulling = value; }
    }
}
