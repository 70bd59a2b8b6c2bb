using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;
using Sandbox.Game.Gameplay;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Scenes;

/// <summary>
/// The driving level: open ground crossed by two roads, hills round the edge, ramps and a few props, with
/// the sedan as the player's vehicle and the vehicle camera following it.
/// </summary>
public static class SandboxLevel
{
    public const string Name = Texts.SandboxLevelName;

    const float TerrainSize = 240f;
    const float TerrainHeight = 14f;
    const int HeightRes = 129;
    const int SplatRes = 128;
    const float RoadHalfWidth = 5f;
    const float SandPitRadius = 10f;
    static readonly Vector2 SandPit = new(30f, -48f);

    static string? startCameraMode;

    static CarStart? startPose;

    static SandboxLevel() => StaticReset.Register(static () => { startCameraMode = null; startPose = null; });

    /// <summary>Where the player's car starts instead of the spawn on the south road: a ground position, a heading
    /// (degrees from +z toward +x) and a forward speed; to stage a moment such as a run along a wall.</summary>
    public readonly record struct CarStart(float X, float Z, float Heading, float Speed);

    public static CarStart? StartPose { get => startPose; set => startPose = value; }

    /// <summary>The camera mode the level starts in (a mode name: chase, hood, wheel or top); null for the chase view.</summary>
    public static string? StartCameraMode { get => startCameraMode; set => startCameraMode = value; }

    public static void Build()
    {
        // The scene manager first, so it hears the camera and the player vehicle announce themselves.
        _ = VHX_SceneManager.Instance;
        new SceneObject(nameof(VHX_InputManager)).Add<VHX_InputManager>();

        AddSun();
        AddTerrain();
        AddRamps();
        AddProps();
        // Across the west road, past the cones.
        SpikeStrip.Add(new Vector3(-75f, 0f, 0f), 90f, 2f * RoadHalfWidth);
        SandboxTargets.Add();

        var spawn = new Vector3(0f, 0.4f, -30f);
        var camera = VHX_Camera.CreateRig(spawn + new Vector3(0f, 3f, -8f), Quaternion.Identity);
        camera.useTopCameraMode = true;
        camera.orbitReset = true;
        // A little further back than the fitted distance: more of the road ahead shows.
        camera.zoom = 1.3f;
        camera.actualCamera!.BackgroundColor = new Color(0.52f, 0.68f, 0.86f);
        if (ParseMode(startCameraMode) is { } mode) camera.SetCameraMode(mode);

        var facing = Quaternion.Identity;
        if (startPose is { } start)
        {
            spawn = new Vector3(start.X, GroundHeight(start.X, start.Z) + 0.4f, start.Z);
            facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, start.Heading * MathF.PI / 180f);
        }
        var spawner = AddChosenCar(spawn, facing);
        if (startPose is { Speed: not 0f } moving)
            spawner.Spawned += car =>
            {
                if (car.Get<VHX_CarController>()?.GetBody() is { } body)
                    body.Velocity = Vector3.Transform(Vector3.UnitZ, facing) * moving.Speed;
            };
        // A car to tow, parked on the verge beside the start, clear of the road.
        TowRope.Add(new Vector3(8.5f, 0.4f, -36f), Quaternion.Identity);

