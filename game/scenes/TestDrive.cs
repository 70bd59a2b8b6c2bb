using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Scenes;

/// <summary>
/// The test scene's two player vehicles, the sedan and the kart, both driven through the input manager and
/// followed by the vehicle camera. Tab hands the player's controls from one to the other through the scene
/// manager; Backspace puts the player's vehicle back on its wheels.
/// </summary>
public sealed class TestDrive : Behaviour
{
    public VHX_CarController? Sedan;
    public VHX_CarController? Kart;

    const float ResetClearance = 0.15f;

    readonly List<RayHit> groundHits = new(8);
    ActionAsset? asset;
    GameAction? switchVehicle, reset;
    Action<ActionContext>? switchHandler, resetHandler;

    /// <summary>Places the sedan and the kart side by side, the sedan in the player's hands; null without the vehicle content.</summary>
    public static TestDrive? Build(Vector3 sedanAt, Vector3 kartAt)
    {
        if (VehicleContent.Sedan is not { } sedan || VehicleContent.Kart is not { } kart) return null;
        var manager = VHX_SceneManager.Instance;
        // Both announce themselves at the end of the first frame; the hand-over below decides who drives.
        manager.registerLastSpawnedVehicleAsPlayerVehicle = false;
        var drive = new SceneObject(nameof(TestDrive)).Add<TestDrive>();
        drive.Sedan = World.Clone(sedan, sedanAt, Quaternion.Identity).Get<VHX_CarController>();
        drive.Kart = World.Clone(kart, kartAt, Quaternion.Identity).Get<VHX_CarController>();
        if (drive.Kart is { } k) k.canControl = false;
        manager.HandOverPlayer(drive.Sedan);
        return drive;
    }

    /// <summary>The vehicle the player drives now, or null.</summary>
    public VHX_CarController? Player => VHX_SceneManager.Instance.activePlayerVehicle;

    /// <summary>Hands the player's controls to the other vehicle.</summary>
    public void SwitchVehicle()
    {
        var next = Player == Kart ? Sedan : Kart;
        if (next is { IsAlive: true }) VHX_SceneManager.Instance.HandOverPlayer(next);
    }

    /// <summary>
    /// Stands the player's vehicle upright just above the ground under it, stopped, still facing the way its
    /// nose pointed (a vehicle on its back reads a heading turned half round).
    /// </summary>
    public void PutBackOnWheels()
    {
        if (Player is not { IsAlive: true } car) return;
        var t = car.Transform;
        var nose = t.Forward;
        float heading = nose.X * nose.X + nose.Z * nose.Z > 1e-6f ? MathF.Atan2(nose.X, nose.Z) * (180f / MathF.PI) : t.EulerAngles.Y;
        var at = t.Position;
        at.Y = GroundBelow(car, at) + ResetClearance;
        VHX_SceneManager.Instance.TransportVehicle(car, at, Rot.Euler(0f, heading, 0f));
    }

    // The first solid surface under the point that is not part of the vehicle; the point's own height without one.
    float GroundBelow(VHX_CarController car, Vector3 at)
    {
        float y = at.Y;
        Physics.CastRayAll(at + new Vector3(0f, 3f, 0f), -Vector3.UnitY, groundHits, 50f, null, QueryTriggers.Ignore);
        foreach (var h in groundHits)
        {
            if (h.Collider is null || h.Collider.IsTrigger || h.Transform.IsChildOf(car.Transform)) continue;
            y = h.Point.Y;
            break;
        }
        groundHits.Clear();
        return y;
    }

    protected override void OnEnable()
    {
        if (asset is null)
        {
            var text = ContentFiles.Read("TestDriveInput.json");
            if (text is null) { Log.Once("testdrive.input", LogLevel.Error, Texts.TestDriveInputMissing); return; }
            asset = ActionAsset.FromJson(text);
            switchVehicle = asset.FindAction("drive/Switch");
            reset = asset.FindAction("drive/Reset");
            switchHandler = _ => SwitchVehicle();
            resetHandler = _ => PutBackOnWheels();
            if (switchVehicle is not null) switchVehicle.Performed += switchHandler;
            if (reset is not null) reset.Performed += resetHandler;
        }
        asset.Enable();
    }

    protected override void OnDisable() => asset?.Disable();

    protected override void OnDestroy() => asset?.Dispose();
}
