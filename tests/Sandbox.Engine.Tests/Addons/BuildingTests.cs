/*
 * Checks how building parts are fitted to sockets, and the manager and placer around them, in a
 * headless scene. The usual path is Socket and Part to make the objects, Accept to register a part
 * type with its offset, then Snap, SnapPose or ShowPreview with the settings found. Snap moves the
 * part, takes the socket and raises PartPlaced on the manager; SnapPose only moves it; ShowPreview
 * puts a translucent copy at the pose. Objects join the current host's scene, so a host has to
 * exist before any are made.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Building;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using PhysicsWorld = Sandbox.Engine.Physics.Physics;

namespace Sandbox.Engine.Tests.Addons;

public class BuildingTests
{
    static Host NewHost() => Host.Headless(new HostOptions { StepLength = 0.02f });

    /// <summary>
    /// The yaw is in degrees about the vertical. The socket accepts nothing yet: a test must call
    /// Accept before a part can snap.
    /// </summary>
    static BuildingSocket Socket(Vector3 at, float yaw = 0f)
    {
        var o = new SceneObject("socket");
        o.Transform.SetPositionAndRotation(at, Rot.Euler(0, yaw, 0));
        var s = o.Add<BuildingSocket>();
        s.Radius = 1f;
        return s;
    }

    /// <summary>A part with a mesh on the root and one on a child, a collider on each, and a body.</summary>
    static BuildingPart Part(string type, Vector3 at)
    {
        var o = new SceneObject(type);
        o.Transform.Position = at;
        o.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(2, 1, 0.2f));
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = new Color(0.6f, 0.5f, 0.4f) };
        o.Add<BoxCollider>().Size = new Vector3(2, 1, 0.2f);
        var rb = o.Add<RigidBody>();
        // Without gravity a part stays where it was put while steps run, so later position checks
        // see only what the snap did.
        rb.UseGravity = false;
        var trim = new SceneObject("trim");
        trim.Transform.SetParent(o.Transform, false);
        // Half the root box's height plus half the trim's, 0.5 + 0.1, so the trim rests exactly on
        // top and spans 0.5 to 0.7 above the root.
        trim.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        trim.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(2, 0.2f, 0.3f));
        trim.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit) { Color = Color.White };
        trim.Add<BoxCollider>().Size = new Vector3(2, 0.2f, 0.3f);
        var p = o.Add<BuildingPart>();
        p.PartType = type;
        return p;
    }

    /// <summary>
    /// The tolerance is a straight-line distance, not one per axis. Checks made after physics steps
    /// pass a looser one.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Snap_moves_the_part_to_the_socket_pose_plus_offset_occupies_the_socket_and_reports_the_placement()
    {
        using var host = NewHost();
        var socket = Socket(new Vector3(10, 0, 0), yaw: 90f);
        socket.Accept("wall", new Vector3(0, 1, 2), Rot.Euler(0, 0, 0));
        var part = Part("wall", new Vector3(0, 5, 0));
        var placed = new List<BuildingPart>();
        // Subscribed before the snap because the event is raised inside it: the list is checked
        // before any frame has run.
        BuildingManager.FindOrCreate().PartPlaced += placed.Add;

        var settings = socket.GetSnappingSettings(part);
        Assert.NotNull(settings);
        // The last argument is added to the accepted offset, so the height is 1 + 0.5 = 1.5, while
        // x becomes 10 + 2 = 12.
        Assert.True(socket.Snap(part, settings, new Vector3(0, 0.5f, 0)));
        // (0, 1, 2) in a frame turned 90° right lands at +x.
        AssertNear(new Vector3(12, 1.5f, 0), part.Transform.Position);
        // The accepted rotation is zero, so the part ends up facing exactly as the socket does.
        AssertNear(socket.Transform.Forward, part.Transform.Forward);
        Assert.True(socket.Occupied);
        Assert.Same(part, socket.Occupant);
        Assert.Same(socket, part.Socket);
        Assert.True(part.IsPlaced);
        Assert.Equal(new[] { part }, placed);

        host.FrameWithSteps(2); // the body is teleported with its transform, not pulled back
        AssertNear(new Vector3(12, 1.5f, 0), part.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// The rows start from a free socket that accepts "wall" and a matching part, and spoil one
    /// thing each. Looking up a "roof" yields null settings, whereas the second row passes valid
    /// wall settings with a roof part. The foreign settings name the right type but are not the
    /// socket's own object. The last row fetches its settings before destroying the part, so only
    /// the dead part can cause the refusal.
    /// </summary>
    public static TheoryData<string, Func<BuildingSocket, BuildingPart, bool>> Refused => new()
    {
        { "type not accepted", (s, p) => { p.PartType = "roof"; return s.Snap(p, s.GetSnappingSettings(p), Vector3.Zero); } },
        { "settings of another type", (s, p) => { p.PartType = "roof"; return s.Snap(p, s.AcceptedParts[0], Vector3.Zero); } },
        { "no settings", (s, p) => s.Snap(p, null, Vector3.Zero) },
        { "settings of another socket", (s, p) => s.Snap(p, new SnapSettings { PartType = "wall" }, Vector3.Zero) },
        { "occupied", (s, p) => { s.Occupied = true; return s.Snap(p, s.GetSnappingSettings(p), Vector3.Zero); } },
        { "destroyed part", (s, p) => { var st = s.GetSnappingSettings(p); World.DestroyNow(p.SceneObject); return s.Snap(p, st, Vector3.Zero); } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Snap_is_refused_and_leaves_the_part_where_it_was(string name, Func<BuildingSocket, BuildingPart, bool> attempt)
    {
        using var host = NewHost();
        var socket = Socket(new Vector3(3, 0, 0));
        socket.Accept("wall", Vector3.Zero);
        var part = Part("wall", new Vector3(0, 4, 0));
        var placed = new List<BuildingPart>();
        BuildingManager.FindOrCreate().PartPlaced += placed.Add;
        Assert.False(attempt(socket, part), name);
        // Read in the destroyed-part row too, so a part's transform must still give its last
        // position after destruction.
        AssertNear(new Vector3(0, 4, 0), part.Transform.Position);
        Assert.False(part.IsPlaced);
        Assert.Empty(placed);
        // Holds in the "occupied" row as well: setting Occupied by hand names no occupant.
        Assert.Null(socket.Occupant);
    }

    [Fact]
    public void Settings_are_null_for_types_the_socket_does_not_take()
    {
        using var host = NewHost();
        var socket = Socket(Vector3.Zero);
        var floor = socket.Accept("floor", new Vector3(0, 0, 1));
        var wall = socket.Accept("wall", new Vector3(0, 1, 0));
        // The lookup returns the very object that Accept handed out, which matters because Snap
        // refuses settings that are not the socket's own.
        Assert.Same(wall, socket.GetSnappingSettings(Part("wall", Vector3.Zero)));
        Assert.Same(floor, socket.GetSnappingSettings(Part("floor", Vector3.Zero)));
        // Type names are matched by case, so "Wall" is not "wall".
        Assert.Null(socket.GetSnappingSettings(Part("Wall", Vector3.Zero)));
        Assert.Null(socket.GetSnappingSettings(null));
    }

    [Fact]
    public void A_socket_frees_itself_when_its_part_is_destroyed_and_takes_the_next_one()
    {
        using var host = NewHost();
        var socket = Socket(Vector3.Zero);
        socket.Accept("wall", Vector3.Zero);
        var first = Part("wall", new Vector3(5, 0, 0));
        var second = Part("wall", new Vector3(-5, 0, 0));
        Assert.True(socket.Snap(first, socket.GetSnappingSettings(first), Vector3.Zero));
        // Both parts fit this socket, so only the first one sitting there can refuse the second.
        Assert.False(socket.Snap(second, socket.GetSnappingSettings(second), Vector3.Zero));
        World.Destroy(first.SceneObject);
        // The socket is checked only after a frame has run, since World.Destroy, unlike
        // DestroyNow, is not relied on to act at once.
        host.Frame();
        Assert.False(socket.Occupied);
        Assert.True(socket.Snap(second, socket.GetSnappingSettings(second), Vector3.Zero));
    }

    [Fact]
    public void Snap_pose_moves_the_part_into_the_socket_but_leaves_the_socket_free_and_the_part_unplaced()
    {
        using var host = NewHost();
        var socket = Socket(new Vector3(4, 0, 0), yaw: 90f);
        var settings = socket.Accept("wall", new Vector3(0, 1, 0));
        var part = Part("wall", new Vector3(0, 5, 0));
        var placed = new List<BuildingPart>();
        BuildingManager.FindOrCreate().PartPlaced += placed.Add;

        Assert.True(socket.SnapPose(part, settings, Vector3.Zero));
        // The offset points straight up, so the 90° turn leaves it alone: (4, 0, 0) plus (0, 1,
        // 0).
        AssertNear(new Vector3(4, 1, 0), part.Transform.Position);
        AssertNear(socket.Transform.Forward, part.Transform.Forward);
        Assert.False(socket.Occupied);
        Assert.False(part.IsPlaced);
        Assert.Empty(placed);
        // SnapPose keeps the same refusals as Snap, though it claims nothing: here a part of the
        // wrong type, below a taken socket.
        Assert.False(socket.SnapPose(Part("roof", Vector3.Zero), settings, Vector3.Zero));
        socket.Occupied = true;
        Assert.False(socket.SnapPose(part, settings, Vector3.Zero));
    }

    [Fact]
    public void Removing_only_the_part_component_of_a_snapped_part_keeps_the_socket_taken()
    {
        using var host = NewHost();
        var socket = Socket(Vector3.Zero);
        socket.Accept("wall", Vector3.Zero);
        var part = Part("wall", new Vector3(5, 0, 0));
        Assert.True(socket.Snap(part, socket.GetSnappingSettings(part), Vector3.Zero));
        var obj = part.SceneObject;
        // Destroys the component but not its object, so the wall still stands in the socket.
        // Occupied must stay true while Occupant reads null; code that needs to know whether a
        // socket is free has to ask Occupied, not Occupant.
        World.Destroy(part);
        host.Frame();
        Assert.True(socket.Occupied);
        Assert.Null(socket.Occupant);
        Assert.True(obj.IsAlive);
    }

    [Fact]
    public void Preview_is_a_translucent_collider_free_copy_at_the_snap_pose_and_goes_away()
    {
        using var host = NewHost();
        var socket = Socket(new Vector3(0, 0, 10), yaw: 180f);
        var settings = socket.Accept("wall", new Vector3(0, 2, 0));
        var part = Part("wall", new Vector3(-7, 0, 0));

        socket.ShowPreview(part, settings);
        var preview = socket.Preview;
        Assert.NotNull(preview);
        AssertNear(new Vector3(0, 2, 10), preview!.Transform.Position);
        // Passing true includes inactive children, so a collider cannot hide on a part of the copy
        // that is switched off.
        Assert.Empty(preview.GetAllInChildren<Collider>(true));
        Assert.Empty(preview.GetAllInChildren<RigidBody>(true));
        var ghosts = preview.GetAllInChildren<MeshRenderer>();
        var originals = part.SceneObject.GetAllInChildren<MeshRenderer>();
        // The copy shares the original's meshes in the same order, root first and trim second; the
        // check on ghosts[1] below relies on that.
        Assert.Equal(originals.Select(r => r.Get<MeshFilter>()!.SharedMesh), ghosts.Select(r => r.Get<MeshFilter>()!.SharedMesh));
        Assert.All(ghosts, g =>
        {
            Assert.True(g.SharedMaterial!.Shader.IsTransparent);
            // Visible yet see-through: the bounds rule out both a vanished and an opaque ghost.
            Assert.InRange(g.SharedMaterial.Color.A, 0.05f, 0.95f);
            Assert.Equal(Layers.IgnoreRaycast, g.SceneObject.Layer);
        });
        // The trim sits 0.6 m above the part root; in the turned socket frame it stays above.
        AssertNear(new Vector3(0, 2.6f, 10), ghosts[1].Transform.Position);
        // The ray drops straight through the preview. The real part, 2 m wide and centred at x =
        // -7, is well clear of it, so a hit could only come from the copy.
        Assert.False(PhysicsWorld.CastRay(new Vector3(0, 10, 10), -Vector3.UnitY, out _));

        socket.ShowPreview(part, settings); // same part again: the same copy
        Assert.Same(preview, socket.Preview);
        socket.ClearPreview();
        // No frame has run since ClearPreview, so the copy must be destroyed at once.
        Assert.False(preview.IsAlive);
        Assert.Null(socket.Preview);

        socket.ShowPreview(part, settings);
        var again = socket.Preview!;
        // A successful snap removes the preview by itself, with no ClearPreview from the caller.
        Assert.True(socket.Snap(part, settings, Vector3.Zero));
        Assert.False(again.IsAlive);
    }

    [Fact]
    public void Enable_all_colliders_reaches_inactive_children()
    {
        using var host = NewHost();
        var part = Part("wall", Vector3.Zero);
        var colliders = part.SceneObject.GetAllInChildren<Collider>(true);
        foreach (var c in colliders) c.Enabled = false;
        var trim = part.Transform.GetChild(0).SceneObject;
        trim.SetActive(false);
        // Called while the trim is inactive: a search that skipped inactive children would leave
        // its collider off, and the ray below would miss it.
        part.EnableAllColliders();
        Assert.All(colliders, c => Assert.True(c.Enabled));
        trim.SetActive(true);
        host.FrameWithSteps(1);
        // At height 0.6 the ray passes over the root box, which ends at 0.5, and can meet only the
        // trim.
        Assert.True(PhysicsWorld.CastRay(new Vector3(0, 0.6f, -5), Vector3.UnitZ, out var hit));
        Assert.Same(trim, hit.SceneObject);
    }

    [Fact]
    public void Physics_condition_follows_and_drives_the_body_sleep()
    {
        using var host = NewHost();
        var part = Part("wall", Vector3.Zero);
        var body = part.Get<RigidBody>()!;
        Assert.NotNull(part.Condition);
        Assert.False(part.Condition!.Sleeping);
        part.Condition.Sleeping = true;
        Assert.True(body.IsSleeping);
        // Wakes the body directly, without going through the condition, which must then report the
        // body's real state and not the value last set.
        body.WakeUp();
        Assert.False(part.Condition.Sleeping);

        // This part has no body, so the condition has to remember the value itself.
        var loose = new SceneObject("loose").Add<BuildingPart>();
        loose.Condition!.Sleeping = true;
        Assert.True(loose.Condition.Sleeping);
    }

    [Fact]
    public void Manager_lists_enabled_sockets_and_parts_and_placer_forgets_a_destroyed_selection()
    {
        using var host = NewHost();
        var a = Socket(Vector3.Zero);
        var b = Socket(Vector3.One);
        var part = Part("wall", Vector3.Zero);
        // The sockets and the part existed before the manager was first asked for, and must be
        // listed all the same, in the order they were made.
        var manager = BuildingManager.FindOrCreate();
        Assert.Same(manager, BuildingManager.FindOrCreate());
        Assert.Equal(new[] { a, b }, manager.Sockets);
        Assert.Equal(new[] { part }, manager.Parts);
        // Two ways of switching off: the socket by its component, the part by its object. Either
        // must drop out of the lists without a frame being run.
        a.Enabled = false;
        part.SceneObject.SetActive(false);
        Assert.Equal(new[] { b }, manager.Sockets);
        Assert.Empty(manager.Parts);

        var placer = new SceneObject("placer").Add<BuildingPlacer>();
        placer.CurrentMode = BuildMode.Place;
        var held = Part("floor", Vector3.Zero);
        placer.SelectedPart = held;
        Assert.Same(held, placer.SelectedPart);
        // The placer still holds a reference to the part; reading SelectedPart must give null once
        // that part is dead, again with no frame between.
        World.DestroyNow(held.SceneObject);
        Assert.Null(placer.SelectedPart);
        Assert.Equal("Place", placer.CurrentMode.ToString());
    }

    [Fact]
    public void A_throwing_placement_handler_is_logged_and_the_others_still_hear()
    {
        using var host = NewHost();
        var socket = Socket(Vector3.Zero);
        socket.Accept("wall", Vector3.Zero);
        var part = Part("wall", Vector3.One);
        var heard = new List<BuildingPart>();
        var m = BuildingManager.FindOrCreate();
        // Subscribed first on purpose: a plain call of a multicast delegate stops at the first
        // exception, so the second handler would then hear nothing.
        m.PartPlaced += _ => throw new InvalidOperationException("handler bug");
        m.PartPlaced += heard.Add;
        // The handler's exception must not reach the caller either: the snap still counts as done
        // and returns true.
        Assert.True(socket.Snap(part, socket.GetSnappingSettings(part), Vector3.Zero));
        Assert.Equal(new[] { part }, heard);
        Assert.True(host.Log.Contains("handler bug", LogLevel.Error));
    }

    [Fact]
    public void Destroying_a_socket_or_switching_scenes_takes_its_preview_along_quietly()
    {
        var o = new HostOptions { StepLength = 0.02f };
        // The socket and part are made in the scene's own set-up, so they belong to scene "one"
        // and go with it. It is the scene the host starts in, which is why the socket is found
        // below without a load.
        o.Scenes.Add(("one", () =>
        {
            var s = Socket(Vector3.Zero);
            s.ShowPreview(Part("wall", Vector3.One), s.Accept("wall", Vector3.Zero));
        }));
        o.Scenes.Add(("two", () => { }));
        using var host = Host.Headless(o);
        var socket = Scene.FindFirst<BuildingSocket>()!;
        var preview = socket.Preview!;
        Assert.NotNull(preview);
        Scenes.Load("two");
        host.Frames(2);
        Assert.False(preview.IsAlive);

        var other = Socket(Vector3.Zero);
        other.ShowPreview(Part("wall", Vector3.One), other.Accept("wall", Vector3.Zero));
        var second = other.Preview!;
        // The second way to go: the socket's object is destroyed while its scene stays, and the
        // preview must follow within a frame.
        World.Destroy(other.SceneObject);
        host.Frame();
        Assert.False(second.IsAlive);
        // The quiet part of the test: neither way of cleaning up may log an error, for instance
        // from destroying the preview twice.
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
