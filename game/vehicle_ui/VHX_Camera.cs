using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The player's vehicle camera. A rig of three objects: this root (moved by each mode), a pivot under it
/// (collision shake, top-view distance) and the rendering camera under the pivot.
/// </summary>
public sealed partial class VHX_Camera : VHX_Core
{
    public enum CameraMode { TPS = 0, FPS = 1, WHEEL = 2, FIXED = 3, CINEMATIC = 4, TOP = 5 }

    /// <summary>The followed vehicle and its cached view mounts.</summary>
    public sealed class CameraTarget
    {
        public VHX_CarController? playerVehicle;
        public VHX_HoodCamera? hoodCamera;
        public VHX_WheelCamera? wheelCamera;

        bool Alive => playerVehicle is not null && playerVehicle.IsAlive;

        public float Speed => Alive ? playerVehicle!.speed : 0f;

        /// <summary>The body's velocity in the vehicle's axes, zero without a vehicle or body.</summary>
        public Vector3 LocalVelocity
        {
            get
            {
                if (!Alive || playerVehicle!.GetBody() is not { } body) return Vector3.Zero;
                return playerVehicle.Transform.InverseTransformDirection(body.Velocity);
            }
        }

        public VHX_HoodCamera? HoodCamera
        {
            get
            {
                if (!Alive) return null;
                if (hoodCamera is null || !hoodCamera.IsAlive) hoodCamera = playerVehicle!.GetInChildren<VHX_HoodCamera>();
                return hoodCamera;
            }
        }

        public VHX_WheelCamera? WheelCamera
        {
            get
            {
                if (!Alive) return null;
                if (wheelCamera is null || !wheelCamera.IsAlive) wheelCamera = playerVehicle!.GetInChildren<VHX_WheelCamera>();
                return wheelCamera;
            }
        }
    }

    static readonly ClassEvent<Action<SceneObject>> cameraSpawned = new();

    /// <summary>Raised with the camera root's object whenever a camera is enabled.</summary>
    public static event Action<SceneObject> onQJZCameraSpawned { add => cameraSpawned.Add(value); remove => cameraSpawned.Remove(value); }

    [NotCloned] public CameraTarget cameraTarget = new();
    public bool isRendering = true;
    public Camera? actualCamera;
    public SceneObject? pivot;
    public CameraMode cameraMode = CameraMode.TPS;
    [NotCloned] public CameraMode lastCameraMode = CameraMode.TPS;

    public bool TPSLockX = true, TPSLockY = true, TPSLockZ = true;
    public bool TPSFreeFall = true;
    public bool TPSDynamic = false;
    public bool useTopCameraMode = false;
    public bool useHoodCameraMode = true;
    public bool useOrbitInTPSCameraMode = true;
    public bool useOrbitInHoodCameraMode = true;
    public bool useWheelCameraMode = true;
    public bool useFixedCameraMode = true;
    public bool useCinematicCameraMode = true;
    public bool useOrthoForTopCamera = false;
    public bool useOcclusion = true;
    public LayerMask occlusionLayerMask = LayerMask.All;
    [NotCloned] public bool occluded = false;
    public bool useAutoChangeCamera = false;
    [NotCloned] public float autoChangeTimer = 0f;

    public Vector3 topCameraAngle = new(45f, 45f, 0f);
    public float topCameraDistance = 100f;
    public float maximumZDistanceOffset = 10f;
    [NotCloned] public float topZDistanceOffset = 0f;
    [NotCloned] public Vector3 topTargetPosition = Vector3.Zero;

    [NotCloned] public int direction = 1;
    public float TPSDistance = 6f;
    public float TPSHeight = 2f;
    public float TPSRotationDamping = 0.7f;
    public float TPSTiltMaximum = 15f;
    public float TPSTiltMultiplier = 1.5f;
    public float TPSYaw = 0f;
    public float TPSPitch = 10f;
    public bool TPSAutoFocus = true;
    public bool TPSAutoReverse = true;
    public bool TPSCollision = true;
    public Vector3 TPSOffset = new(0f, 0f, 0.2f);
    public Vector3 TPSStartRotation = Vector3.Zero;
    [NotCloned] public Quaternion lastRotation = Quaternion.Identity;
    [NotCloned] public float tiltAngle = 0f;

    public float targetFieldOfView = 60f;
    public float TPSMinimumFOV = 40f, TPSMaximumFOV = 60f;
    public float hoodCameraFOV = 60f;
    public float wheelCameraFOV = 60f;
    public float minimumOrtSize = 10f, maximumOrtSize = 20f;

    [NotCloned] public int cameraModeIndex = 0;
    [NotCloned] public Vector3 accelerationVelocity, acceleration, lastVelocity, acceleration_Smoothed;
    [NotCloned] public Vector3 collisionDirection, collisionPositionOffset;
    [NotCloned] public Quaternion collisionRotationOffset = Quaternion.Identity;

