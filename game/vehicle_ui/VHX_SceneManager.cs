using System.Collections;
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The scene's registry of vehicles: which one the player drives, which camera, dashboard and main camera
/// belong to the player, and which vehicles and recorders exist. It hands the player role from vehicle to
/// vehicle, selects behaviour presets, drives the recorders, handles slow motion, moves vehicles and keeps
/// the terrains' splat maps for the wheels.
/// </summary>
public sealed class VHX_SceneManager : VHX_Singleton<VHX_SceneManager>
{
    /// <summary>Order of <see cref="recordMode"/>; it differs from the recorder's own mode numbers.</summary>
    public enum RecordMode { Neutral = 0, Play = 1, Record = 2 }

    const float SlowMotionTimeScale = 0.2f;

    static readonly ClassEvent<Action> behaviorChanged = new();
    static readonly ClassEvent<Action> vehicleChanged = new();

    /// <summary>Raised after a behaviour preset was selected.</summary>
    public static event Action onBehaviorChanged { add => behaviorChanged.Add(value); remove => behaviorChanged.Remove(value); }

    /// <summary>Raised in the frame after the player vehicle changed to another vehicle.</summary>
    public static event Action onVehicleChanged { add => vehicleChanged.Add(value); remove => vehicleChanged.Remove(value); }

    public VHX_CarController? activePlayerVehicle;
    public VHX_Camera? activePlayerCamera;
    public VHX_DashboardCanvas? activePlayerCanvas;
    public Camera? activeMainCamera;
    /// <summary>The player vehicle <see cref="onVehicleChanged"/> was last raised for.</summary>
    public VHX_CarController? lastActivePlayerVehicle;
    public bool registerLastSpawnedVehicleAsPlayerVehicle = true;
    public bool disableUIWhenNoPlayerVehicle = false;
    public bool loadCustomizationAtFirst = false;
    public bool useRecord = false;
    [NotCloned] public List<VHX_Recorder> allRecorders = new();
    [NotCloned] public RecordMode recordMode = RecordMode.Neutral;
    /// <summary>The time scale at creation; leaving slow motion returns to it.</summary>
    [NotCloned] public float defaultTimeScale = 1f;
    [NotCloned] public List<VHX_CarController> allVehicles = new();
    [NotCloned] public Terrain[]? allTerrains;
    /// <summary>The terrain cache the wheels read their ground from; one entry per collected terrain.</summary>
    [NotCloned] public TerrainEntry?[]? terrains;
    /// <summary>True once every entry of <see cref="terrains"/> is filled; the wheels look at terrains only then.</summary>
    [NotCloned] public bool terrainsInitialized;
    /// <summary>Vehicles spawned as not the player's: their own spawn announcement does not give them the player role.</summary>
    [NotCloned] readonly HashSet<VHX_CarController> keptOutOfPlayerRole = new();

    Action<SceneObject>? cameraSpawnedHandler;
    Action<VHX_CarController>? playerSpawnedHandler;
    Action<VHX_AIDriver>? aiSpawnedHandler;
    Action<VHX_CarController>? playerDestroyedHandler;
    Action<VHX_AIDriver>? aiDestroyedHandler;
    onSlowMotion? slowMotionHandler;
    onRecord? recordHandler;
    onReplay? replayHandler;
    Action<Camera>? mainCameraChangedHandler;
    bool handlersAttached;

    protected override void OnCreate()
    {
        var settings = Settings;
        if (settings.overrideFixedTimeStep && float.IsFinite(settings.fixedTimeStep) && settings.fixedTimeStep > 0f)
            Time.StepLength = settings.fixedTimeStep;
        if (settings.overrideFPS) App.TargetFrameRate = settings.maxFPS;
        if (settings.useTelemetry && settings.VHXTelemetry is { } telemetry)
            World.Clone(telemetry, Vector3.Zero, Quaternion.Identity);

        activeMainCamera = VHX_MainCameraProvider.MainCamera;
        mainCameraChangedHandler ??= MainCameraChanged;
        VHX_MainCameraProvider.onMainCameraChanged += mainCameraChangedHandler;
        activePlayerCanvas = Scene.FindFirst<VHX_DashboardCanvas>();
        defaultTimeScale = Time.Scale;
        if (settings.lockAndUnlockCursor) PointerLock.Locked = true;
    }

