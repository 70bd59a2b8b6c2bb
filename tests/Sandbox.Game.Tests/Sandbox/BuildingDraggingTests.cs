/*
 * Drives the building dragger through simulated mouse input and checks picking, previews, pulling,
 * snapping into sockets and letting go. Yard sets up the scene that the tests share: a host, a
 * camera carrying the dragger, and helpers that make sockets and parts. A typical test calls
 * PressAt to grab a part, DragTo to pull it and Release to let go, then looks at the dragger, the
 * socket and the list filled by OnDraggedPart. World points are turned into screen points through
 * the camera, so distances on screen depend on depth.
 */
using System.Numerics;
using Sandbox.Engine.Addons.Building;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Gameplay;

public class BuildingDraggingTests(ITestOutputHelper output)
{
    /// <summary>A camera 12 m behind the origin looking along +z, with the dragger on it; no gravity, so parts stay put.</summary>
    sealed class Yard : IDisposable
    {
        public readonly Host Host = GunRig.NewHost();
        public readonly Camera Camera;
        public readonly Demo_BuildingDragging Dragger;
        public readonly List<BuildingPart> Dragged = new();
        readonly Vector3 gravity;

        public Yard()
        {
            // Gravity is a static setting that outlives this object, so the old value is kept for
            // Dispose. The Host field initialiser has already run by now, so the value saved is
            // the one in force with the host up.
            gravity = Physics.Gravity;
            Physics.Gravity = Vector3.Zero;
            BuildingManager.FindOrCreate();
            var eye = new SceneObject("Eye") { Tag = Tags.MainCamera };
            eye.Transform.Position = new Vector3(0f, 0f, -12f);
            Camera = eye.Add<Camera>();
            Dragger = eye.Add<Demo_BuildingDragging>();
            Dragger.m_DraggingDistance = 40f;
            // Every placement the dragger reports lands in this list, which lets tests check both
            // that a part was placed and that none was.
            Dragger.OnDraggedPart += Dragged.Add;
            // Runs one frame with the camera and dragger in the scene before a test sends any
            // input.
            Host.Frame();
        }

        /// <summary>
        /// Gravity is put back before the host goes, so that later tests do not run weightless.
        /// </summary>
        public void Dispose() { Physics.Gravity = gravity; Host.Dispose(); }

        public BuildingSocket Socket(Vector3 at, string accepts = "wall", float radius = 1f)
        {
            var o = new SceneObject("Socket " + accepts);
            o.Transform.Position = at;
            var s = o.Add<BuildingSocket>();
            // The radius is how near a held part's target must come for the socket to take it;
            // several tests pick their drag points around the default of 1 m.
            s.Radius = radius;
            s.Accept(accepts, Vector3.Zero);
            return s;
        }

        /// <summary>A part with its collider on the root, or on a child <paramref name="colliderOffset"/> away.</summary>
        public BuildingPart Part(Vector3 at, string type = "wall", Vector3 colliderOffset = default)
        {
            var o = new SceneObject("Part " + type);
            o.Transform.Position = at;
            // With an offset the mesh and collider go on a child, while the body and the
            // BuildingPart stay on the root. A press then hits an object that is not itself the
            // part.
            var holder = o;
            if (colliderOffset != Vector3.Zero)
            {
                holder = new SceneObject("Part Piece");
                holder.Transform.SetParent(o.Transform, false);
                holder.Transform.LocalPosition = colliderOffset;
            }
            holder.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
            holder.Add<MeshRenderer>().SharedMaterial = new Material(Shaders.Lit);
            holder.Add<BoxCollider>().Size = Vector3.One;
            o.Add<RigidBody>().UseGravity = false;
            var p = o.Add<BuildingPart>();
            p.PartType = type;
            return p;
        }

        public Vector2 ScreenOf(Vector3 world) { var s = Camera.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

        public void PressAt(Vector3 world)
        {
            // The pointer has to be over the point before the button goes down, as the press picks
            // whatever lies under it. The frame then lets the dragger see both.
            Host.Input.Mouse.MoveTo(ScreenOf(world));
            Host.Input.Mouse.Press(MouseButton.Left);
            Host.Frame();
        }

        /// <summary>Moves the pointer over a world point on the grab plane and lets the pull run.</summary>
        public void DragTo(Vector3 world, int frames = 40)
        {
            Host.Input.Mouse.MoveTo(ScreenOf(world));
            Host.Frames(frames);
        }

        public void Release()
        {
            Host.Input.Mouse.Release(MouseButton.Left);
            Host.Frame();
        }
    }

