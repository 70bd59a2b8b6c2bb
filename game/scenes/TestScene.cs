/*
 * Assembles the test scene from code in one pass: ground, falling bodies, the two vehicles,
 * samples of the rendering features, lights, and a caption whose canvas also carries the control
 * panel. Build runs top to bottom and later steps use earlier results: the panel needs the
 * caption, the vehicles and the camera rig, and the hum needs the rig's camera as its listener.
 * TestDrive.Build may return null, in which case the scene still comes up, without cars. AddHills
 * computes the terrain heights first and then paints the layers from them.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Scenes;

/// <summary>A small lit scene: a ground plane, coloured boxes, a sun and a slowly orbiting camera.</summary>
public static class TestScene
{
    public const string Name = "test";

    public static void Build()
    {
        var ground = new SceneObject("Ground");
        AddMesh(ground, MeshBuilder.Plane(new Vector2(200, 200), 20), new Color(0.42f, 0.5f, 0.36f));
        // The collider is a slab 1 thick centred at -0.5, so its top is at y = 0, level with the
        // visible plane.
        var groundCollider = ground.Add<BoxCollider>();
        groundCollider.Center = new Vector3(0, -0.5f, 0);
        groundCollider.Size = new Vector3(200, 1, 200);
        groundCollider.SharedMaterial = VehicleContent.Ground(Texts.GroundGrass);

        // Pos is where a box would rest: its Y is half the box's height, such as 1 for a height of
        // 2. A new entry should keep to this, since the loop adds the drop height on top.
        var boxes = new (Vector3 Pos, Vector3 Size, float Yaw, Color Colour)[]
        {
            (new Vector3(0, 1, 0), new Vector3(2, 2, 2), 20, new Color(0.85f, 0.2f, 0.15f)),
            (new Vector3(-4, 0.5f, 2), new Vector3(1, 1, 1), 45, new Color(0.2f, 0.45f, 0.9f)),
            (new Vector3(3.5f, 0.75f, -2.5f), new Vector3(1.5f, 1.5f, 1.5f), -15, new Color(0.95f, 0.8f, 0.2f)),
            (new Vector3(2.5f, 0.4f, 3.5f), new Vector3(3, 0.8f, 1), 70, new Color(0.9f, 0.9f, 0.92f)),
            (new Vector3(-3, 1.5f, -3.5f), new Vector3(1, 3, 1), 0, new Color(0.3f, 0.75f, 0.4f)),
        };
        // A unit cube shared by the boxes below and the mirrored one; LocalScale turns it into the
        // listed size.
        var boxMesh = MeshBuilder.Box(Vector3.One);
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            var o = new SceneObject($"Box {i + 1}");
            // Dropped from a little higher, so they fall and settle when the scene starts.
            o.Transform.Position = b.Pos + new Vector3(0, 1.5f + i * 0.6f, 0);
            // The tilt grows with the index, so the first box falls level and the fifth starts
            // tipped by 20 and 12 degrees. The drop height grows too, from 1.5 to 3.9.
            o.Transform.Rotation = Rot.Euler(5 * i, b.Yaw, 3 * i);
            o.Transform.LocalScale = b.Size;
            AddMesh(o, boxMesh, b.Colour);
            o.Add<BoxCollider>();
            // Mass follows volume at 40 per cubic unit: the first box has 2 x 2 x 2 = 8 and weighs
            // 320, the flat one 3 x 0.8 x 1 = 2.4 and weighs 96.
            o.Add<RigidBody>().Mass = 40f * b.Size.X * b.Size.Y * b.Size.Z;
        }

        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(-1.5f, 3f, 4f);
        AddMesh(ball, MeshBuilder.Sphere(0.6f, 24), new Color(0.8f, 0.35f, 0.85f));
        // Repeats the mesh radius given above; the two must change together or the ball will sink
        // or float.
        ball.Add<SphereCollider>().Radius = 0.6f;
        ball.Add<RigidBody>().Mass = 20f;

        // The player's input: the sedan reads its driving record every frame.
        new SceneObject(nameof(VHX_InputManager)).Add<VHX_InputManager>();

        // The sedan, and the kart on the clear lane to the right; both dropped a little so they settle onto their wheels.
        var drive = TestDrive.Build(new Vector3(-4.5f, 0.3f, -9f), new Vector3(7f, 0.1f, -9f));

        // A mirrored copy of a box: negative scale must still show its outside.
        var mirrored = new SceneObject("Mirrored Box");
        mirrored.Transform.Position = new Vector3(5.5f, 0.5f, 1f);
        // One negative axis reverses the winding of the triangles, which is what this object puts
        // to the test. It gets no collider or body, so it stays where it is placed.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        AddMesh(mirrored, boxMesh, new Color(0.95f, 0.5f, 0.1f));

        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(-5, 0.2f, -0.5f);
        // Pitching by -90 turns the forward axis straight up, so the cone sprays upwards.
        fountain.Transform.Rotation = Rot.Euler(-90, 0, 0);
        var ps = fountain.Add<ParticleSystem>();
        ps.Main.StartLifetime = new MinMaxValue(1.2f, 1.8f);
        ps.Main.StartSpeed = new MinMaxValue(3.5f, 5f);
        ps.Main.StartSize = new MinMaxValue(0.15f, 0.35f);
        ps.Main.StartColor = new Color(0.55f, 0.8f, 1f, 0.8f);
        ps.Main.GravityModifier = 0.8f;
        ps.Main.SimulationSpace = SimulationSpace.World;
        // At 60 a second and lifetimes of 1.2 to 1.8 seconds, roughly 72 to 108 particles are
        // alive at once.
        ps.Emission.RateOverTime = 60;
        ps.Shape.Angle = 12;
        ps.Shape.Radius = 0.1f;
        ps.Renderer.SharedMaterial = new Material(Shaders.Additive);

        var arc = new SceneObject("Arc").Add<LineRenderer>();
        // Must equal the number of points the loop writes.
        arc.PositionCount = 16;
        for (int i = 0; i < 16; i++)
        {
            // Dividing by 15, not 16, makes the last point reach t = 1, so the arc runs exactly
            // from x = -6 to x = 6. Both ends are at height 0.3, and the middle points 7 and 8
            // rise to about 3.28.
            float t = i / 15f;
            arc.SetPosition(i, new Vector3(-6 + 12 * t, 0.3f + 3f * MathF.Sin(t * MathF.PI), 6));
        }
        arc.StartWidth = 0.25f;
        arc.EndWidth = 0.05f;
        arc.NumCapVertices = 4;
        arc.ColorGradient = new Gradient(
            new[] { new GradientColorKey(new Color(1f, 0.3f, 0.2f), 0), new GradientColorKey(new Color(0.2f, 0.4f, 1f), 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0.2f, 1) });
        arc.SharedMaterial = new Material(Shaders.Line);

        // A monitor showing what a second camera sees from the far side.
        var feed = new RenderTarget(256, 160, "Camera Feed");
        var overhead = new SceneObject("Overhead Camera");
        overhead.Transform.Position = new Vector3(0, 5, 12);
        overhead.Transform.LookAt(new Vector3(0, 1, 0));
        var oc = overhead.Add<Camera>();
        // With a target texture this camera draws into the feed and not onto the screen.
        oc.TargetTexture = feed;
        oc.BackgroundColor = new Color(0.12f, 0.1f, 0.2f);
        var monitor = new SceneObject("Monitor");
        monitor.Transform.Position = new Vector3(0, 2.5f, 9f);
        monitor.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        // The quad's 4 x 2.5 has the same 1.6 ratio as the 256 x 160 feed, and the scale is equal
        // on both axes, so the picture is not stretched.
        monitor.Add<MeshFilter>().SharedMesh = MeshBuilder.Quad(new Vector2(4, 2.5f));
        // Unlit, so the sun and the lamp do not change the brightness of the picture.
        monitor.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit) { MainTexture = feed };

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

        var hud = AddCaption();
        new SceneObject("Quit Key").Add<MenuKeys>();
        AddHills();

        var pole = new SceneObject("Flag Pole");
        pole.Transform.Position = new Vector3(-7f, 2f, 3f);
        AddMesh(pole, MeshBuilder.Cylinder(0.06f, 4f, 10, 1), new Color(0.7f, 0.7f, 0.72f));
        var flag = new SceneObject("Flag");
        // The flag is 2 wide and 1.2 high, so its left edge falls at x = -7, on the pole, and its
        // top at y = 4, level with the pole's end.
        flag.Transform.Position = new Vector3(-6f, 3.4f, 3f);
        // Two copies of the plane are turned opposite ways about X, which gives the flag a face on
        // both sides.
        var quad = MeshBuilder.Combine(new[]
        {
            (MeshBuilder.Plane(new Vector2(2f, 1.2f), 12), Matrix4x4.CreateRotationX(-MathF.PI / 2)),
            (MeshBuilder.Plane(new Vector2(2f, 1.2f), 12), Matrix4x4.CreateRotationX(MathF.PI / 2)),
        });
        AddMesh(flag, quad, new Color(0.9f, 0.15f, 0.2f));
        flag.Add<WavingFlag>();

        var chain = new SceneObject("Bead Chain").Add<BeadChain>();
        // Hangs from just below the pole's top to the resting height of the tall box's upper face.
        chain.From = new Vector3(-7f, 3.8f, 3f);
        chain.To = new Vector3(-3f, 3.0f, -3.5f);

        // The vehicle camera follows whichever vehicle the player drives; V cycles its views.
        var rig = VHX_Camera.CreateRig(new Vector3(6, 5, -18), Quaternion.Identity);
        rig.useTopCameraMode = true;
        // Further back than the fitted distance, which sits close and low behind a vehicle as small as the kart.
        rig.zoom = 1.5f;
        rig.actualCamera!.BackgroundColor = new Color(0.45f, 0.62f, 0.82f);
        var cam = rig.actualCamera.SceneObject;

        // Crates drop near the kart, or near the camera when there are no vehicles.
        TestSceneExtras.AddPanel(hud.Transform, drive?.Kart?.Transform ?? cam.Transform);
        // The same point as the lamp, so the sound seems to come from it; move both together.
        TestSceneExtras.AddHum(new Vector3(-2, 2.5f, 1), cam);
    }

    // Rolling hills behind the ground plane, grass below and rock on the tops.
    static void AddHills()
    {
        // Samples lie on both edges, so 65 of them span 64 cells and u and v run from 0 to 1
        // inclusive.
        const int res = 65;
        var data = new TerrainData { Size = new Vector3(44, 6, 16), HeightmapResolution = res, AlphamapResolution = 32 };
        var h = new float[res, res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float u = x / (res - 1f), v = z / (res - 1f);
                // The wave gives two ridges, at u = 1/6 and 5/6, with a valley at u = 1/2. Height
                // grows with v squared, from 0 along the front edge to 1 on the ridges at the
                // back, or 6 units, while the valley there reaches 0.35, or 2.1 units.
                float bump = MathF.Sin(u * MathF.PI * 3f) * 0.5f + 0.5f;
                h[z, x] = MathF.Max(0f, v * v * (0.35f + 0.65f * bump));
            }
        // Must come before the SampleHeight calls below, which read these heights.
        data.Heights = h;
        data.TerrainLayers = new[]
        {
            new TerrainLayer { Tint = new Color(0.36f, 0.55f, 0.3f) },
            new TerrainLayer { Tint = new Color(0.55f, 0.52f, 0.5f) },
        };
        int n = data.AlphamapWidth;
        var splat = new float[n, n, 2];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Samples at the centre of the texel, hence the 0.5. The 44, 16 and 6 repeat
                // data.Size, and dividing by 6 brings the height back to 0 to 1.
                float height = data.SampleHeight(new Vector3((x + 0.5f) / n * 44, 0, (z + 0.5f) / n * 16)) / 6f;
                // Grass up to 0.45, rock from 0.7, a blend between: a height of 0.6 gives 0.6 rock
                // and 0.4 grass. The two weights always add up to 1.
                float rock = Math.Clamp((height - 0.45f) * 4f, 0f, 1f);
                splat[z, x, 0] = 1 - rock;
                splat[z, x, 1] = rock;
            }
        data.SetAlphamaps(0, 0, splat);
        var hills = new SceneObject("Hills");
        // Half of the 44 width to the left centres the hills on x = 0. The small drop keeps the
        // flat front edge just under the ground plane, so the two surfaces do not coincide and
        // flicker.
        hills.Transform.Position = new Vector3(-22, -0.02f, 19.9f);
        hills.Add<Terrain>().TerrainData = data;
    }

    static SceneObject AddCaption() => SceneCaption.Add(Texts.TestSceneCaption, 20);

    /// <summary>
    /// Makes a new material per call, so a colour affects one object even where the mesh is shared.
    /// </summary>
    static void AddMesh(SceneObject o, Mesh mesh, Color colour)
    {
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = colour };
    }
}
