using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Scenes;

/// <summary>
/// A pyramid of 30 touching boxes that a heavy ball knocks down: many contacts at once, so it shows whether a
/// run repeats exactly. The seed nudges every box a little, so different seeds give different collapses.
/// </summary>
public static class BoxPyramid
{
    public const string Name = "boxes";
    public const int Rows = 5, BottomRow = 8;

    public static void Build()
    {
        new SceneObject("Quit Key").Add<MenuKeys>();
        var ground = new SceneObject("Ground");
        ground.Add<MeshFilter>().SharedMesh = MeshBuilder.Plane(new Vector2(60, 60), 6);
        ground.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = new Color(0.42f, 0.5f, 0.36f) };
        var groundCollider = ground.Add<BoxCollider>();
        groundCollider.Center = new Vector3(0, -0.5f, 0);
        groundCollider.Size = new Vector3(60, 1, 60);

        var mesh = MeshBuilder.Box(Vector3.One);
        var light = new Material(Shaders.Lit) { Color = new Color(0.85f, 0.55f, 0.25f) };
        var dark = new Material(Shaders.Lit) { Color = new Color(0.6f, 0.3f, 0.15f) };
        int n = 0;
        for (int row = 0; row < Rows; row++)
        {
            int count = BottomRow - row;
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject($"Box {++n}");
                // A hair apart, so each box rests on the two below and touches its neighbours once settled.
                float x = (i - (count - 1) * 0.5f) * 1.01f + GameRandom.Range(-0.02f, 0.02f);
                o.Transform.SetPositionAndRotation(new Vector3(x, 0.5f + row * 1.005f, GameRandom.Range(-0.02f, 0.02f)),
                    Rot.Euler(0, GameRandom.Range(-2f, 2f), 0));
                o.Add<MeshFilter>().SharedMesh = mesh;
                o.Add<MeshRenderer>().SharedMaterial = (row + i) % 2 == 0 ? light : dark;
                o.Add<BoxCollider>();
                o.Add<RigidBody>().Mass = 10f;
            }
        }

        // Rolled at the pyramid from the side once it has settled, so it brings the pyramid down.
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-9f, 0.6f, 0.3f);
        ball.Add<MeshFilter>().SharedMesh = MeshBuilder.Sphere(0.6f, 20);
        ball.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = new Color(0.3f, 0.35f, 0.8f) };
        ball.Add<SphereCollider>().Radius = 0.6f;
        ball.Add<RigidBody>().Mass = 200f;
        ball.Add<BallThrow>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(50, -30, 0);
        var sunLight = sun.Add<Light>();
        sunLight.Type = LightType.Directional;
        sunLight.Color = new Color(1f, 0.96f, 0.88f);

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var camera = cam.Add<Camera>();
        camera.BackgroundColor = new Color(0.45f, 0.62f, 0.82f);
        camera.FieldOfView = 55;
        cam.Transform.Position = new Vector3(4, 5, -13);
        cam.Transform.LookAt(new Vector3(0, 2, 0));
    }
}

/// <summary>Throws its body at the pyramid after a fixed number of physics steps (steps, so every run throws alike).</summary>
public sealed class BallThrow : Behaviour
{
    public int AfterSteps = 50;
    public Vector3 Velocity = new(14f, 5f, 0f);
    int steps;

    protected override void OnPhysicsStep()
    {
        if (++steps != AfterSteps) return;
        if (SceneObject.Get<RigidBody>() is { } body) body.Velocity = Velocity;
    }
}
