using Sandbox.Engine.Addons.Pipeline;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Tells vehicle components which camera is the game's main camera, and announces when another tagged
/// camera starts rendering.
/// </summary>
public static class VHX_MainCameraProvider
{
    /// <summary>The main camera as last seen; may be empty.</summary>
    public static Camera? cachedCamera;

    static readonly ClassEvent<Action<Camera>> mainCameraChanged = new();
    static readonly Action<Camera> trySetMainCamera = TrySetMainCamera;
    static readonly Action shutdown = Shutdown;

    static VHX_MainCameraProvider() => StaticReset.Register(static () => cachedCamera = null);

    /// <summary>Raised with the camera when a different main-camera-tagged camera starts rendering.</summary>
    public static event Action<Camera> onMainCameraChanged { add => mainCameraChanged.Add(value); remove => mainCameraChanged.Remove(value); }

    /// <summary>
    /// The cached main camera; looked up again (without announcing) when it is empty or its object has been
    /// switched off.
    /// </summary>
    public static Camera? MainCamera
    {
        get
        {
            if (cachedCamera is null || !cachedCamera.IsAlive || !cachedCamera.SceneObject.ActiveInHierarchy)
                cachedCamera = Camera.Main;
            return cachedCamera;
        }
    }

    /// <summary>Listens to every camera about to render, and to the application quitting.</summary>
    public static void Initialize()
    {
        Camera.BeforeRender -= trySetMainCamera;
        Camera.BeforeRender += trySetMainCamera;
        RenderPipeline.BeginCameraRendering -= trySetMainCamera;
        RenderPipeline.BeginCameraRendering += trySetMainCamera;
        App.Quitting -= shutdown;
        App.Quitting += shutdown;
    }

    /// <summary>Stops listening, forgets the camera and drops every change handler.</summary>
    public static void ResetStatics()
    {
        Detach();
        cachedCamera = null;
        mainCameraChanged.Clear();
    }

    /// <summary>Stops listening and forgets the camera; the change handlers stay.</summary>
    public static void Shutdown()
    {
        Detach();
        App.Quitting -= shutdown;
        cachedCamera = null;
    }

    static void Detach()
    {
        Camera.BeforeRender -= trySetMainCamera;
        RenderPipeline.BeginCameraRendering -= trySetMainCamera;
    }

    static void TrySetMainCamera(Camera camera)
    {
        if (camera is null || ReferenceEquals(camera, cachedCamera) || !camera.IsAlive) return;
        if (!camera.SceneObject.CompareTag(Tags.MainCamera)) return;
        cachedCamera = camera;
        mainCameraChanged.Handlers?.Invoke(camera);
    }
}
