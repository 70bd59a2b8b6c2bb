/*
 * Lays out the whole scene from one call to Build, which runs its steps in turn: ground, building
 * manager, house and cart sockets, loose parts, crane, camera, parked car and panels. A part and
 * its socket are tied by the part type text and by the size constants both use. Solid makes fixed
 * boxes, Part makes loose bodies, and Pivot makes the crane's joints, which PartMachine receives
 * with their limits. The Paints made in Build are handed down to each step.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Building;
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
/// The building yard: a pile of parts in front of the camera (walls, a floor, beams, a roof, a cart frame
/// and wheels), a concrete slab whose sockets take a small house, a stand whose sockets take a cart, and a
/// crane whose turntable, boom, arm and bucket move from the panel on the right. The chosen car stands
/// parked at the side, out of the way.
/// </summary>
public static class BuildingYard
{
    public const string Name = Texts.BuildingYardName;

    // The house: a slab of concrete with its sockets. Heights are of the parts' centres.
    static readonly Vector3 HouseAt = new(-4.5f, 0f, 4f);
    const float SlabTop = 0.3f;
    const float FloorThickness = 0.15f;
    const float WallHeight = 2.4f, WallWidth = 3.8f, WallThickness = 0.2f;
    const float BeamSize = 0.2f, BeamLength = 4.2f;

    // The cart: a trestle that holds the frame up, so the wheels hang free at its corners.
    static readonly Vector3 CartAt = new(4f, 0f, 4.5f);
    const float StandTop = 0.8f;
    static readonly Vector3 FrameSize = new(2.4f, 0.15f, 1.2f);
    const float WheelRadius = 0.35f, WheelWidth = 0.2f;

    /// <summary>Building materials by part type, shared by the parts and the yard.</summary>
    sealed class Paints
    {
        public readonly Material Concrete = new(Shaders.Lit) { Color = new Color(0.62f, 0.62f, 0.6f) };
        public readonly Material Wall = new(Shaders.Lit) { Color = new Color(0.86f, 0.78f, 0.62f) };
        public readonly Material Timber = new(Shaders.Lit) { Color = new Color(0.55f, 0.36f, 0.2f) };
        public readonly Material Roof = new(Shaders.Lit) { Color = new Color(0.66f, 0.22f, 0.16f) };
        public readonly Material Steel = new(Shaders.Lit) { Color = new Color(0.3f, 0.34f, 0.4f) };
        public readonly Material Tyre = new(Shaders.Lit) { Color = new Color(0.1f, 0.1f, 0.11f) };
        public readonly Material Crane = new(Shaders.Lit) { Color = new Color(0.95f, 0.68f, 0.1f) };
        public readonly Material Dark = new(Shaders.Lit) { Color = new Color(0.18f, 0.18f, 0.2f) };
    }

    public static void Build()
    {
        StandInLevels.AddYard(new Color(0.55f, 0.52f, 0.46f), Texts.GroundGravel);
        var paints = new Paints();

        var manager = BuildingManager.FindOrCreate();
        manager.SceneObject.Add<BuildingPartWaker>();

        AddHouseBase(paints);
        AddCartStand(paints);
        AddPile(paints);
        AddCrane(paints);

        var eye = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        eye.Transform.Position = new Vector3(1.5f, 9.5f, -11.5f);
        eye.Transform.LookAt(new Vector3(1.5f, 0.6f, 3.5f));
        var camera = eye.Add<Camera>();
        camera.FieldOfView = 55f;
        camera.BackgroundColor = new Color(0.5f, 0.64f, 0.8f);
        var dragging = eye.Add<Demo_BuildingDragging>();
        // The camera stands back from the yard: everything in view can be reached.
        dragging.m_DraggingDistance = 60f;

        // The chosen car, parked at the side: the yard is built with the mouse, not driven.
        var spawner = SandboxLevel.AddChosenCar(new Vector3(-11f, 0.4f, -1f), Rot.Euler(0f, 30f, 0f));
        // The handler has to be attached before the spawner announces the car. A car without a
        // VHX_CarController is left alone.
        spawner.Spawned += car => { if (car.Get<VHX_CarController>() is { } c) c.canControl = false; };

        SceneCaption.Add(Texts.BuildingYardControls, 18);
        AddCranePanel();
        PausePanel.Add();
    }

    /// <summary>
    /// The mesh is built at full size instead of scaled, so the collider takes the same numbers.
    /// The position is local to the parent, or in world space without one.
    /// </summary>
    static SceneObject Solid(string name, Vector3 at, Vector3 boxSize, Material paint, Transform? parent = null, bool collide = true)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(boxSize);
        o.Add<MeshRenderer>().SharedMaterial = paint;
        if (collide) o.Add<BoxCollider>().Size = boxSize;
        return o;
    }

    /// <summary>
    /// Stands unparented, so the position is in world space and marks where the part's root
    /// belongs. The yaw lets one wall type serve all four sides: at 90 degrees its width runs along
    /// Z instead of X.
    /// </summary>
    static BuildingSocket Socket(string name, Vector3 at, float yaw, string partType, float radius = 0.8f)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(at, Rot.Euler(0f, yaw, 0f));
        var s = o.Add<BuildingSocket>();
        s.Radius = radius;
        s.Accept(partType, Vector3.Zero);
        return s;
    }

    static void AddHouseBase(Paints paints)
    {
        Solid("House Slab", HouseAt + new Vector3(0f, SlabTop / 2f, 0f), new Vector3(4.4f, SlabTop, 4.4f), paints.Concrete);
        float floorY = SlabTop + FloorThickness / 2f;
        Socket("Floor Socket", HouseAt + new Vector3(0f, floorY, 0f), 0f, Texts.PartTypeFloor, 1f);
        // The wall stands on the floor part, not on the slab: 0.3 + 0.15 + 1.2 = 1.65 for its
        // centre.
        float wallY = SlabTop + FloorThickness + WallHeight / 2f;
        // The 2 is half the floor part's 4 by 4 size in AddPile; taking off half a wall gives 1.9,
        // so the outer face ends flush with the floor. Change both sizes together.
        float edge = 2f - WallThickness / 2f;
        Socket("Wall Socket North", HouseAt + new Vector3(0f, wallY, edge), 0f, Texts.PartTypeWall);
        Socket("Wall Socket South", HouseAt + new Vector3(0f, wallY, -edge), 0f, Texts.PartTypeWall);
        Socket("Wall Socket East", HouseAt + new Vector3(edge, wallY, 0f), 90f, Texts.PartTypeWall);
        Socket("Wall Socket West", HouseAt + new Vector3(-edge, wallY, 0f), 90f, Texts.PartTypeWall);
        float beamY = SlabTop + FloorThickness + WallHeight + BeamSize / 2f;
        Socket("Beam Socket North", HouseAt + new Vector3(0f, beamY, edge), 0f, Texts.PartTypeBeam);
        Socket("Beam Socket South", HouseAt + new Vector3(0f, beamY, -edge), 0f, Texts.PartTypeBeam);
        // The beam tops are at 3.05 and the roof's root goes 0.1 above them, to 3.15. AddPile sets
        // the lower ends of the boards level with that root.
        Socket("Roof Socket", HouseAt + new Vector3(0f, beamY + BeamSize / 2f + 0.1f, 0f), 0f, Texts.PartTypeRoof, 1.2f);
    }

    static void AddCartStand(Paints paints)
    {
        Solid("Cart Stand", CartAt + new Vector3(0f, StandTop / 2f, 0f), new Vector3(1.4f, StandTop, 0.7f), paints.Dark);
        // The frame's centre comes to 0.8 + 0.075 = 0.875. The wheels share that height, so with a
        // radius of 0.35 they end 0.525 above the ground.
        float frameY = StandTop + FrameSize.Y / 2f;
        Socket("Frame Socket", CartAt + new Vector3(0f, frameY, 0f), 0f, Texts.PartTypeFrame, 1f);
        // Wheels sit inside the frame's ends and just outside its sides: 1.2 - 0.35 - 0.1 = 0.75
        // along X, and 0.6 + 0.1 + 0.02 = 0.72 along Z, where the 0.02 keeps tyre and frame apart.
        float wx = FrameSize.X / 2f - WheelRadius - 0.1f, wz = FrameSize.Z / 2f + WheelWidth / 2f + 0.02f;
        // The nearest sockets are 1.44 apart across the cart and 1.5 along it. A radius of 0.5
        // keeps their reaches separate, where the default 0.8 would make them overlap.
        foreach (var (x, z, n) in new[] { (wx, wz, "Front Left"), (wx, -wz, "Front Right"), (-wx, wz, "Rear Left"), (-wx, -wz, "Rear Right") })
            Socket("Wheel Socket " + n, CartAt + new Vector3(x, frameY, z), 0f, Texts.PartTypeWheel, 0.5f);
    }

    /// <summary>A loose part: a body with the building part on its root, meshes and colliders on the given pieces.</summary>
    static SceneObject Part(string name, string type, Vector3 at, float yaw, float mass, params (Vector3 Pos, Quaternion Rot, Mesh Mesh, Vector3 Box, Material Paint)[] pieces)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(at, Rot.Euler(0f, yaw, 0f));
        foreach (var p in pieces)
        {
            var piece = o;
            // A single piece without offset or turn goes on the root itself, as for a wall. With
            // several, each gets a child, even one at the centre, because each brings its own
            // mesh, renderer and collider.
            if (p.Pos != Vector3.Zero || p.Rot != Quaternion.Identity || pieces.Length > 1)
            {
                piece = new SceneObject(name + " Piece");
                piece.Transform.SetParent(o.Transform, false);
                piece.Transform.LocalPosition = p.Pos;
                piece.Transform.LocalRotation = p.Rot;
            }
            piece.Add<MeshFilter>().SharedMesh = p.Mesh;
            piece.Add<MeshRenderer>().SharedMaterial = p.Paint;
            piece.Add<BoxCollider>().Size = p.Box;
        }
        o.Add<RigidBody>().Mass = mass;
        o.Add<BuildingPart>().PartType = type;
        return o;
    }

    /// <summary>
    /// The turn is nullable because a default Quaternion is all zeros, not the identity. The size
    /// goes to both the mesh and the collider.
    /// </summary>
    static (Vector3, Quaternion, Mesh, Vector3, Material) Box(Vector3 size, Material paint, Vector3 at = default, Quaternion? rot = null) =>
        (at, rot ?? Quaternion.Identity, MeshBuilder.Box(size), size, paint);

    static void AddPile(Paints paints)
    {
        // Walls lie flat in a stack on the left, the rest in a row toward the cart.
        var wall = new Vector3(WallWidth, WallHeight, WallThickness);
        // Each wall is 0.2 thick and the step is 0.24, so they start without overlapping: the
        // lowest fills 0.02 to 0.22, the next 0.26 to 0.46.
        for (int i = 0; i < 4; i++)
        {
            var w = Part(Texts.PartWall, Texts.PartTypeWall, new Vector3(-4.5f, 0.12f + i * 0.24f, -3f), 0f, 60f, Box(wall, paints.Wall));
            // Part takes only a yaw, so the tilt is set afterwards and replaces it; 90 degrees
            // about X lays the wall's height along Z.
            w.Transform.Rotation = Rot.Euler(90f, 0f, 0f);
        }
        Part(Texts.PartFloor, Texts.PartTypeFloor, new Vector3(-0.3f, 0.1f, -3.2f), 0f, 80f, Box(new Vector3(4f, FloorThickness, 4f), paints.Timber));
        for (int i = 0; i < 2; i++)
            Part(Texts.PartBeam, Texts.PartTypeBeam, new Vector3(-0.3f, 0.35f + i * 0.22f, -3.2f - 0.8f + i * 1.6f), 0f, 15f, Box(new Vector3(BeamLength, BeamSize, BeamSize), paints.Timber));

        // The roof: two pitched boards on children of the part's root.
        const float pitch = 24f, board = 2.5f, thick = 0.12f;
        // Half a board's height and width when pitched, about 0.51 and 1.14. Centred at those
        // offsets, the two boards meet at x = 0, about 1.02 up, and their outer ends come down to
        // the root's height at x = 2.28 and -2.28.
        float rise = MathF.Sin(pitch * MathX.Deg2Rad) * board / 2f, run = MathF.Cos(pitch * MathX.Deg2Rad) * board / 2f;
        var boardSize = new Vector3(board, thick, 4.6f);
        Part(Texts.PartRoof, Texts.PartTypeRoof, new Vector3(3.9f, 0.2f, -2.6f), 0f, 50f,
            Box(boardSize, paints.Roof, new Vector3(-run, rise, 0f), Rot.Euler(0f, 0f, pitch)),
            Box(boardSize, paints.Roof, new Vector3(run, rise, 0f), Rot.Euler(0f, 0f, -pitch)));

        Part(Texts.PartFrame, Texts.PartTypeFrame, new Vector3(-0.2f, 0.1f, 1.2f), 0f, 40f,
            Box(FrameSize, paints.Steel),
            Box(new Vector3(0.1f, 0.4f, FrameSize.Z), paints.Steel, new Vector3(FrameSize.X / 2f - 0.05f, 0.25f, 0f)));
        var tyre = MeshBuilder.Cylinder(WheelRadius, WheelWidth, 24, 2);
        var tyreBox = new Vector3(WheelRadius * 2f, WheelRadius * 2f, WheelWidth);
        for (int i = 0; i < 4; i++)
        {
            var wheel = Part(Texts.PartWheel, Texts.PartTypeWheel, new Vector3(2.2f + i * 0.8f, 0.11f, 1.2f), 0f, 10f, (Vector3.Zero, Quaternion.Identity, tyre, tyreBox, paints.Tyre));
            wheel.Transform.Rotation = Rot.Euler(90f, 0f, 0f);
        }
    }

    /// <summary>
    /// An empty joint: what hangs under it is offset from it, so turning the joint swings the piece
    /// about its end instead of its middle.
    /// </summary>
    static Transform Pivot(string name, Transform parent, Vector3 at, Vector3 euler)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        return o.Transform;
    }

    static void AddCrane(Paints paints)
    {
        var root = new SceneObject("Crane");
        root.Transform.SetPositionAndRotation(new Vector3(-0.5f, 0f, 12f), Rot.Euler(0f, -90f, 0f));
        Solid("Tracks", new Vector3(0f, 0.35f, 0f), new Vector3(2.6f, 0.7f, 3.4f), paints.Dark, root.Transform);

        var slew = Pivot("Turntable", root.Transform, new Vector3(0f, 0.7f, 0f), Vector3.Zero);
        // Only the tracks get a collider; the moving pieces pass through loose parts instead of
        // hitting them.
        Solid("Cab", new Vector3(0f, 0.7f, -0.3f), new Vector3(2.2f, 1.4f, 2.4f), paints.Crane, slew, collide: false);
        Solid("Counterweight", new Vector3(0f, 0.5f, -1.7f), new Vector3(2.2f, 1f, 0.6f), paints.Dark, slew, collide: false);
        var boom = Pivot("Boom Pivot", slew, new Vector3(0.5f, 1.1f, 0.8f), new Vector3(-35f, 0f, 0f));
        Solid("Boom", new Vector3(0f, 0f, 2f), new Vector3(0.4f, 0.4f, 4.2f), paints.Crane, boom, collide: false);
        // The boom spans -0.1 to 4.1 from its pivot, so this joint at 4 sits just inside its end.
        // Turns add up down the chain: -35 + 70 = 35 degrees for the arm, then 65 for the bucket.
        var arm = Pivot("Arm Pivot", boom, new Vector3(0f, 0f, 4f), new Vector3(70f, 0f, 0f));
        Solid("Arm", new Vector3(0f, 0f, 1.4f), new Vector3(0.3f, 0.3f, 3f), paints.Crane, arm, collide: false);
        var bucket = Pivot("Bucket Pivot", arm, new Vector3(0f, 0f, 2.8f), new Vector3(30f, 0f, 0f));
        Solid("Bucket", new Vector3(0f, -0.15f, 0.35f), new Vector3(0.9f, 0.6f, 0.7f), paints.Dark, bucket, collide: false);

        var machine = root.Add<PartMachine>();
        // Each pivot starts within its limits, for example the boom at -35 between -70 and 10, and
        // its axis is the one its starting angle is on, X for all but the turntable.
        machine.parts =
        [
            new PartMachine.Part { displayName = Texts.CraneSlew, pivot = slew, axis = PartMachine.Axis.Y, minLimit = -150f, maxLimit = 150f, speed = 30f },
            new PartMachine.Part { displayName = Texts.CraneBoom, pivot = boom, axis = PartMachine.Axis.X, minLimit = -70f, maxLimit = 10f, speed = 20f },
            new PartMachine.Part { displayName = Texts.CraneArm, pivot = arm, axis = PartMachine.Axis.X, minLimit = -10f, maxLimit = 85f, speed = 30f },
            new PartMachine.Part { displayName = Texts.CraneBucket, pivot = bucket, axis = PartMachine.Axis.X, minLimit = -60f, maxLimit = 80f, speed = 40f },
        ];
    }

    /// <summary>The machine's panel on the right edge: a title and one row per part with a minus and a plus hold button.</summary>
    static void AddCranePanel()
    {
        // One row for each of the four parts listed in AddCrane; a part added there needs this
        // raised too.
        const int rowCount = 4;
        // The title takes 8 to 48 from the top, so rows start at 56. Each is 48 high in a step of
        // 56, and the panel comes to 56 + 4 * 56 + 8 = 288.
        const float rowHeight = 56f, width = 280f, top = 56f;
        var canvas = MenuKit.Canvas("Crane Panel", 5);
        var logic = canvas.Add<ControlPanelUI>();
        var box = MenuKit.Rect("Panel", canvas.Transform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(width, top + rowCount * rowHeight + 8f));
        MenuKit.Panel(box, MenuKit.PanelColour);
        var title = MenuKit.Rect("Title", box, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(width - 20f, 40f));
        MenuKit.Label(title, Texts.CranePanelTitle, 26);

        var rows = new ControlPanelUI.Row[rowCount];
        for (int i = 0; i < rowCount; i++)
        {
            var row = MenuKit.Rect("Row " + i, box, new Vector2(0.5f, 1f), new Vector2(0f, -top - i * rowHeight), new Vector2(width - 20f, rowHeight - 8f));
            // In the 260 wide row the name takes 8 to 128, minus 142 to 196 and plus 202 to 256,
            // so nothing overlaps.
            var labelRect = MenuKit.Rect("Name", row, new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(120f, rowHeight - 8f));
            var label = MenuKit.Label(labelRect, "", 22, TextAlignment.MiddleLeft);
            rows[i] = new ControlPanelUI.Row
            {
                root = row.SceneObject,
                label = label,
                minusBtn = HoldButtonAt(row, "Minus", Texts.PanelMinus, new Vector2(-64f, 0f)),
                plusBtn = HoldButtonAt(row, "Plus", Texts.PanelPlus, new Vector2(-4f, 0f)),
            };
        }
        logic.panelRoot = box.SceneObject;
        logic.rows = rows;
    }

    static HoldButton HoldButtonAt(UiRect row, string name, string caption, Vector2 at)
    {
        var r = MenuKit.Rect(name, row, new Vector2(1f, 0.5f), at, new Vector2(54f, 44f));
        MenuKit.Panel(r, MenuKit.ButtonColour);
        MenuKit.Label(r, caption, 28);
        return r.SceneObject.Add<HoldButton>();
    }
}
