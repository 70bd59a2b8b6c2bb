using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// The game's entry for vehicles: spawn one, hand the player role over, switch control and engine, pick the
/// mobile controls and the behaviour preset, drive the recorders and the camera, move a vehicle. It keeps no
/// state; everything lands on the vehicle or on the scene manager, which is created when the scene has none.
/// A missing vehicle is refused with one log line and nothing happens.
/// </summary>
public static class VHX_API
{
    /// <summary>
    /// Clones <paramref name="vehicle"/> at the pose, activates it, sets its control, registers it as the player
    /// vehicle when asked and puts its engine on or off at once. Returns the clone's controller, or null when
    /// there is no template or the pose is not finite.
    /// </summary>
    public static VHX_CarController? SpawnVehicle(VHX_CarController? vehicle, Vector3 position, Quaternion rotation,
        bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        if (!vehicle) { Refuse(Texts.LogSpawnNoTemplate); return null; }
        if (!FinitePose(position, rotation)) { Refuse(Texts.LogSpawnBadPose); return null; }
        var manager = VHX_SceneManager.Instance;
        // Before the clone exists: its own announcement at the end of the frame must not make it the player's.
        var clone = World.Clone(vehicle!, position, Quaternion.Normalize(rotation));
        if (!registerAsPlayerVehicle) manager.KeepOutOfPlayerRole(clone);
        clone.SceneObject.SetActive(true);
        clone.canControl = isControllable;
        if (registerAsPlayerVehicle) manager.RegisterPlayer(clone);
        if (isEngineRunning) clone.StartEngine(true);
        else clone.KillEngine();
        return clone;
    }

    /// <summary>As the controller form, for a template whose root carries the vehicle controller.</summary>
    public static VHX_CarController? SpawnVehicle(Template? template, Vector3 position, Quaternion rotation,
        bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        var controller = template is { IsAlive: true } t ? t.Root.Get<VHX_CarController>() : null;
        return SpawnVehicle(controller, position, rotation, registerAsPlayerVehicle, isControllable, isEngineRunning);
    }

    public static void RegisterPlayerVehicle(VHX_CarController? vehicle)
    {
        if (!vehicle) { Refuse(Texts.LogApiNoVehicle); return; }
        VHX_SceneManager.Instance.RegisterPlayer(vehicle);
    }

    public static void DeRegisterPlayerVehicle() => VHX_SceneManager.Instance.DeRegisterPlayer();

    public static void SetControl(VHX_CarController? vehicle, bool state)
    {
        if (!vehicle) { Refuse(Texts.LogApiNoVehicle); return; }
        vehicle!.canControl = state;
    }

    /// <summary>On: the engine's start routine (nothing while it runs already). Off: the engine stops at once.</summary>
    public static void SetEngine(VHX_CarController? vehicle, bool state)
    {
        if (!vehicle) { Refuse(Texts.LogApiNoVehicle); return; }
        if (state) vehicle!.StartEngine();
        else vehicle!.KillEngine();
    }

    public static void SetMobileController(VHX_Settings.MobileController controller)
    {
        var settings = VHX_Settings.Instance;
        if (settings is null) return;
        settings.mobileController = controller;
        Log.Info(Texts.LogMobileControllerSet + controller);
    }

    /// <summary>Selects a behaviour preset for every vehicle; an index without a preset is refused by the settings.</summary>
    public static void SetBehavior(int behaviorIndex)
    {
        VHX_SceneManager.Instance.SetBehavior(behaviorIndex);
        Log.Info(Texts.LogBehaviorSet + behaviorIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void ToggleRecord() => VHX_SceneManager.Instance.Record();

    public static void TogglePlay() => VHX_SceneManager.Instance.Play();

    public static void StopRecordAndPlay() => VHX_SceneManager.Instance.Stop();

    public static void ChangeCamera() => VHX_SceneManager.Instance.ChangeCamera();

    public static void TransportVehicle(VHX_CarController? vehicle, Vector3 position, Quaternion rotation)
    {
        if (!vehicle) { Refuse(Texts.LogApiNoVehicle); return; }
        if (!FinitePose(position, rotation)) { Refuse(Texts.LogTransportBadPose); return; }
        VHX_SceneManager.Instance.TransportVehicle(vehicle, position, Quaternion.Normalize(rotation));
    }

    static bool FinitePose(Vector3 p, Quaternion q) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    static void Refuse(string text) => Log.Once(text, LogLevel.Warning, text);
}
