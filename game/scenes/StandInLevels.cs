using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Scenes;

/// <summary>
/// The levels still to come, loadable already: each has its ground, a sun, a camera, a caption that says
/// what will be there and the pause panel. The yards have the chosen car to drive; the showroom shows it parked.
/// </summary>
public static class StandInLevels
{
    public const string BuildingYard = Texts.BuildingYardName;
    public const string RopeYard = Texts.RopeYardName;
    public const string Showroom = Texts.ShowroomName;


    public static void BuildRopeYard()
    {
        Build(Texts.RopeYardCaption, new Color(0.38f, 0.5f, 0.32f), Texts.GroundGrass, drive: true);
        // The gantry stands ahead of the car, across its path.
        RopeYardRopes.Add(new Vector3(0f, 0f, 10f));
    }

    public static void BuildShowroom() => Build(Texts.ShowroomCaption, new Color(0.3f, 0.3f, 0.33f), Texts.GroundAsphalt, drive: false);

    /// <summary>
    /// What every yard starts with: the scene manager and input manager, a sun, and flat ground 160 m across of
    /// the given colour and ground kind.
    /// </summary>
    public static void AddYard(Color groundColour, string groundKind)
    {
        _ = VHX_SceneManager.Instance;
        new SceneObject(nameof(VHX_InputManager)).Add<VHX_InputManager>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(48f, -30f, 0f);
        var light = sun.Add<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.05f;
        light.Color = new Color(1f, 0.96f, 0.88f);

        const float size = 160f;
        var ground = new SceneObject("Ground");
        ground.Add<MeshFilter>().SharedMesh = MeshBuilder.Plane(new Vector2(size, size), 16);
        ground.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = groundColour };
        var collider = ground.Add<BoxCollider>();
        collider.Center = new Vector3(0f, -0.5f, 0f);
        collider.Size = new Vector3(size, 1f, size);
        collider.SharedMaterial = VehicleContent.Ground(groundKind);
    }

    static void Build(string caption, Color groundColour, string groundKind, bool drive)
    {
        AddYard(groundColour, groundKind);

        // Corner posts, so the yard's size reads from the camera.
        var post = MeshBuilder.Box(Vector3.One);
        var paint = new Material(Shaders.Lit) { Color = new Color(0.92f, 0.75f, 0.16f) };
        foreach (var (x, z) in new[] { (-20f, -20f), (20f, -20f), (-20f, 20f), (20f, 20f) })
        {
            var p = new SceneObject("Post");
            p.Transform.Position = new Vector3(x, 1f, z);
            p.Transform.LocalScale = new Vector3(0.6f, 2f, 0.6f);
            p.Add<MeshFilter>().SharedMesh = post;
            p.Add<MeshRenderer>().SharedMaterial = paint;
            p.Add<BoxCollider>();
        }

        var spawn = new Vector3(0f, 0.4f, -6f);
        var rig = VHX_Camera.CreateRig(spawn + new Vector3(0f, 3f, -8f), Quaternion.Identity);
        rig.orbitReset = true;
        rig.zoom = 1.3f;
        rig.actualCamera!.BackgroundColor = new Color(0.5f, 0.64f, 0.8f);

        var spawner = SandboxLevel.AddChosenCar(spawn, Quaternion.Identity);
        // The showroom's car stands: it is looked at, not driven.
        if (!drive) spawner.Spawned += car => { if (car.Get<VHX_CarController>() is { } c) c.canControl = false; };

        SceneCaption.Add(caption, 18);
        PausePanel.Add();
    }
}