    [NotCloned] public float orbitX = 0f, orbitY = 0f;
    public float minOrbitY = -15f, maxOrbitY = 70f;
    public float orbitXSpeed = 100f, orbitYSpeed = 100f;
    public bool orbitReset = false;
    [NotCloned] public float orbitResetTimer = 0f;
    [NotCloned] public float lastOrbitX, lastOrbitY;
    [NotCloned] public bool lookBackNow = false;

    /// <summary>Screen pixels one unit of the player's orbit input stands for (mouse or stick).</summary>
    public float orbitInputScale = 10f;
    /// <summary>Chase distance and height scale set by the zoom input, within the two limits below.</summary>
    [NotCloned] public float zoom = 1f;
    public float minimumZoom = 0.5f, maximumZoom = 2.5f;
    /// <summary>Zoom change per unit of zoom input (one wheel notch or one key press).</summary>
    public float zoomStep = 0.1f;

    /// <summary>The followed vehicle, or null.</summary>
    public VHX_CarController? playerVehicle => cameraTarget.playerVehicle is { IsAlive: true } v ? v : null;

    onChangeCamera? changeCameraHandler;
    onLookBack? lookBackHandler;
    Action<VHX_CarController, ContactEvent>? collisionHandler;
    bool handlersAttached;
    VHX_InputManager? inputManager;

    /// <summary>Builds a complete rig: root with this component, pivot, and a main-tagged camera with a listener.</summary>
    public static VHX_Camera CreateRig(Vector3 position, Quaternion rotation)
    {
        var root = new SceneObject(Texts.VehicleCameraRoot);
        root.Transform.SetPositionAndRotation(position, rotation);
        var pivotObject = new SceneObject(Texts.VehicleCameraPivot);
        pivotObject.Transform.SetParent(root.Transform, false);
        var cameraObject = new SceneObject(Texts.VehicleCameraObject) { Tag = Tags.MainCamera };
        cameraObject.Transform.SetParent(pivotObject.Transform, false);
        // Close enough for the hood and wheel views, far enough for the top view a hundred metres up.
        var camera = cameraObject.Add<Camera>();
        camera.NearClip = 0.1f;
        cameraObject.Add<SoundListener>();
        // Wired here as well: inside a scene build the component wakes only when the build ends.
        var rig = root.Add<VHX_Camera>();
        rig.actualCamera = camera;
        rig.pivot = pivotObject;
        return rig;
    }

    protected override void OnCreate()
    {
        if (actualCamera is null || !actualCamera.IsAlive) actualCamera = GetInChildren<Camera>();
        if (pivot is null || !pivot.IsAlive)
        {
            pivot = Transform.Find(Texts.VehicleCameraPivot)?.SceneObject;
            if (pivot is null)
            {
                pivot = new SceneObject(Texts.VehicleCameraPivot);
                pivot.Transform.SetParent(Transform, false);
                pivot.Transform.LocalPosition = Vector3.Zero;
                pivot.Transform.LocalRotation = Quaternion.Identity;
                if (actualCamera is not null) actualCamera.Transform.SetParent(pivot.Transform, true);
            }
        }
    }

    protected override void OnEnable()
    {
        ResetCamera();
        cameraSpawned.Handlers?.Invoke(SceneObject);
        AttachHandlers();
    }

    protected override void OnDisable() => DetachHandlers();

    protected override void OnDestroy() => DetachHandlers();

    protected override void OnStart()
    {
        // The scene manager may have been created after this camera announced itself: make sure it knows
        // the camera, and take its player vehicle if it already has one.
        var manager = SceneManager;
        if (!manager.activePlayerCamera) manager.activePlayerCamera = this;
        if (playerVehicle is null && manager.activePlayerCamera == this && manager.activePlayerVehicle is { IsAlive: true } v)
            SetTarget(v);
    }

    void AttachHandlers()
    {
        if (handlersAttached) return;
        changeCameraHandler ??= ChangeCamera;
        lookBackHandler ??= SetLookBack;
        collisionHandler ??= (_, contact) => OnVehicleCollision(contact);
        VHX_InputManager.onChangeCamera += changeCameraHandler;
        VHX_InputManager.onLookBack += lookBackHandler;
        VHX_CarController.onVHXPlayerCollision += collisionHandler;
        handlersAttached = true;
    }

    void DetachHandlers()
    {
        if (!handlersAttached) return;
        VHX_InputManager.onChangeCamera -= changeCameraHandler!;
        VHX_InputManager.onLookBack -= lookBackHandler!;
        VHX_CarController.onVHXPlayerCollision -= collisionHandler!;
        handlersAttached = false;
    }

    // ---- target ----

