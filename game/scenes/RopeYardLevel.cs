/*
 * Fills the scene in one call to Build, which makes the ground, light and camera itself and leaves
 * the ropes and caption to RopeYardRopes and SceneCaption; it keeps no references, so a second
 * call would add a second set.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Scenes;

/// <summary>A small yard to look at the ropes: ground, sun, a camera on the gantry and a caption.</summary>
public static class RopeYardLevel
{
    public const string Name = Texts.RopeYardLevelName;

    public static void Build()
    {
        var ground = new SceneObject("Ground");
        ground.Add<MeshFilter>().SharedMesh = MeshBuilder.Plane(new Vector2(40, 40), 4);
        ground.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = new Color(0.45f, 0.5f, 0.38f) };
        var groundCollider = ground.Add<BoxCollider>();
        // Half the box's height below the origin, so its top face lies at y = 0; a new height
        // needs a new centre.
        groundCollider.Center = new Vector3(0, -0.5f, 0);
        groundCollider.Size = new Vector3(40, 1, 40);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(45, -35, 0);
        var light = sun.Add<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.9f);

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        var camera = cam.Add<Camera>();
        camera.BackgroundColor = new Color(0.5f, 0.66f, 0.85f);
        camera.FieldOfView = 50;
        cam.Transform.Position = new Vector3(0.4f, 3.6f, -9.5f);
        // Aims from the position just set, tipping down 0.5 over 9.5 units, about 3 degrees.
        cam.Transform.LookAt(new Vector3(0.2f, 3.1f, 0f));

        RopeYardRopes.Add(Vector3.Zero);
        SceneCaption.Add(Texts.RopeYardCaption, 18);
    }
}
