/*
 * Covers copying object trees and switching scenes. CloningTests builds a small car hierarchy or a
 * template, passes it to World.Clone and checks which fields are remapped, shared, copied or left
 * at their initial values. SceneTests registers scene builders in HostOptions, starts a headless
 * host and steps it frame by frame, because a requested switch happens during a frame and not
 * inside the call. Part.Counter and Keeper.Journal are static and outlive a host, so tests that
 * rely on their exact contents reset them first.
 */
using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

public class CloningTests
{
    [Record]
    public class Settings
    {
        public float Power = 1;
        public int[] Gears = { 1, 2 };
    }

    /// <summary>
    /// The fields down to runtime each stand for one cloning rule. InnerSeenInCreate and
    /// CreateOrder are written by OnCreate, so a test can see the state of the copy at that moment.
    /// </summary>
    public class Part : Behaviour
    {
        public Transform? Inner;            // points inside the hierarchy: remapped
        public SceneObject? Outer;          // points outside: kept
        public Settings Tuning = new();     // record: deep-copied
        public List<Part> Siblings = new(); // list: element-wise remap
        public int RuntimeCounter;          // public but a plain value: copied
        /// <summary>
        /// The clone keeps the initializer's 7 although the original was set to 99.
        /// </summary>
        [NotCloned] public int Skipped = 7;
        /// <summary>
        /// Private but marked Editable, so the value is carried over: the clone reads 4.
        /// </summary>
        [Editable] float hidden = 1;
        /// <summary>
        /// Private and unmarked, so the clone has the initializer's 5 and not the original's 8.
        /// </summary>
        float runtime = 5;
        public Transform? InnerSeenInCreate;
        public int CreateOrder;

        public float Hidden { get => hidden; set => hidden = value; }
        public float Runtime { get => runtime; set => runtime = value; }

        /// <summary>
        /// Counts OnCreate calls over all instances; a test that needs absolute numbers sets it to
        /// 0 first.
        /// </summary>
        public static int Counter;
        /// <summary>
        /// Keeping Inner as it is right now lets the clone test prove that references were remapped
        /// before OnCreate ran.
        /// </summary>
        protected internal override void OnCreate() { InnerSeenInCreate = Inner; CreateOrder = ++Counter; }
    }

    /// <summary>
    /// Builds a car with a wheel as its child and a Part on both. The car's Part gets values that
    /// differ from the initializers, so a copied field can be told from one left at its default.
    /// </summary>
    static SceneObject BuildOriginal(SceneObject outer)
    {
        var root = new SceneObject("car");
        var wheel = new SceneObject("wheel");
        wheel.Transform.SetParent(root.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var a = root.Add<Part>();
        var b = wheel.Add<Part>();
        a.Inner = wheel.Transform;
        a.Outer = outer;
        a.Siblings.Add(b);
        a.Tuning.Power = 3;
        a.RuntimeCounter = 9;
        a.Skipped = 99;
        a.Hidden = 4;
        a.Runtime = 8;
        // The wheel keeps its local offset (1, 0, 2), so moving the root puts it at (11, 0, 2) in
        // the world.
        root.Transform.Position = new Vector3(10, 0, 0);
        return root;
    }

    [Fact]
    public void Clone_remaps_inner_references_keeps_outer_ones_and_copies_records()
    {
        using var host = TestHosts.New();
        var outer = new SceneObject("world");
        var original = BuildOriginal(outer);
        var a = original.Get<Part>()!;
        var copy = World.Clone(original);
        var ca = copy.Get<Part>()!;
        var cwheel = copy.Transform.Find("wheel")!;

        // Only the root's name gets the suffix; the child keeps its own.
        Assert.Equal("car(Clone)", copy.Name);
        Assert.Equal("wheel", cwheel.SceneObject.Name);
        Assert.Same(cwheel, ca.Inner);
        Assert.Same(cwheel, ca.InnerSeenInCreate);
        Assert.Same(outer, ca.Outer);
        Assert.Same(cwheel.SceneObject.Get<Part>(), ca.Siblings.Single());
        Assert.NotSame(a.Tuning, ca.Tuning);
        // The array inside the record must be a new one too, or changing one car's gears would
        // change the other's.
        Assert.NotSame(a.Tuning.Gears, ca.Tuning.Gears);
        Assert.Equal(3, ca.Tuning.Power);
        Assert.Equal(9, ca.RuntimeCounter);
        Assert.Equal(7, ca.Skipped);
        Assert.Equal(4, ca.Hidden);
        Assert.Equal(5, ca.Runtime);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(11, 0, 2), cwheel.Position);
        // The parent's OnCreate runs before the child's, so the car's Part draws the lower number.
        Assert.True(ca.CreateOrder < cwheel.SceneObject.Get<Part>()!.CreateOrder);
    }