    // The event handlers follow the enabled state, so a manager switched off and on again keeps listening.
    protected override void OnEnable() => AttachHandlers();

    protected override void OnDisable() => DetachHandlers();

    protected override void OnDestroy()
    {
        if (mainCameraChangedHandler is not null) VHX_MainCameraProvider.onMainCameraChanged -= mainCameraChangedHandler;
    }

    protected override void OnStart() => StartRoutine(CollectTerrains());

    protected override void OnFrame()
    {
        if (activePlayerVehicle && activePlayerVehicle != lastActivePlayerVehicle)
        {
            vehicleChanged.Handlers?.Invoke();
            lastActivePlayerVehicle = activePlayerVehicle;
        }

        if (disableUIWhenNoPlayerVehicle && activePlayerCanvas) ApplyCanvasRule(activePlayerCanvas!);

        if (useRecord && allRecorders.Count > 0 && allRecorders[0] is { } first && first)
        {
            recordMode = first.mode switch
            {
                VHX_Recorder.RecorderMode.Play => RecordMode.Play,
                VHX_Recorder.RecorderMode.Record => RecordMode.Record,
                _ => RecordMode.Neutral,
            };
        }
    }

    void ApplyCanvasRule(VHX_DashboardCanvas canvas)
    {
        var v = activePlayerVehicle;
        bool usable = v && v!.canControl && v.SceneObject.ActiveInHierarchy && v.Enabled;
        if (!usable) canvas.displayType = VHX_DashboardCanvas.DisplayType.Off;
        else if (canvas.displayType != VHX_DashboardCanvas.DisplayType.Customization) canvas.displayType = VHX_DashboardCanvas.DisplayType.Full;
    }

    void AttachHandlers()
    {
        if (handlersAttached) return;
        cameraSpawnedHandler ??= CameraSpawned;
        playerSpawnedHandler ??= PlayerSpawned;
        aiSpawnedHandler ??= AISpawned;
        playerDestroyedHandler ??= PlayerDestroyed;
        aiDestroyedHandler ??= AIDestroyed;
        slowMotionHandler ??= SlowMotion;
        recordHandler ??= Record;
        replayHandler ??= Play;
        VHX_Camera.onQJZCameraSpawned += cameraSpawnedHandler;
        VHX_CarController.onVHXPlayerSpawned += playerSpawnedHandler;
        VHX_AIDriver.onVHXAISpawned += aiSpawnedHandler;
        VHX_CarController.onVHXPlayerDestroyed += playerDestroyedHandler;
        VHX_AIDriver.onVHXAIDestroyed += aiDestroyedHandler;
        VHX_InputManager.onSlowMotion += slowMotionHandler;
        VHX_InputManager.onRecord += recordHandler;
        VHX_InputManager.onReplay += replayHandler;
        handlersAttached = true;
    }

    void DetachHandlers()
    {
        if (!handlersAttached) return;
        VHX_Camera.onQJZCameraSpawned -= cameraSpawnedHandler!;
        VHX_CarController.onVHXPlayerSpawned -= playerSpawnedHandler!;
        VHX_AIDriver.onVHXAISpawned -= aiSpawnedHandler!;
        VHX_CarController.onVHXPlayerDestroyed -= playerDestroyedHandler!;
        VHX_AIDriver.onVHXAIDestroyed -= aiDestroyedHandler!;
        VHX_InputManager.onSlowMotion -= slowMotionHandler!;
        VHX_InputManager.onRecord -= recordHandler!;
        VHX_InputManager.onReplay -= replayHandler!;
        handlersAttached = false;
    }

    // ---- player role ----

    /// <summary>Makes <paramref name="vehicle"/> the player vehicle and hands it to the player camera; the change is announced next frame.</summary>
    public void RegisterPlayer(VHX_CarController? vehicle)
    {
        activePlayerVehicle = vehicle;
        if (activePlayerCamera) activePlayerCamera!.SetTarget(activePlayerVehicle);
        if (loadCustomizationAtFirst) VHX_StoredTuning.LoadStats(activePlayerVehicle);
    }

