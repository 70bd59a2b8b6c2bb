using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The player's vehicle camera. For now only what the scene manager needs: the announcement when it is
/// enabled, the target hand-over and the mode cycle. Placement and the modes' rigs are still to come.
/// </summary>
public sealed class VHX_Camera : VHX_Core
{
    public enum CameraMode { TPS, FPS, WHEEL, FIXED, CINEMATIC, TOP }

    static Action<SceneObject>? cameraSpawned;

    static VHX_Camera() => StaticReset.Register(static () => cameraSpawned = null);

    /// <summary>Raised with the camera's object when a camera is enabled.</summary>
    public static event Action<SceneObject> onQJZCameraSpawned
    {
        add => ClassEvent.Add(ref cameraSpawned, value);
        remove => ClassEvent.Remove(ref cameraSpawned, value);
    }

    public CameraMode cameraMode = CameraMode.TPS;
    /// <summary>The vehicle shown, or none.</summary>
    [NotCloned] public VHX_CarController? playerVehicle;

    protected override void OnEnable() => Volatile.Read(ref cameraSpawned)?.Invoke(SceneObject);

    /// <summary>Shows <paramref name="vehicle"/> from now on.</summary>
    public void SetTarget(VHX_CarController? vehicle) => playerVehicle = vehicle;

    /// <summary>Shows no vehicle.</summary>
    public void RemoveTarget() => playerVehicle = null;

    /// <summary>Moves on to the next mode, back to the first after the last.</summary>
    public void ChangeCamera() => cameraMode = (CameraMode)(((int)cameraMode + 1) % 6);
}