    [Fact]
    public void Clone_of_a_component_returns_the_matching_component_and_clone_overloads_place_the_copy()
    {
        using var host = TestHosts.New();
        var original = BuildOriginal(new SceneObject("world"));
        var wheelPart = original.Transform.Find("wheel")!.SceneObject.Get<Part>()!;
        var pivot = new SceneObject("pivot");
        pivot.Transform.Position = new Vector3(0, 5, 0);

        // Given a component, Clone copies the object it sits on and returns the counterpart on the
        // copy, here a Part whose transform hangs under the pivot.
        var underPivot = World.Clone(wheelPart, pivot.Transform);
        Assert.Same(pivot.Transform, underPivot.Transform.Parent);
        // The local offset is carried over as it was, not the world position (11, 0, 2).
        Assert.Equal(new Vector3(1, 0, 2), underPivot.Transform.LocalPosition);

        // The given position replaces the original's (10, 0, 0).
        var placed = World.Clone(original, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 1, 0), placed.Transform.Position);
        Assert.Null(placed.Transform.Parent);
    }

    [Fact]
    public void Templates_run_no_callbacks_are_not_found_and_clone_into_the_scene()
    {
        using var host = TestHosts.New();
        Part.Counter = 0;
        var tpl = Template.Build("prefab", root =>
        {
            root.Add<Part>();
            var child = new SceneObject("child");
            child.Transform.SetParent(root.Transform);
            child.Add<Part>();
        });
        Assert.Equal(0, Part.Counter);
        // Parts of a template stay out of scene searches even when inactive objects are included,
        // yet can be reached through its Root.
        Assert.Empty(Scene.FindAll<Part>(includeInactive: true));
        Assert.NotNull(tpl.Root.GetInChildren<Part>());

        var a = World.Clone(tpl);
        var b = World.Clone(tpl);
        // Two clones with two parts each make four OnCreate calls; the template's own two parts
        // add nothing, here or in the search below.
        Assert.Equal(4, Part.Counter);
        Assert.Equal(4, Scene.FindAll<Part>().Length);
        Assert.Equal("prefab(Clone)", a.Name);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void A_switched_off_template_clones_inactive_with_no_callbacks_until_activated()
    {
        using var host = TestHosts.New();
        Part.Counter = 0;
        // The root is switched off during the build, so the clone takes over that state and its
        // OnCreate waits for the first activation.
        var tpl = Template.Build("off", root => { root.Add<Part>(); root.SetActive(false); });
        var c = World.Clone(tpl);
        Assert.False(c.ActiveSelf);
        Assert.Equal(0, Part.Counter);
        c.SetActive(true);
        Assert.Equal(1, Part.Counter);
    }
}

public class SceneTests
{
    /// <summary>
    /// Writes its lifecycle calls to a static journal, so the entries can still be read once the
    /// object is destroyed.
    /// </summary>
    public class Keeper : Behaviour
    {
        public static List<string> Journal = new();
        public string Label = "";
        protected internal override void OnStart() => Journal.Add($"{Label}.start@{Time.FrameCount}");
        protected internal override void OnDisable() => Journal.Add($"{Label}.disable");
        protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");
    }

    static int staticSurvivor;