    /// <summary>
    /// Gives the player's controls to <paramref name="vehicle"/>: the current player vehicle is parked (no
    /// control, on its handbrake) and the new one drives and is followed by the player camera. A missing
    /// vehicle is refused.
    /// </summary>
    public void HandOverPlayer(VHX_CarController? vehicle)
    {
        if (!vehicle) return;
        if (activePlayerVehicle != vehicle) DeRegisterPlayer();
        vehicle!.canControl = true;
        RegisterPlayer(vehicle);
    }

    /// <summary>
    /// The vehicle's own spawn announcement will list it but not make it the player vehicle (a vehicle spawned for
    /// someone else, as traffic or a parked car). Registering it by hand still works.
    /// </summary>
    public void KeepOutOfPlayerRole(VHX_CarController? vehicle)
    {
        if (vehicle) keptOutOfPlayerRole.Add(vehicle!);
    }

    /// <summary>Drops the player vehicle, taking control away from it, and clears the camera's target.</summary>
    public void DeRegisterPlayer()
    {
        if (activePlayerVehicle) activePlayerVehicle!.canControl = false;
        activePlayerVehicle = null;
        if (activePlayerCamera) activePlayerCamera!.RemoveTarget();
    }


    /// <summary>Selects preset <paramref name="index"/> of the shared settings; an index without a preset is refused.</summary>
    public void SetBehavior(int index)
    {
        if (!Settings.SelectBehavior(index)) return;
        behaviorChanged.Handlers?.Invoke();
    }

    // ---- recorders ----

    /// <summary>Every recorder toggles recording.</summary>
    public void Record()
    {
        if (!useRecord) return;
        foreach (var r in allRecorders.ToArray()) if (r) r.Record();
    }

    /// <summary>Every recorder toggles replay.</summary>
    public void Play()
    {
        if (!useRecord) return;
        foreach (var r in allRecorders.ToArray()) if (r) r.Play();
    }

    /// <summary>Every recorder stops.</summary>
    public void Stop()
    {
        if (!useRecord) return;
        foreach (var r in allRecorders.ToArray()) if (r) r.Stop();
    }

    /// <summary>The player camera moves on to its next mode.</summary>
    public void ChangeCamera()
    {
        if (activePlayerCamera) activePlayerCamera!.ChangeCamera();
    }

