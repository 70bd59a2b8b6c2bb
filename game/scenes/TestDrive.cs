using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Scenes;

/// <summary>
/// The test scene's drivable car: a box body on four engine wheel colliders, driven through an action map
/// (keyboard or gamepad), with wheel models that follow their wheels.
/// </summary>
public static class TestDrive
{
    public const float WheelRadius = 0.35f;

    public static TestCarDriver BuildCar(Vector3 position, float yaw)
    {
        var car = new SceneObject("Test Car");
        car.Transform.SetPositionAndRotation(position, Rot.Euler(0, yaw, 0));
        var body = car.Add<RigidBody>();
        body.Mass = 1500f;
        body.CenterOfMass = new Vector3(0, 0.1f, 0);
        body.Interpolation = BodyInterpolation.Interpolate;
        var box = car.Add<BoxCollider>();
        box.Center = new Vector3(0, 0.45f, 0);
        box.Size = new Vector3(1.7f, 0.55f, 4.2f);

        var paint = new Material(Shaders.Lit) { Color = new Color(0.1f, 0.35f, 0.8f) };
        var glass = new Material(Shaders.Lit) { Color = new Color(0.15f, 0.18f, 0.22f) };
        var rubber = new Material(Shaders.Lit) { Color = new Color(0.08f, 0.08f, 0.08f) };
        Part(car, "Body", MeshBuilder.Box(new Vector3(1.7f, 0.55f, 4.2f)), new Vector3(0, 0.45f, 0), paint);
        Part(car, "Cabin", MeshBuilder.Box(new Vector3(1.5f, 0.5f, 2.1f)), new Vector3(0, 0.97f, -0.25f), glass);

        var driver = car.Add<TestCarDriver>();
        var wheelMesh = MeshBuilder.Cylinder(WheelRadius, 0.28f, 20, 0);
        var at = new[] { new Vector3(-0.82f, 0.1f, 1.35f), new Vector3(0.82f, 0.1f, 1.35f), new Vector3(-0.82f, 0.1f, -1.35f), new Vector3(0.82f, 0.1f, -1.35f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject(i < 2 ? "Wheel Front" : "Wheel Rear");
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = at[i];
            var wc = w.Add<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.SuspensionDistance = 0.2f;
            wc.Mass = 60f;
            wc.SuspensionSpring = new SpringSettings(40000f, 4000f, 0.5f);
            var model = new SceneObject("Wheel Model");
            model.Add<MeshFilter>().SharedMesh = wheelMesh;
            model.Add<MeshRenderer>().SharedMaterial = rubber;
            model.Transform.SetParent(car.Transform, false);
            driver.Wheels[i] = wc;
            driver.Models[i] = model.Transform;
        }
        return driver;
    }

    static void Part(SceneObject parent, string name, Mesh mesh, Vector3 at, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = material;
    }
}

/// <summary>
/// Reads the test-drive action map each step and turns it into wheel torques and steering. The switch
/// action hands the player's controls between this car and the scene's vehicle.
/// </summary>
public sealed class TestCarDriver : Behaviour
{
    /// <summary>True while the player drives this car (the scene's vehicle is parked meanwhile).</summary>
    public bool Driving;
    public FollowCamera? Camera;
    public VHX_CarController? Vehicle;
    public WheelCollider?[] Wheels = new WheelCollider?[4];   // front left, front right, rear left, rear right
    public Transform?[] Models = new Transform?[4];
    public float MotorTorque = 1800f;
    public float BrakeTorque = 3000f;
    public float HandbrakeTorque = 5000f;
    public float MaxSteer = 32f;

    ActionAsset? asset;
    GameAction? throttle, brake, steer, handbrake, reset, switchCar;
    float steerSmoothed;

    /// <summary>Forward speed along the car's +z, metres per second.</summary>
    public float ForwardSpeed => Get<RigidBody>() is { } b ? Vector3.Dot(b.Velocity, Transform.Forward) : 0f;