        // Guns on whichever car the scene manager makes the player's.
        new SceneObject(Texts.ArmamentBuilderObject).Add<Gameplay.VehicleArmament>();
        AddCaption();
        // The player's dashboard, on-screen controls and telemetry, and the needles in the cabin.
        VHX_DashboardBuilder.Create();
        new SceneObject(Texts.InstrumentCluster).Add<VHX_CockpitInstruments>();
        PausePanel.Add();
    }

    /// <summary>
    /// The car picked in the menu, placed at the pose by the level's spawner; and the
    /// reset that puts it back here when it falls off the world.
    /// </summary>
    public static SelectedCarSpawner AddChosenCar(Vector3 at, Quaternion facing)
    {
        var point = new SceneObject("Spawn Point");
        point.Transform.Position = at;
        point.Transform.Rotation = facing;
        var spawner = new SceneObject(nameof(SelectedCarSpawner)).Add<SelectedCarSpawner>();
        spawner.carPrefabs = VehicleContent.CarTemplates();
        spawner.spawnPoint = point.Transform;
        var fall = new SceneObject("Fall Reset").Add<FallReset>();
        fall.Respawn = at + new Vector3(0f, 0.5f, 0f);
        return spawner;
    }

    /// <summary>A mode from its name or from chase, hood, wheel or top; null when the text names none.</summary>
    public static VHX_Camera.CameraMode? ParseMode(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        switch (text.Trim().ToLowerInvariant())
        {
            case "chase": return VHX_Camera.CameraMode.TPS;
            case "hood": return VHX_Camera.CameraMode.FPS;
            case "wheel": return VHX_Camera.CameraMode.WHEEL;
            case "top": return VHX_Camera.CameraMode.TOP;
        }
        return Enum.TryParse<VHX_Camera.CameraMode>(text.Trim(), true, out var m) && Enum.IsDefined(m) ? m : null;
    }

    static void AddSun()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(45f, -35f, 0f);
        var light = sun.Add<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.05f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        // Sky light from above and the grass's bounce from below, so the sides away from the sun still read.
        RenderSettings.AmbientMode = AmbientMode.Hemisphere;
        RenderSettings.AmbientSkyColor = new Color(0.54f, 0.62f, 0.76f);
        RenderSettings.AmbientGroundColor = new Color(0.42f, 0.42f, 0.32f);
    }

    // Flat ground in the middle, rolling hills toward the edge, the two roads cut level through everything.
    static float GroundHeight(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float rim = Math.Clamp((r - 60f) / 50f, 0f, 1f);
        rim = rim * rim * (3f - 2f * rim);
        float rolling = 0.5f + 0.5f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.055f);
        float mound = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x, z), new Vector2(40f, 35f)) / 18f);
        float h = rim * (0.35f + 0.65f * rolling) * TerrainHeight + mound * mound * 4f;
        float road = RoadWeight(x, z);
        return h * (1f - road);
    }

    // 1 on a road, 0 off it, with a short verge between.
    static float RoadWeight(float x, float z)
    {
        float d = MathF.Min(MathF.Abs(x), MathF.Abs(z));
        return 1f - Math.Clamp((d - RoadHalfWidth) / 3f, 0f, 1f);
    }

    // A sand pit on the open ground south-east of the crossing, with a soft edge.
    static float SandWeight(float x, float z)
    {
        float d = Vector2.Distance(new Vector2(x, z), SandPit);
        return 1f - Math.Clamp((d - SandPitRadius) / 2f, 0f, 1f);
    }

    static void AddTerrain()
    {
        var data = new TerrainData
        {
            Size = new Vector3(TerrainSize, TerrainHeight + 4f, TerrainSize),
            HeightmapResolution = HeightRes,
            AlphamapResolution = SplatRes,
        };
        var heights = new float[HeightRes, HeightRes];
        for (int zi = 0; zi < HeightRes; zi++)
            for (int xi = 0; xi < HeightRes; xi++)
            {
                float x = xi / (HeightRes - 1f) * TerrainSize - TerrainSize / 2f;
                float z = zi / (HeightRes - 1f) * TerrainSize - TerrainSize / 2f;
                heights[zi, xi] = GroundHeight(x, z) / data.Size.Y;
            }
        data.Heights = heights;
        // Painted in the order of the terrain surfaces, so each paint is also the ground the wheels read.
        data.TerrainLayers = new[]
        {
            new TerrainLayer { Tint = new Color(0.36f, 0.55f, 0.28f) },
            new TerrainLayer { Tint = new Color(0.22f, 0.22f, 0.24f) },
            new TerrainLayer { Tint = new Color(0.55f, 0.47f, 0.36f) },
            new TerrainLayer { Tint = new Color(0.86f, 0.77f, 0.52f) },
        };
        const int grass = (int)VehicleContent.TerrainSurface.Grass, road = (int)VehicleContent.TerrainSurface.Road;
        const int dirt = (int)VehicleContent.TerrainSurface.Dirt, sand = (int)VehicleContent.TerrainSurface.Sand;
        var splat = new float[SplatRes, SplatRes, 4];
        for (int zi = 0; zi < SplatRes; zi++)
            for (int xi = 0; xi < SplatRes; xi++)
            {
                float x = (xi + 0.5f) / SplatRes * TerrainSize - TerrainSize / 2f;
                float z = (zi + 0.5f) / SplatRes * TerrainSize - TerrainSize / 2f;
                float r = Math.Clamp(RoadWeight(x, z) * 1.5f - 0.25f, 0f, 1f);
                float d = Math.Clamp((GroundHeight(x, z) - 4f) / 5f, 0f, 1f) * (1f - r);
                float s = SandWeight(x, z) * (1f - r - d);
                splat[zi, xi, grass] = 1f - r - d - s;
                splat[zi, xi, road] = r;
                splat[zi, xi, dirt] = d;
                splat[zi, xi, sand] = s;
            }
        data.SetAlphamaps(0, 0, splat);

        var ground = new SceneObject("Terrain");
        ground.Transform.Position = new Vector3(-TerrainSize / 2f, 0f, -TerrainSize / 2f);
        ground.Add<Terrain>().TerrainData = data;
        // Mobile pipelines draw no grass detail.
        ground.Add<Gameplay.TerrainDetailSwitch>();
        var collider = ground.Add<TerrainCollider>();
        collider.TerrainData = data;
        collider.SharedMaterial = VehicleContent.TerrainGround;

        // Road markings: a dashed centre line along each road.
        var paint = new Material(Shaders.Lit) { Color = new Color(0.95f, 0.92f, 0.8f) };
        var dash = MeshBuilder.Box(Vector3.One);
        for (float s = -110f; s <= 110f; s += 8f)
        {
            if (MathF.Abs(s) < RoadHalfWidth + 1f) continue;
            Static("Line", new Vector3(0f, 0.015f, s), new Vector3(0.18f, 0.02f, 3f), 0f, dash, paint, collide: false);
            Static("Line", new Vector3(s, 0.015f, 0f), new Vector3(3f, 0.02f, 0.18f), 0f, dash, paint, collide: false);
        }
    }

    static void AddRamps()
    {
        var concrete = new Material(Shaders.Lit) { Color = new Color(0.7f, 0.68f, 0.64f) };
        var yellow = new Material(Shaders.Lit) { Color = new Color(0.92f, 0.75f, 0.16f) };
        var box = MeshBuilder.Box(Vector3.One);
        // (where the middle stands on the ground, size, pitch, heading): a kicker on the north road, a long jump
        // on the east road and two launch ramps on the open ground, both aimed to land on the flat.
        var ramps = new (Vector2 At, Vector3 Size, float Pitch, float Yaw, Material Paint)[]
        {
            (new Vector2(0f, 30f), new Vector3(6f, 0.4f, 5f), -12f, 0f, yellow),
            (new Vector2(45f, 0f), new Vector3(7f, 0.5f, 9f), -14f, 90f, concrete),
            (new Vector2(-30f, 30f), new Vector3(5f, 0.4f, 6f), -15f, 45f, yellow),
            (new Vector2(-35f, -35f), new Vector3(8f, 0.5f, 7f), -15f, 60f, concrete),
        };
        foreach (var r in ramps)
            Static("Ramp", RampCentre(r.At, r.Size, r.Pitch, r.Yaw), r.Size, r.Yaw, box, r.Paint, pitch: r.Pitch);
    }

    /// <summary>
    /// The centre of a ramp whose top face starts just below the ground at its foot: a wheel rolls onto it
    /// from the ground with no step to strike.
    /// </summary>
    static Vector3 RampCentre(Vector2 at, Vector3 size, float pitch, float yaw)
    {
        float rise = MathF.Abs(pitch) * MathX.Deg2Rad, heading = yaw * MathX.Deg2Rad;
        float halfRun = size.Z / 2f * MathF.Cos(rise);
        var foot = at - new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * halfRun;
        const float sunk = 0.02f;
        float y = GroundHeight(foot.X, foot.Y) - sunk + size.Z / 2f * MathF.Sin(rise) - size.Y / 2f * MathF.Cos(rise);
        return new Vector3(at.X, y, at.Y);
    }

    static void AddProps()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var wood = new Material(Shaders.Lit) { Color = new Color(0.62f, 0.44f, 0.25f) };
        var wall = new Material(Shaders.Lit) { Color = new Color(0.6f, 0.58f, 0.6f) };
        var cone = new Material(Shaders.Lit) { Color = new Color(0.95f, 0.42f, 0.1f) };
        int propLayer = VehicleContent.PropLayerIndex;

        // A stack of crates beside the crossing, to drive through.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 3 - row; i++)
            {
                var crate = Static("Crate", new Vector3(12f + i * 1.05f + row * 0.52f, 0.5f + row * 1.01f, 12f), Vector3.One, 0f, box, wood);
                crate.Layer = propLayer;
                crate.Add<RigidBody>().Mass = 30f;
            }

        // Cones down the west road.
        var coneMesh = MeshBuilder.Cylinder(0.22f, 0.7f, 12, 1);
        for (int i = 0; i < 8; i++)
        {
            var c = new SceneObject("Cone") { Layer = propLayer };
            c.Transform.Position = new Vector3(-20f - i * 6f, 0.36f, i % 2 == 0 ? 2f : -2f);
            c.Add<MeshFilter>().SharedMesh = coneMesh;
            c.Add<MeshRenderer>().SharedMaterial = cone;
            var col = c.Add<CapsuleCollider>();
            col.Radius = 0.22f;
            col.Height = 0.7f;
            c.Add<RigidBody>().Mass = 3f;
        }

        // Walls and pillars on the open ground: things to hide behind and to bump into.
        Static("Wall", new Vector3(-25f, 1.5f, -12f), new Vector3(14f, 3f, 0.6f), 0f, box, wall);
        Static("Wall", new Vector3(25f, 1.5f, -25f), new Vector3(0.6f, 3f, 12f), 20f, box, wall);
        for (int i = 0; i < 4; i++)
            Static("Pillar", new Vector3(20f + i * 5f, 2f, 25f), new Vector3(1.2f, 4f, 1.2f), 0f, box, wall);
    }

    static SceneObject Static(string name, Vector3 at, Vector3 size, float yaw, Mesh mesh, Material material, float pitch = 0f, bool collide = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = Rot.Euler(pitch, yaw, 0f);
        o.Transform.LocalScale = size;
        o.Add<MeshFilter>().SharedMesh = mesh;
        o.Add<MeshRenderer>().SharedMaterial = material;
        if (collide) o.Add<BoxCollider>();
        return o;
    }

    static void AddCaption() => SceneCaption.Add(Texts.SandboxCaption, 18);
}

/// <summary>
/// Puts the player's vehicle back on the road when it has fallen off the edge of the world: upright, still and
/// standing on its wheels at the respawn point, so it does not drop onto the road.
/// </summary>
public sealed class FallReset : Behaviour
{
    public Vector3 Respawn;
    public float Floor = -25f;

    protected override void OnFrame()
    {
        var manager = VHX_SceneManager.Instance;
        var car = manager.activePlayerVehicle;
        if (car is null || !car.IsAlive || car.Transform.Position.Y > Floor) return;
        var at = Respawn;
        at.Y = car.RestHeight(Respawn, Quaternion.Identity) ?? Respawn.Y;
        manager.TransportVehicle(car, at, Quaternion.Identity);
    }
}
