using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;
using Sandbox.Game.Scenes;
using Strandwork;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Rope;

public class RopeMouseDraggerTests(ITestOutputHelper output)
{
    /// <summary>
    /// A camera 10 m in front of two weightless ropes across x (A at height 0, B at 1, 21 particles spaced
    /// 0.1 m: particle i at x = -1 + 0.1 i), looking at them along +z. A rope that never lays out leads the list.
    /// </summary>
    sealed class Yard : IDisposable
    {
        public readonly Host Host = RopeRig.NewHost();
        public readonly Camera Camera;
        public readonly RopeMouseDragger Dragger;
        public readonly Strandwork.Rope A, B, Unlaid;

        public Yard()
        {
            Host.SetScreenSize(1280, 720);
            var eye = new SceneObject("Eye") { Tag = Tags.MainCamera };
            eye.Transform.Position = new Vector3(0f, 0f, -10f);
            Camera = eye.Add<Camera>();
            Unlaid = RopeRig.Add(new[] { new Vector3(0, 0.5f, 0) }, name: "Unlaid");
            A = RopeRig.Add(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) }, Weightless, "A");
            B = RopeRig.Add(new[] { new Vector3(-1, 1, 0), new Vector3(1, 1, 0) }, Weightless, "B");
            Dragger = new SceneObject("Dragger").Add<RopeMouseDragger>();
            Dragger.ropes.AddRange(new[] { Unlaid, A, B });
            Host.Frame();
        }

        static void Weightless(Strandwork.Rope r) => r.simulation.gravityMultiplier = 0f;

        public void Dispose() => Host.Dispose();

        public Vector2 ScreenOf(Vector3 world) { var s = Camera.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

        public void Step() => Host.FrameWithSteps(1);

        public void PressAt(Vector3 world)
        {
            Host.Input.Mouse.MoveTo(ScreenOf(world));
            Host.Input.Mouse.Press(MouseButton.Left);
            Step();
        }

        public void Release()
        {
            Host.Input.Mouse.Release(MouseButton.Left);
            Step();
        }

        public Strandwork.Rope? Named(string name) => name switch { "A" => A, "B" => B, _ => null };
    }

    static void Near(Vector3 expected, Vector3 actual, float tol, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"{what}: expected {expected}, got {actual}");

    public static TheoryData<Vector3, string, int> Aims => new()
    {
        // pointer over this world point, rope grabbed ("" = none), particle
        { new Vector3(-0.3f, 0, 0), "A", 7 },
        { new Vector3(0.5f, 1, 0), "B", 15 },
        { new Vector3(0f, 0.45f, 0), "A", 10 }, // nearer to A by 0.1 m
        { new Vector3(0f, 0.55f, 0), "B", 10 },
        { new Vector3(-0.48f, 0.98f, 0), "", -1 }, // over B's particle 5, which is pinned
    };

    [Theory, MemberData(nameof(Aims))]
    public void A_press_grabs_the_particle_nearest_to_the_pointer_ray(Vector3 aim, string rope, int particle)
    {
        using var yard = new Yard();
        yard.B.SetMassMultiplierAt(5, 0f);
        yard.PressAt(aim);
        Assert.Same(yard.Named(rope), yard.Dragger.DraggedRope);
        Assert.Equal(particle, yard.Dragger.DraggedParticle);
    }

    [Fact]
    public void A_grabbed_particle_follows_the_pointer_at_its_distance_and_is_let_go_on_release()
    {
        using var yard = new Yard();
        var grabbed = new Vector3(-0.3f, 0, 0);
        yard.PressAt(grabbed);
        // Measured along the ray from where it starts (on the near plane).
        var pick = yard.Camera.ScreenPointToRay(yard.ScreenOf(grabbed));
        Assert.Equal(Vector3.Distance(pick.Origin, grabbed), yard.Dragger.DragDistance, 3);

        var pointed = new Vector3(0.2f, 0.6f, 0f);
        yard.Host.Input.Mouse.MoveTo(yard.ScreenOf(pointed));
        yard.Step();
        var ray = yard.Camera.ScreenPointToRay(yard.ScreenOf(pointed));
        Near(ray.GetPoint(yard.Dragger.DragDistance), yard.Dragger.TargetPosition, 1e-5f, "target on the ray at the grab distance");
        // Held at the target through the solve: exactly there, still, and pinned.
        Assert.Equal(yard.Dragger.TargetPosition, yard.A.GetPositionAt(7));
        Assert.Equal(Vector3.Zero, yard.A.GetVelocityAt(7));
        Assert.Equal(0f, yard.A.GetMassMultiplierAt(7));
        // A sphere about the camera meets the rope's plane 1.5 cm behind the pointed point.
        Near(pointed, yard.A.GetPositionAt(7), 0.02f, "held particle");
        yard.Host.Frames(30);
        Assert.True(yard.A.GetPositionAt(8).Y > 0.3f, "the rope is pulled after the held particle");

        yard.Release();
        Assert.Null(yard.Dragger.DraggedRope);
        Assert.Equal(1f, yard.A.GetMassMultiplierAt(7));
    }

    [Fact]
    public void The_scroll_wheel_moves_the_held_particle_two_metres_a_notch_once_per_frame()
    {
        using var yard = new Yard();
        // Scrolling before a grab does not carry over into it.
        yard.Host.Input.Mouse.Scroll(new Vector2(0, 3));
        yard.Step();
        yard.PressAt(new Vector3(-0.3f, 0, 0));
        float d0 = yard.Dragger.DragDistance;
        var pick = yard.Camera.ScreenPointToRay(yard.ScreenOf(new Vector3(-0.3f, 0, 0)));
        Assert.Equal(Vector3.Distance(pick.Origin, new Vector3(-0.3f, 0, 0)), d0, 3);

        // One notch in a frame of two steps counts once.
        yard.Host.Input.Mouse.Scroll(new Vector2(0, 1));
        yard.Host.FrameWithSteps(2);
        Assert.Equal(d0 + 2f, yard.Dragger.DragDistance, 4);
        // A notch in a frame without a step is kept for the next step.
        yard.Host.Input.Mouse.Scroll(new Vector2(0, -1.5f));
        yard.Host.Frame(0.001f);
        yard.Step();
        Assert.Equal(d0 - 1f, yard.Dragger.DragDistance, 4);
        Near(pick.GetPoint(d0 - 1f), yard.A.GetPositionAt(7), 1e-4f, "particle pulled nearer along the ray");
        output.WriteLine($"grab distance {d0:F4} m; after +1 and -1.5 notches {yard.Dragger.DragDistance:F4} m");
    }

    [Fact]
    public void Space_cuts_the_held_rope_and_its_pieces_take_its_place_in_the_list()
    {
        using var yard = new Yard();
        yard.PressAt(new Vector3(-0.3f, 0, 0));
        var held = yard.A.GetPositionAt(7);

        yard.Host.Input.Keyboard.Press(Key.Space);
        yard.Step();

        Assert.Null(yard.Dragger.DraggedRope);
        Assert.False(yard.A.SceneObject.IsAlive);
        Assert.Equal(4, yard.Dragger.ropes.Count);
        Assert.Same(yard.Unlaid, yard.Dragger.ropes[0]);
        Assert.Same(yard.B, yard.Dragger.ropes[3]);
        var (first, second) = (yard.Dragger.ropes[1], yard.Dragger.ropes[2]);
        Assert.Equal((8, 13), (first.GetMeasurements().particleCount, second.GetMeasurements().particleCount));
        // The cut end is where the pointer held it, and free again on the piece.
        Assert.Equal(held, first.GetPositionAt(7));
        Assert.Equal(1f, first.GetMassMultiplierAt(7));

        // Still holding the button (and Space) grabs nothing more until the button is let go.
        yard.Host.Frames(5);
        Assert.Null(yard.Dragger.DraggedRope);
        Assert.Equal(4, yard.Dragger.ropes.Count);
        yard.Host.Input.Keyboard.Release(Key.Space);
        yard.Release();
        yard.PressAt(new Vector3(0.5f, 0, 0));
        Assert.Same(second, yard.Dragger.DraggedRope);
        Assert.Equal(7, yard.Dragger.DraggedParticle);
    }

    [Fact]
    public void A_press_an_on_screen_control_took_grabs_nothing_until_let_go()
    {
        using var yard = new Yard();
        new SceneObject("Events").Add<UiEventSystem>();
        var canvas = SceneObject.CreateUi("HUD", null);
        canvas.Add<Canvas>();
        var button = SceneObject.CreateUi("Button", canvas.Transform);
        var r = (UiRect)button.Transform;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.SizeDelta = new Vector2(40f, 40f);
        button.Add<Image>();
        button.Add<HoldButton>();
        yard.Step();

        // The screen's middle, over the button, looks at A's particle 10; 0.8 m to the side is 50 pixels off it.
        yard.PressAt(Vector3.Zero);
        Assert.Null(yard.Dragger.DraggedRope);
        // Sliding off the button while held still grabs nothing.
        yard.Host.Input.Mouse.MoveTo(yard.ScreenOf(new Vector3(-0.8f, 0, 0)));
        yard.Host.Frames(3);
        Assert.Null(yard.Dragger.DraggedRope);
        yard.Release();
        yard.PressAt(new Vector3(-0.8f, 0, 0));
        Assert.Same(yard.A, yard.Dragger.DraggedRope);
    }

    [Fact]
    public void The_held_particle_shows_an_indicator_and_a_disabled_dragger_lets_go()
    {
        using var yard = new Yard();
        var marker = MeshBuilder.Box(Vector3.One);
        yard.Dragger.indicatorMesh = marker;
        yard.Dragger.indicatorMaterial = RopeRig.Material;
        yard.Step();
        Assert.DoesNotContain(yard.Host.Render.DrawLog, d => d.Mesh == marker);
        yard.PressAt(new Vector3(-0.3f, 0, 0));
        yard.Step();
        Assert.Equal(0, Assert.Single(yard.Host.Render.DrawLog, d => d.Mesh == marker).Layer);

        yard.Dragger.Enabled = false;
        Assert.Null(yard.Dragger.DraggedRope);
        Assert.Equal(1f, yard.A.GetMassMultiplierAt(7));
    }

    [Fact]
    public void Dragging_a_rope_allocates_nothing()
    {
        using var yard = new Yard();
        yard.PressAt(new Vector3(-0.3f, 0, 0));
        yard.Host.Frames(30);
        long least = Allocations.Least(() => { yard.Host.Frames(30); });
        Assert.Same(yard.A, yard.Dragger.DraggedRope);
        Assert.Equal(0, least);
    }

    /// <summary>
    /// A rope lies behind the rope attacher's Attach button. A left click on the button attaches and grabs
    /// nothing; a right click on it cuts nothing. The same presses beside the button grab and cut the rope.
    /// </summary>
    [Theory]
    [InlineData(MouseButton.Left, true)]
    [InlineData(MouseButton.Right, true)]
    [InlineData(MouseButton.Left, false)]
    [InlineData(MouseButton.Right, false)]
    public void A_press_on_the_attacher_buttons_neither_grabs_nor_cuts_the_rope_behind_them(MouseButton button, bool onButton)
    {
        using var yard = new Yard();
        var stake = new SceneObject("Stake");
        stake.Transform.Position = new Vector3(0f, -3f, 0f);
        var attacher = stake.Add<RopeAttacher>();
        attacher.target = RopeCouplingRig.Anchor(new Vector3(1f, -3f, 0f), "Ball");
        var cutter = new SceneObject("Cutter").Add<RopeYardCutter>();
        // The button's centre, in screen pixels (y up), and a point beside it along the same rope.
        var b = RopeAttacher.AttachButton;
        var centre = new Vector2(b.X + b.Width * 0.5f, 720f - (b.Y + b.Height * 0.5f));
        var ray = yard.Camera.ScreenPointToRay(centre);
        var behind = ray.Origin + ray.Direction * ((0f - ray.Origin.Z) / ray.Direction.Z);
        var rope = RopeRig.Add(new[] { behind - new Vector3(0.2f, 0, 0), behind + new Vector3(3f, 0, 0) }, r => r.simulation.gravityMultiplier = 0f, "Behind");
        yard.Dragger.ropes.Add(rope);
        cutter.ropes.Add(rope);
        yard.Step();
        var at = onButton ? centre : yard.ScreenOf(behind + new Vector3(2f, 0, 0));
        yard.Host.Input.Mouse.MoveTo(at);
        yard.Step();
        yard.Host.Input.Mouse.Press(button);
        yard.Step();
        var grabbed = yard.Dragger.DraggedRope;
        yard.Host.Input.Mouse.Release(button);
        yard.Step();
        yard.Step();
        output.WriteLine($"{button} press {(onButton ? "on" : "beside")} the button: grabbed {grabbed?.Name ?? "nothing"}, rope {(rope.IsAlive ? "whole" : "cut")}, attached {attacher.RopeObject is not null}");
        bool scene = !onButton;
        Assert.Equal(scene && button == MouseButton.Left, grabbed == rope);
        Assert.Equal(!(scene && button == MouseButton.Right), rope.IsAlive && !rope.SplitDone);
        Assert.Equal(onButton && button == MouseButton.Left, attacher.RopeObject is not null);
    }
}