    /// <summary>Follows <paramref name="vehicle"/> from now on, setting the current mode up at once.</summary>
    public void SetTarget(VHX_CarController? vehicle)
    {
        cameraTarget = new CameraTarget { playerVehicle = vehicle };
        if (vehicle is null || !vehicle.IsAlive) return;
        if (TPSAutoFocus) StartRoutine(AutoFocus());
        ApplyCameraMode();
        lastCameraMode = cameraMode;
        lastRotation = vehicle.Transform.Rotation;
    }

    /// <summary>Follows nothing; the camera keeps its last pose and field of view.</summary>
    public void RemoveTarget()
    {
        Transform.SetParent(null, true);
        cameraTarget.playerVehicle = null;
    }

    public bool IsDrifting => playerVehicle is { } v && v.driftMode;

    // ---- modes ----

    /// <summary>Moves on to the next mode the vehicle and the options allow.</summary>
    public void ChangeCamera()
    {
        for (int tries = 0; tries < 6; tries++)
        {
            cameraModeIndex++;
            if (cameraModeIndex >= 6) cameraModeIndex = 0;
            if (ModeAvailable((CameraMode)cameraModeIndex)) break;
        }
        cameraMode = (CameraMode)cameraModeIndex;
        if (!ModeAvailable(cameraMode)) cameraMode = CameraMode.TPS;
    }

    bool ModeAvailable(CameraMode mode) => mode switch
    {
        CameraMode.TPS => true,
        CameraMode.FPS => useHoodCameraMode && cameraTarget.HoodCamera is not null,
        CameraMode.WHEEL => useWheelCameraMode && cameraTarget.WheelCamera is not null,
        // The roadside and cinematic rigs are not in the game yet, so those modes are never offered.
        CameraMode.FIXED => false,
        CameraMode.CINEMATIC => false,
        CameraMode.TOP => useTopCameraMode,
        _ => false,
    };

    /// <summary>Selects <paramref name="mode"/>; it is set up at the end of the frame.</summary>
    public void SetCameraMode(CameraMode mode)
    {
        if (!Enum.IsDefined(mode)) return;
        cameraMode = mode;
    }

    public void SetLookBack(bool state) => lookBackNow = state;

    /// <summary>Resets the rig and attaches the root where the current mode wants it.</summary>
    public void ApplyCameraMode()
    {
        ResetCamera();
        var vehicle = playerVehicle;
        switch (cameraMode)
        {
            case CameraMode.FPS when cameraTarget.HoodCamera is { } hood:
                Attach(hood.Transform);
                targetFieldOfView = hoodCameraFOV;
                hood.ResetInterpolation();
                break;
            case CameraMode.WHEEL when cameraTarget.WheelCamera is { } wheel:
                Attach(wheel.Transform);
                targetFieldOfView = wheelCameraFOV;
                break;
            case CameraMode.TOP:
                Transform.SetParent(null, true);
                targetFieldOfView = minimumOrtSize;
                if (pivot is not null)
                {
                    pivot.Transform.LocalPosition = Vector3.Zero;
                    pivot.Transform.LocalRotation = Quaternion.Identity;
                }
                if (vehicle is not null)
                {
                    topTargetPosition = vehicle.Transform.Position + vehicle.Transform.Forward * topZDistanceOffset;
                    Transform.Position = vehicle.Transform.Position;
                }
                break;
            default:
                // Chase, and every mode whose mount or rig is missing: attaching to nothing would leave the
                // camera stuck at the world origin.
                cameraMode = CameraMode.TPS;
                Transform.SetParent(null, true);
                targetFieldOfView = TPSMinimumFOV;
                break;
        }
    }