    /// <summary>Moves a vehicle to a pose and stops it, with everything attached to it.</summary>
    public void TransportVehicle(VHX_CarController? vehicle, Vector3 position, Quaternion rotation)
    {
        if (!vehicle) return;
        var body = vehicle!.GetBody();
        if (body)
        {
            body!.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.MovePosition(position);
            body.MoveRotation(rotation);
        }

        vehicle.engineRPM = vehicle.minEngineRPM;
        vehicle.throttleInput = 0f;
        vehicle.brakeInput = 1f;
        vehicle.currentGear = 0;
        foreach (var w in vehicle.GetAllWheelColliders())
            if (w && w.GetWheelCollider() is { } wc) wc.MotorTorque = 0f;

        if (body)
        {
            body!.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        foreach (var rb in vehicle.GetAllInChildren<RigidBody>())
        {
            if (rb.Transform == vehicle.Transform) continue;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Physics.SyncTransforms();
    }

    // ---- event handlers ----

    void CameraSpawned(SceneObject cameraObject)
    {
        if (cameraObject && cameraObject.Get<VHX_Camera>() is { } camera) activePlayerCamera = camera;
    }

    void PlayerSpawned(VHX_CarController vehicle)
    {
        if (!vehicle) return;
        AddVehicle(vehicle);
        StartRoutine(RefreshRecorders());
        if (registerLastSpawnedVehicleAsPlayerVehicle && !keptOutOfPlayerRole.Contains(vehicle)) RegisterPlayer(vehicle);
    }

    void AISpawned(VHX_AIDriver driver)
    {
        if (!driver || driver.CarController is not { } vehicle) return;
        AddVehicle(vehicle);
        if (useRecord) StartRoutine(RefreshRecorders());
    }

    void PlayerDestroyed(VHX_CarController vehicle)
    {
        allVehicles.Remove(vehicle);
        keptOutOfPlayerRole.Remove(vehicle);
        StartRoutine(RefreshRecorders());
    }

    void AIDestroyed(VHX_AIDriver driver)
    {
        if (driver is not null && driver.CarController is { } vehicle) allVehicles.Remove(vehicle);
        StartRoutine(RefreshRecorders());
    }

    void SlowMotion(bool state) => Time.Scale = state ? SlowMotionTimeScale : defaultTimeScale;

    void MainCameraChanged(Camera camera) => activeMainCamera = camera;

    // A new vehicle is listed once; with recording on it gets its own recorder on this object.
    void AddVehicle(VHX_CarController vehicle)
    {
        if (allVehicles.Contains(vehicle)) return;
        allVehicles.Add(vehicle);
        if (!useRecord) return;
        RebuildRecorders();
        foreach (var r in allRecorders)
            if (r.CarController == vehicle) return;
        var recorder = SceneObject.Add<VHX_Recorder>();
        recorder.ownerCarController = vehicle;
    }

    void RebuildRecorders() => allRecorders = new List<VHX_Recorder>(GetAllInChildren<VHX_Recorder>());

    // Several may run at once: one per spawn or destroy.
    IEnumerator RefreshRecorders()
    {
        if (!useRecord) yield break;
        yield return Wait.PhysicsStep;
        RebuildRecorders();
        foreach (var r in allRecorders)
            if (r.CarController is null) World.Destroy(r);
        yield return Wait.PhysicsStep;
        RebuildRecorders();
    }

    // ---- terrain cache ----

    IEnumerator CollectTerrains()
    {
        yield return Wait.PhysicsStep;
        allTerrains = Terrain.ActiveTerrains;
        yield return Wait.PhysicsStep;
        if (allTerrains.Length == 0) yield break;

        terrains = new TerrainEntry?[allTerrains.Length];
        bool missing = false;
        foreach (var t in allTerrains)
        {
            if (t && t.TerrainData is { IsAlive: true }) continue;
            Log.Error(Texts.LogTerrainNoDataStart + (t ? t.SceneObject.Name : "") + Texts.LogTerrainNoDataEnd);
            missing = true;
            yield return null;
        }
        if (missing) yield break;

        for (int i = 0; i < allTerrains.Length; i++) terrains[i] = TerrainEntry.Create(allTerrains[i]);
        terrainsInitialized = true;
    }
}

/// <summary>
/// What a wheel needs of one collected terrain: the terrain with its data, its collider's material and a
/// copy of its whole splat map.
/// </summary>
public sealed class TerrainEntry
{
    public Terrain? terrain;
    public TerrainData? terrainData;
    /// <summary>The terrain's collider: a wheel uses this entry only when it stands on it (any, when unknown).</summary>
    public Collider? terrainCollider;
    public PhysicMaterial? physicMaterial;
    public int alphamapWidth;
    public int alphamapHeight;
    /// <summary>The whole splat map, [row (along z), column (along x), layer].</summary>
    public float[,,]? splatmapData;
    public float layerCount;

    /// <summary>The entry of a terrain, or null when it has no data.</summary>
    public static TerrainEntry? Create(Terrain terrain)
    {
        var data = terrain ? terrain.TerrainData : null;
        if (data is null || !data.IsAlive) return null;
        var collider = terrain.Get<TerrainCollider>();
        int w = data.AlphamapWidth, h = data.AlphamapHeight;
        var map = data.GetAlphamaps(0, 0, w, h);
        return new TerrainEntry
        {
            terrain = terrain,
            terrainData = data,
            terrainCollider = collider,
            physicMaterial = collider ? collider!.SharedMaterial : null,
            alphamapWidth = w,
            alphamapHeight = h,
            splatmapData = map,
            layerCount = w * h > 0 ? map.Length / (w * h) : 0,
        };
    }
}