public class RopeYardDraggingTests
{
    [Fact]
    public void In_the_rope_yard_the_mouse_grabs_a_rope_through_the_game_camera_and_Space_cuts_it()
    {
        using var host = Flow.FlowRig.NewGame(StandInLevels.RopeYard);
        host.Frames(10);
        var dragger = Scene.FindFirst<RopeMouseDragger>()!;
        var cam = Camera.Main!;
        // Every rope of the yard can be grabbed: the gantry's five and the playground's.
        int count = dragger.ropes.Count;
        Assert.Equal(Scene.FindAll<Strandwork.Rope>().Length, count);
        var hanging = dragger.ropes.Single(r => r.Name == Texts.RopeYardHangingRope);
        var mid = hanging.GetPositionAt(15);
        var screen = cam.WorldToScreenPoint(mid);
        Assert.True(screen.Z > 0f, "the hanging rope is in front of the camera");

        host.Input.Mouse.MoveTo(new Vector2(screen.X, screen.Y));
        host.Input.Mouse.Press(MouseButton.Left);
        host.FrameWithSteps(1);
        Assert.Same(hanging, dragger.DraggedRope);
        Assert.InRange(dragger.DraggedParticle, 13, 17);

        host.Input.Keyboard.Press(Key.Space);
        host.FrameWithSteps(1);
        Assert.Null(dragger.DraggedRope);
        Assert.Equal(count + 1, dragger.ropes.Count);
        Assert.False(hanging.IsAlive);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