    static void Near(Vector3 expected, Vector3 actual, float tol, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void A_press_on_a_part_drags_its_body_and_previews_only_the_free_sockets_that_take_it()
    {
        using var yard = new Yard();
        var part = yard.Part(new Vector3(-3f, 0f, 0f));
        var takes = yard.Socket(new Vector3(3f, 0f, 0f));
        var refuses = yard.Socket(new Vector3(0f, 3f, 0f), accepts: "roof");
        var taken = yard.Socket(new Vector3(0f, -3f, 0f));
        var other = yard.Part(new Vector3(20f, 20f, 0f));
        // Fills this socket beforehand with a part parked far off, so that it is refused for being
        // occupied although it accepts the type.
        Assert.True(taken.Snap(other, taken.GetSnappingSettings(other), Vector3.Zero));

        yard.PressAt(part.Transform.Position);

        Assert.Same(part.Get<RigidBody>(), yard.Dragger.DraggedBody);
        // Comparing the whole list shows that the roof socket and the occupied one were both left
        // out.
        Assert.Equal(new[] { takes }, yard.Dragger.PreviewSockets);
        Assert.NotNull(takes.Preview);
        Assert.Null(refuses.Preview);
        Assert.Null(taken.Preview);
    }

    [Fact]
    public void A_press_on_nothing_pickable_clears_the_previews_and_drags_nothing()
    {
        using var yard = new Yard();
        var part = yard.Part(new Vector3(-3f, 0f, 0f));
        var socket = yard.Socket(new Vector3(3f, 0f, 0f));
        var plain = new SceneObject("Crate");
        plain.Transform.Position = new Vector3(0f, 3f, 0f);
        plain.Add<BoxCollider>();
        plain.Add<RigidBody>().UseGravity = false; // a body, but no building part

        yard.PressAt(part.Transform.Position);
        yard.Release();
        // Shown by hand after the drag has ended, so the dragger did not create it and the next
        // press has to clear it all the same.
        socket.ShowPreview(part, socket.GetSnappingSettings(part)); // left over from somewhere else
        // The first point hits the crate, which has a body but no building part; the second hits
        // nothing at all.
        foreach (var at in new[] { new Vector3(0f, 3f, 0f), new Vector3(0f, 8f, 0f) })
        {
            yard.PressAt(at);
            Assert.Null(yard.Dragger.DraggedBody);
            Assert.Empty(yard.Dragger.PreviewSockets);
            Assert.Null(socket.Preview);
            yard.Release();
        }
    }

    [Fact]
    public void Each_step_sets_the_velocity_to_ten_times_the_distance_to_the_target_per_second()
    {
        using var yard = new Yard();
        var part = yard.Part(new Vector3(-3f, 0f, 0f));
        var body = part.Get<RigidBody>()!;
        yard.PressAt(part.Transform.Position);
        yard.Host.Input.Mouse.MoveTo(yard.ScreenOf(new Vector3(1f, 1f, 0f)));
        // A frame of zero length lets the dragger read the pointer while the body stays put, so
        // target and start position can be taken before the one step that follows.
        yard.Host.Frame(0f); // the pointer moves, no step yet
        Assert.True(yard.Dragger.TryGetDragTarget(out var target));
        var before = body.Position;
        yard.Host.FrameWithSteps(1);
        // 500 times a step of 0.02 s is a factor of 10, so a part 4 m from its target is given 40
        // m/s.
        var expected = (target - before) * 500f * 0.02f;
        output.WriteLine($"target {target}, from {before}: velocity {body.Velocity}, expected {expected}");
        // Guards against an empty test: with target and body close together, nearly any small
        // velocity would pass.
        Assert.True(Vector3.Distance(target, before) > 3f);
        Near(expected, body.Velocity, 1e-3f * expected.Length(), "velocity");
    }

    [Fact]
    public void The_part_follows_the_pointer_without_jumping_when_its_collider_sits_on_an_offset_child()
    {
        using var yard = new Yard();
        // Root at x = -2 plus the offset of 2.5 puts the child's centre at (0.5, 1, 0), which is
        // where the press goes.
        var part = yard.Part(new Vector3(-2f, 0f, 0f), colliderOffset: new Vector3(2.5f, 1f, 0f));
        var body = part.Get<RigidBody>()!;
        var grabbedAt = new Vector3(0.5f, 1f, 0f); // the child's centre
        yard.PressAt(grabbedAt);
        Assert.Same(body, yard.Dragger.DraggedBody);

        yard.DragTo(grabbedAt, 30); // pointer still: nothing moves
        Near(new Vector3(-2f, 0f, 0f), body.Position, 0.02f, "body with the pointer at rest");
        // The grabbed point follows the pointer on the plane it was grabbed at, a little nearer than the
        // child's centre: a pointer over a point 2 m higher lifts the body by a little less.
        yard.DragTo(grabbedAt + new Vector3(0f, 2f, 0f), 60);
        output.WriteLine($"body after the pointer rose over 2 m: {body.Position}");
        // The near face is 11.5 m from the camera and the centre 12 m, so 2 m at the centre's
        // depth is about 2 * 11.5 / 12 = 1.92 m on the grab plane.
        Near(new Vector3(-2f, 1.9f, 0f), body.Position, 0.12f, "body after the pointer rose");
    }

    [Fact]
    public void Within_a_socket_the_part_sits_in_it_and_let_go_it_stays_as_scenery_and_the_socket_is_taken()
    {
        using var yard = new Yard();
        var part = yard.Part(new Vector3(-3f, 0f, 0f));
        var body = part.Get<RigidBody>()!;
        var socket = yard.Socket(new Vector3(3f, 0f, 0f));
        yard.PressAt(part.Transform.Position);
        // This point is 0.5 m from the socket's centre, inside its 1 m radius, yet the part must
        // sit at the centre and not under the pointer.
        yard.DragTo(new Vector3(3.4f, 0.3f, 0f));

        Assert.Same(socket, yard.Dragger.CandidateSocket);
        Assert.Same(socket.Transform, part.Transform.Parent);
        Near(new Vector3(3f, 0f, 0f), part.Transform.Position, 0.05f, "held in the socket");
        // Holding a part in the socket does not fill it yet; the socket counts as occupied from
        // the release on.
        Assert.False(socket.Occupied);
        Assert.Empty(yard.Dragged);

        yard.Release();
        // The object is kept in a variable because the part component is destroyed within the next
        // frame, while the object stays as scenery.
        var obj = part.SceneObject;
        Assert.Equal(new[] { part }, yard.Dragged);
        Assert.True(socket.Occupied);
        Near(new Vector3(3f, 0f, 0f), obj.Transform.Position, 1e-3f, "placed");
        yard.Host.Frame();
        Assert.False(part.IsAlive);
        Assert.False(body.IsAlive);
        Assert.True(obj.IsAlive);
        Assert.All(obj.GetAllInChildren<Collider>(true), c => Assert.True(c.Enabled));
        Assert.True(socket.Occupied); // the part's object still fills it
        Assert.Null(yard.Dragger.DraggedBody);

        // Plain scenery now: it is not picked again, and the socket takes no other part.
        yard.PressAt(obj.Transform.Position);
        Assert.Null(yard.Dragger.DraggedBody);
        yard.Release();
        var next = yard.Part(new Vector3(-3f, 0f, 0f));
        yard.PressAt(next.Transform.Position);
        Assert.Empty(yard.Dragger.PreviewSockets);
        yard.DragTo(new Vector3(3f, 0f, 0f));
        // The pointer is right at the socket, but an occupied one must not take the part as its
        // child.
        Assert.Null(next.Transform.Parent);
        yard.Release();
        // Still the first part alone: letting go of the second one at a full socket reports no
        // placement.
        Assert.Single(yard.Dragged);
        Assert.True(next.IsAlive && next.Get<RigidBody>() is not null);
    }

    [Fact]
    public void A_part_held_in_a_socket_but_let_go_beyond_its_radius_falls_free_with_its_body()
    {
        using var yard = new Yard();
        var part = yard.Part(new Vector3(-3f, 0f, 0f));
        var socket = yard.Socket(new Vector3(3f, 0f, 0f));
        yard.PressAt(part.Transform.Position);
        yard.DragTo(new Vector3(3.2f, 0f, 0f));
        Assert.Same(socket.Transform, part.Transform.Parent);
        // Pulled away in the last steps before the release: the target left the radius, the body drifted out.
        yard.Host.Input.Mouse.MoveTo(yard.ScreenOf(new Vector3(7f, 0f, 0f)));
        // Takes in the new pointer position without a physics step. The 20 steps that follow in a
        // single frame then carry the body out of the socket.
        yard.Host.FrameWithSteps(0);
        yard.Host.FrameWithSteps(20);
        // Confirms the setup: if the body were still within the radius, the release below would
        // test an ordinary placement.
        Assert.True(Vector3.Distance(part.Get<RigidBody>()!.Position, socket.Transform.Position) > socket.Radius);
        yard.Release();
        yard.Host.Frame();

        Assert.Null(part.Transform.Parent);
        Assert.True(part.IsAlive);
        Assert.NotNull(part.Get<RigidBody>());
        Assert.False(socket.Occupied);
        Assert.Empty(yard.Dragged);
        // Inactive children are included, so no collider may be left disabled from the time in the
        // socket.
        Assert.All(part.SceneObject.GetAllInChildren<Collider>(true), c => Assert.True(c.Enabled));
    }

    [Fact]
    public void A_part_the_socket_does_not_take_is_never_held_there_and_stays_free()
    {
        using var yard = new Yard();
        // The socket accepts "wall", so this type is refused even when the part is dragged right
        // onto it.
        var part = yard.Part(new Vector3(-3f, 0f, 0f), type: "wheel");
        var socket = yard.Socket(new Vector3(3f, 0f, 0f));
        yard.PressAt(part.Transform.Position);
        Assert.Null(socket.Preview);
        yard.DragTo(new Vector3(3f, 0f, 0f));
        Assert.Null(yard.Dragger.CandidateSocket);
        Assert.Null(part.Transform.Parent);
        yard.Release();
        Assert.False(socket.Occupied);
        Assert.Empty(yard.Dragged);
        Assert.NotNull(part.Get<RigidBody>());
    }

    [Fact]
    public void Scrolling_pushes_the_held_part_away_to_a_socket_behind_it()
    {
        using var yard = new Yard();
        var part = yard.Part(new Vector3(0f, 0f, 0f));
        var socket = yard.Socket(new Vector3(0f, 0f, 3f));
        yard.PressAt(part.Transform.Position);
        yard.DragTo(Vector3.Zero, 10);
        // The socket lies 3 m behind the part with a radius of 1 m, so moving the pointer cannot
        // reach it. The part has to be pushed more than 2 m deeper, which is the scroll's job.
        Assert.Null(yard.Dragger.CandidateSocket);
        yard.Host.Input.Mouse.Scroll(new Vector2(0f, 3f));
        yard.Host.Frames(40);
        Assert.Same(socket, yard.Dragger.CandidateSocket);
        yard.Release();
        Assert.True(socket.Occupied);
        Assert.Equal(new[] { part }, yard.Dragged);
    }

    [Fact]
    public void A_press_that_an_on_screen_control_takes_grabs_nothing_behind_it()
    {
        using var yard = new Yard();
        var part = yard.Part(new Vector3(0f, 0f, 0f));
        new SceneObject("Events").Add<UiEventSystem>();
        var canvas = SceneObject.CreateUi("HUD", null);
        canvas.Add<Canvas>();
        var button = SceneObject.CreateUi("Button", canvas.Transform);
        var r = (UiRect)button.Transform;
        // Centred anchors and a size of 200 by 200 put the button over the middle of the screen.
        // The part at the origin appears there too, as the camera looks straight at it.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(200f, 200f);
        button.Add<Image>();
        button.Add<HoldButton>();
        // Runs a frame with the new controls in the scene before the press is sent.
        yard.Host.Frame();

        yard.PressAt(part.Transform.Position);
        Assert.Null(yard.Dragger.DraggedBody);
    }
}