    protected override void OnEnable()
    {
        if (asset is null)
        {
            var text = ContentFiles.Read("TestDriveInput.json");
            if (text is null) { Log.Once("testdrive.input", LogLevel.Error, Texts.TestDriveInputMissing); return; }
            asset = ActionAsset.FromJson(text);
            throttle = asset.FindAction("drive/Throttle");
            brake = asset.FindAction("drive/Brake");
            steer = asset.FindAction("drive/Steer");
            handbrake = asset.FindAction("drive/Handbrake");
            reset = asset.FindAction("drive/Reset");
            switchCar = asset.FindAction("drive/Switch");
            if (switchCar is not null) switchCar.Performed += _ => SetDriving(!Driving);
        }
        asset.Enable();
    }

    protected override void OnStart() => SetDriving(Driving);

    /// <summary>Gives the player this car (true) or the scene's vehicle (false), and points the camera at it.</summary>
    public void SetDriving(bool driving)
    {
        if (Vehicle is null || !Vehicle.IsAlive) driving = true;
        Driving = driving;
        if (Vehicle is { IsAlive: true } v) v.canControl = !driving;
        if (Camera is { IsAlive: true } c) c.Target = driving || Vehicle is null ? Transform : Vehicle.Transform;
    }

    protected override void OnDisable() => asset?.Disable();

    protected override void OnDestroy() => asset?.Dispose();

    protected override void OnPhysicsStep()
    {
        float t = 0f, b = 0f, s = 0f;
        bool hand = true; // parked on the handbrake while the player drives the other car
        if (Driving)
        {
            t = throttle?.ReadValue<float>() ?? 0f;
            b = brake?.ReadValue<float>() ?? 0f;
            s = steer?.ReadValue<float>() ?? 0f;
            hand = handbrake?.IsPressed() ?? false;
        }
        steerSmoothed = MathX.MoveTowards(steerSmoothed, MathX.Clamp(s, -1f, 1f), Time.Delta * 4f);
        float v = ForwardSpeed;
        // Brake while rolling forward, reverse once nearly stopped.
        float drive = t - (v < 0.5f ? b : 0f);
        float braking = v >= 0.5f ? b : (v < -0.5f ? t : 0f);
        for (int i = 0; i < 4; i++)
        {
            var w = Wheels[i];
            if (w is null) continue;
            w.MotorTorque = drive * MotorTorque * 0.25f;
            w.BrakeTorque = braking * BrakeTorque + (hand && i >= 2 ? HandbrakeTorque : 0f);
            if (i < 2) w.SteerAngle = steerSmoothed * MaxSteer;
        }
    }

    protected override void OnFrame()
    {
        if (Driving && reset?.IsPressed() == true && Get<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            var p = Transform.Position;
            Transform.SetPositionAndRotation(new Vector3(p.X, 1.2f, p.Z), Rot.Euler(0, Transform.EulerAngles.Y, 0));
        }
        for (int i = 0; i < 4; i++)
        {
            if (Wheels[i] is not { } w || Models[i] is not { } m) continue;
            w.GetWorldPose(out var pos, out var rot);
            m.SetPositionAndRotation(pos, rot);
        }
    }
}

/// <summary>Follows a target from behind and above, smoothly.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target;
    public float Distance = 8f;
    public float Height = 3f;
    public float Smooth = 0.25f;
    Vector3 velocity;

    protected override void OnAfterFrame()
    {
        if (Target is null || !Target.IsAlive) return;
        var back = Target.Forward;
        back.Y = 0;
        back = Vec.Normalize(back);
        if (back == Vector3.Zero) back = Vector3.UnitZ;
        var wanted = Target.Position - back * Distance + Vector3.UnitY * Height;
        Transform.Position = Vec.SmoothDamp(Transform.Position, wanted, ref velocity, Smooth, Time.Delta);
        Transform.LookAt(Target.Position + Vector3.UnitY * 0.8f);
    }
}
