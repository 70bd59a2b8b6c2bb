using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Scenes;

/// <summary>A small lit scene: a ground plane, coloured boxes, a sun and a slowly orbiting camera.</summary>
public static class TestScene
{
    public const string Name = "test";

    public static void Build()
    {
        var ground = new SceneObject("Ground");
        AddMesh(ground, MeshBuilder.Plane(new Vector2(200, 200), 20), new Color(0.42f, 0.5f, 0.36f));
        var groundCollider = ground.Add<BoxCollider>();
        groundCollider.Center = new Vector3(0, -0.5f, 0);
        groundCollider.Size = new Vector3(200, 1, 200);

        var boxes = new (Vector3 Pos, Vector3 Size, float Yaw, Color Colour)[]
        {
            (new Vector3(0, 1, 0), new Vector3(2, 2, 2), 20, new Color(0.85f, 0.2f, 0.15f)),
            (new Vector3(-4, 0.5f, 2), new Vector3(1, 1, 1), 45, new Color(0.2f, 0.45f, 0.9f)),
            (new Vector3(3.5f, 0.75f, -2.5f), new Vector3(1.5f, 1.5f, 1.5f), -15, new Color(0.95f, 0.8f, 0.2f)),
            (new Vector3(2.5f, 0.4f, 3.5f), new Vector3(3, 0.8f, 1), 70, new Color(0.9f, 0.9f, 0.92f)),
            (new Vector3(-3, 1.5f, -3.5f), new Vector3(1, 3, 1), 0, new Color(0.3f, 0.75f, 0.4f)),
        };
        var boxMesh = MeshBuilder.Box(Vector3.One);
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            var o = new SceneObject($"Box {i + 1}");
            // Dropped from a little higher, so they fall and settle when the scene starts.
            o.Transform.Position = b.Pos + new Vector3(0, 1.5f + i * 0.6f, 0);
            o.Transform.Rotation = Rot.Euler(5 * i, b.Yaw, 3 * i);
            o.Transform.LocalScale = b.Size;
            AddMesh(o, boxMesh, b.Colour);
            o.Add<BoxCollider>();
            o.Add<RigidBody>().Mass = 40f * b.Size.X * b.Size.Y * b.Size.Z;
        }

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-1.5f, 3f, 4f);
        AddMesh(ball, MeshBuilder.Sphere(0.6f, 24), new Color(0.8f, 0.35f, 0.85f));
        ball.Add<SphereCollider>().Radius = 0.6f;
        ball.Add<RigidBody>().Mass = 20f;

        var car = TestDrive.BuildCar(new Vector3(0, 0.8f, -9f), 0f);

        // The player's input: the sedan reads its driving record every frame.
        new SceneObject(nameof(VHX_InputManager)).Add<VHX_InputManager>();

        // A sedan beside the test car, dropped a little so it settles onto its wheels.
        if (VehicleContent.Sedan is { } sedan)
            World.Clone(sedan, new Vector3(-4.5f, 0.3f, -9f), Quaternion.Identity);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(50, -30, 0);
        var light = sun.Add<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.0f;
        light.Color = new Color(1f, 0.96f, 0.88f);

        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(-2, 2.5f, 1);
        var point = lamp.Add<Light>();
        point.Type = LightType.Point;
        point.Range = 8;
        point.Intensity = 1.5f;
        point.Color = new Color(1f, 0.6f, 0.3f);

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var camera = cam.Add<Camera>();
        camera.BackgroundColor = new Color(0.45f, 0.62f, 0.82f);
        camera.FieldOfView = 55;
        cam.Transform.Position = new Vector3(6, 5, -18);
        cam.Add<FollowCamera>().Target = car.Transform;
    }

    static void AddMesh(SceneObject o, Mesh mesh, Color colour)
    {
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = colour };
    }
}