    void Attach(Transform parent)
    {
        Transform.SetParent(parent, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Clears the shake, orbit, look-back, tilt and occlusion state and puts the rig parts at rest.</summary>
    public void ResetCamera()
    {
        tiltAngle = 0f;
        collisionPositionOffset = Vector3.Zero;
        collisionRotationOffset = Quaternion.Identity;
        collisionDirection = Vector3.Zero;
        if (actualCamera is { IsAlive: true } cam)
        {
            cam.Transform.LocalPosition = Vector3.Zero;
            cam.Transform.LocalRotation = Quaternion.Identity;
            cam.Orthographic = false;
        }
        if (pivot is { IsAlive: true } p)
        {
            p.Transform.LocalPosition = collisionPositionOffset;
            p.Transform.LocalRotation = collisionRotationOffset;
        }
        // A start rotation is consumed once; the orbit then starts from the mode's own view.
        if (TPSStartRotation != Vector3.Zero) TPSStartRotation = Vector3.Zero;
        occluded = false;
        orbitResetTimer = 0f;
        orbitX = orbitY = 0f;
        lastOrbitX = lastOrbitY = 0f;
        lookBackNow = false;
        direction = 1;
        autoChangeTimer = 0f;
        acceleration = lastVelocity = Vector3.Zero;
        topTargetPosition = Vector3.Zero;
    }

    // ---- per-frame bookkeeping ----

    bool HasActiveTarget => playerVehicle is { } v && v.SceneObject.ActiveInHierarchy;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        acceleration_Smoothed = Vec.SmoothDamp(acceleration_Smoothed, acceleration, ref accelerationVelocity, 0.3f, dt);
        var cam = actualCamera;
        if (cam is null || !cam.IsAlive) return;
        if (isRendering)
        {
            if (!cam.SceneObject.ActiveSelf) cam.SceneObject.SetActive(true);
            if (playerVehicle is not null)
                cam.FieldOfView += (targetFieldOfView - cam.FieldOfView) * MathX.Clamp01(5f * dt);
        }
        else if (cam.SceneObject.ActiveSelf) cam.SceneObject.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        if (!HasActiveTarget || Time.Scale <= 0f) return;
        float dt = Time.Delta;
        ReadPlayerInput();
        switch (cameraMode)
        {
            case CameraMode.TPS:
                if (useOrbitInTPSCameraMode) UpdateOrbitReset(dt);
                PlaceChase(dt);
                break;
            case CameraMode.FPS:
                if (useOrbitInHoodCameraMode) UpdateOrbitReset(dt);
                PlaceHood();
                break;
            case CameraMode.WHEEL:
                if (useOcclusion && occluded) cameraMode = CameraMode.TPS;
                break;
            case CameraMode.TOP:
                PlaceTop();
                break;
        }
        if (cameraMode != lastCameraMode) ApplyCameraMode();
        lastCameraMode = cameraMode;
        if (useAutoChangeCamera)
        {
            autoChangeTimer += dt;
            if (autoChangeTimer >= 10f)
            {
                autoChangeTimer = 0f;
                ChangeCamera();
            }
        }
        CheckOcclusion();
    }

    protected override void OnPhysicsStep()
    {
        if (!HasActiveTarget) return;
        float step = Time.StepLength;
        if (step <= 0f) return;
        var v = cameraTarget.LocalVelocity;
        var a = (v - lastVelocity) / step;
        lastVelocity = v;
        acceleration = new Vector3(0f, 0f, Math.Clamp(float.IsFinite(a.Z) ? a.Z : 0f, -10f, 10f));
    }

    // The player's orbit (mouse or right stick) and zoom come through the shared input record.
    void ReadPlayerInput()
    {
        // Found, never created: a camera without a player at the controls reads nothing.
        if (inputManager is null || !inputManager.IsAlive) inputManager = Scene.FindFirst<VHX_InputManager>();
        if (inputManager is null) return;
        var inputs = inputManager.inputs;
        bool orbitable = (cameraMode == CameraMode.TPS && useOrbitInTPSCameraMode) || (cameraMode == CameraMode.FPS && useOrbitInHoodCameraMode);
        var orbit = new Vector2(inputs.orbitX, inputs.orbitY);
        if (orbitable && orbit != Vector2.Zero && float.IsFinite(orbit.X) && float.IsFinite(orbit.Y))
            OrbitByDrag(orbit * orbitInputScale);
        float z = inputs.scroll.Y;
        if (z != 0f && float.IsFinite(z))
            zoom = Math.Clamp(zoom - Math.Sign(z) * zoomStep, minimumZoom, maximumZoom);
    }

    // ---- auto focus ----

    /// <summary>Over 3 s fits the chase distance and height to the followed vehicle's size.</summary>
    public System.Collections.IEnumerator AutoFocus() => AutoFocusOver(playerVehicle?.Transform, null, null);

    /// <summary>Over 3 s fits the chase distance and height to the summed sizes of the given objects.</summary>
    public System.Collections.IEnumerator AutoFocus(Transform? first, Transform? second = null, Transform? third = null)
        => AutoFocusOver(first, second, third);

    System.Collections.IEnumerator AutoFocusOver(Transform? a, Transform? b, Transform? c)
    {
        float remaining = 3f;
        float size = Extent(a) + Extent(b) + Extent(c);
        // Nothing to measure: keep the set distance rather than collapse onto the target.
        if (!(size > 0f) || !float.IsFinite(size)) yield break;
        while (remaining > 0f)
        {
            float dt = Time.Delta;
            remaining -= dt;
            float k = MathX.Clamp01(2f * dt);
            TPSDistance += (size * 2.7f - TPSDistance) * k;
            TPSHeight += (size * 0.65f - TPSHeight) * k;
            yield return Wait.NextFrame;
        }
        TPSDistance = size * 2.7f;
        TPSHeight = size * 0.65f;
    }

    static float Extent(Transform? t) => t is not null && t.IsAlive ? VHX_BoundsUtility.MaxBoundsExtent(t) : 0f;
}
