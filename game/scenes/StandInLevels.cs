using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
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


    /// <summary>Where the rope yard's gantry stands; the playground is laid out around it.</summary>
    public static readonly Vector3 RopeYardGantry = new(0f, 0f, 10f);

    /// <summary>
    /// The rope yard is played with the mouse and a few keys from one raised view over the whole playground;
    /// the chosen car is parked at the side.
    /// </summary>
    public static void BuildRopeYard() => BuildRopeYardScene();

    public static RopeYardPlayground.Playground BuildRopeYardScene()
    {
        AddYard(new Color(0.38f, 0.5f, 0.32f), Texts.GroundGrass);
        AddCornerPosts();
        var playground = RopeYardPlayground.Add(RopeYardGantry);
        RopeYardRopes.Add(RopeYardGantry, playground.Ropes);

        var eye = new SceneObject(Texts.RopeYardCamera) { Tag = Tags.MainCamera };
        eye.Transform.Position = new Vector3(-2.5f, 7.5f, -11.5f);
        eye.Transform.LookAt(new Vector3(-2.5f, 2f, 4.5f));
        var camera = eye.Add<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = new Color(0.5f, 0.64f, 0.8f);
        eye.Add<SoundListener>();

        var tools = new SceneObject(Texts.RopeYardTools);
        // The dragger and the cutter share one list, so pieces cut by either stay in reach of both.
        var dragger = tools.Add<Strandwork.RopeMouseDragger>();
        dragger.ropes = playground.Ropes;
        dragger.indicatorMesh = MeshBuilder.Sphere(0.5f);
        dragger.indicatorMaterial = new Material(Shaders.Unlit) { Color = new Color(1f, 0.3f, 0.2f) };
        tools.Add<RopeYardCutter>().ropes = playground.Ropes;

        var spawner = SandboxLevel.AddChosenCar(new Vector3(-13.5f, 0.4f, 7f), Rot.Euler(0f, 35f, 0f));
        spawner.Spawned += car => { if (car.Get<VHX_CarController>() is { } c) c.canControl = false; };

        // The caption sits at the bottom: the rope buttons take the top-left corner.
        var hud = SceneCaption.Add(Texts.RopeYardControls, 16);
        if (hud.Transform.Find("Panel") is UiRect panel)
        {
            panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
            panel.Pivot = Vector2.Zero;
            panel.AnchoredPosition = new Vector2(12f, 12f);
        }
        PausePanel.Add();
        return playground;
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

        AddCornerPosts();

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

    /// <summary>Corner posts, so the yard's size reads from the camera.</summary>
    static void AddCornerPosts()
    {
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
    }
}