    [Fact]
    public void Scene_switch_destroys_non_persistent_objects_keeps_persistent_ones_and_starts_next_frame()
    {
        Keeper.Journal = new List<string>();
        var o = new HostOptions();
        o.Scenes.Add(("one", () =>
        {
            new SceneObject("plain").Add<Keeper>().Label = "plain";
            var p = new SceneObject("kept");
            p.Add<Keeper>().Label = "kept";
            World.KeepAcrossScenes(p);
        }));
        o.Scenes.Add(("two", () => { new SceneObject("fresh").Add<Keeper>().Label = "fresh"; }));
        using var host = Host.Headless(o);
        host.Frame();
        staticSurvivor = 42;
        // Drops the start entries of frame 1, leaving only what the switch causes.
        Keeper.Journal.Clear();
        Scenes.Load("two");
        // Load only requests the switch; the old scene stays active until the next frame has run.
        Assert.Equal("one", Scenes.Active.Name);
        host.Frame(); // switch at the end of this frame
        Assert.Equal("two", Scenes.Active.Name);
        Assert.Equal(1, Scenes.Active.BuildIndex);
        // There is no entry for "kept", which KeepAcrossScenes spares, and none yet for "fresh",
        // which exists but has not started.
        Assert.Equal(new[] { "plain.disable", "plain.destroy" }, Keeper.Journal);
        host.Frame();
        // Scene two was built at the end of frame 2, so its first OnStart comes in frame 3.
        Assert.Equal("fresh.start@3", Keeper.Journal.Last());
        Assert.Equal(2, Scene.FindAll<Keeper>().Length);
        Assert.Equal(42, staticSurvivor);
    }

    /// <summary>
    /// Creates an object while its own is being destroyed, when a newcomer could slip into the next
    /// scene.
    /// </summary>
    public class SpawnsOnDestroy : Behaviour
    {
        protected internal override void OnDestroy() => new SceneObject("ghost").Add<Keeper>().Label = "ghost";
    }

    [Fact]
    public void Objects_created_while_a_scene_is_torn_down_go_with_it()
    {
        Keeper.Journal = new List<string>();
        var o = new HostOptions();
        o.Scenes.Add(("a", () => { new SceneObject("spawner").Add<SpawnsOnDestroy>(); }));
        o.Scenes.Add(("b", () => { }));
        using var host = Host.Headless(o);
        host.Frame();
        Scenes.Load("b");
        host.Frame();
        host.Frame();
        // The second frame above gives a surviving ghost the chance to start, so both the search
        // and the journal would show it.
        Assert.Empty(Scene.FindAll<Keeper>(includeInactive: true));
        Assert.DoesNotContain("ghost.start@3", Keeper.Journal);
    }

    [Fact]
    public void Async_load_reports_progress_and_switches_by_itself()
    {
        var o = new HostOptions { AsyncLoadFrames = 2 };
        o.Scenes.Add(("a", () => new SceneObject("in-a")));
        o.Scenes.Add(("b", () => new SceneObject("in-b")));
        using var host = Host.Headless(o);
        var load = Scenes.LoadAsync("b");
        Assert.Equal(0f, load.Progress);
        host.Frame();
        // One of the two load frames has passed; the second one finishes the load and makes the
        // switch.
        Assert.Equal(0.45f, load.Progress, 3);
        Assert.False(load.IsDone);
        host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("b", Scenes.Active.Name);
    }

    [Fact]
    public void Unknown_scene_logs_and_does_nothing()
    {
        var o = new HostOptions();
        o.Scenes.Add(("a", () => { }));
        using var host = Host.Headless(o);
        Scenes.Load("nope");
        Scenes.Load(5);
        host.Frame();
        Assert.Equal("a", Scenes.Active.Name);
        // The unknown name and the index 5, with just one scene registered, log one error each.
        Assert.Equal(2, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Scene_build_is_two_phase_every_object_exists_before_the_first_create()
    {
        // A root count is never negative, so -1 makes the test fail if OnCreate reports nothing.
        int seen = -1;
        var o = new HostOptions();
        o.Scenes.Add(("a", () =>
        {
            // Report is assigned after Add returns, so OnCreate can call it only because callbacks
            // are held back until the builder is done. By then all three roots exist.
            new SceneObject("first").Add<CountOnCreate>().Report = n => seen = n;
            new SceneObject("second");
            new SceneObject("third");
        }));
        using var host = Host.Headless(o);
        Assert.Equal(3, seen);
    }

    public class CountOnCreate : Behaviour
    {
        public Action<int>? Report;
        protected internal override void OnCreate() => Report?.Invoke(Scenes.Active.Roots.Count);
    }
}
