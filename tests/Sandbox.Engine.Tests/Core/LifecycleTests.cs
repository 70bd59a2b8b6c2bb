/*
 * Pins down when scene objects and their behaviours receive callbacks (on activation, per frame,
 * on destruction, after an exception) and what scene queries return. Each test opens a headless
 * host first, builds objects, then drives time by hand with Frame or Frames. Order checks compare
 * a string journal, shared by the probes of a test and filled with "tag.event" entries, with the
 * expected sequence. Activation callbacks run inside SetActive or Add, before any frame, so tests
 * clear the journal when only later events matter.
 */
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Deactivating the parent before the probes are added holds back the callbacks of both
    /// objects. AddProbe switches the child off and on again, but under an inactive parent that
    /// triggers nothing, so the journal is still empty on return.
    /// </summary>
    static (SceneObject parent, SceneObject child) BuildInactivePair(List<string> j)
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        parent.AddProbe<Probe>(j, "p");
        child.AddProbe<Probe>(j, "c");
        return (parent, child);
    }

    [Fact]
    public void Creation_is_deferred_until_active_and_runs_parent_first()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        var (parent, _) = BuildInactivePair(j);
        Assert.Empty(j);
        parent.SetActive(true);
        // Create and enable are paired per object: the parent gets both before the child gets its
        // create.
        Assert.Equal(new[] { "p.create", "p.enable", "c.create", "c.enable" }, j);
    }

    [Fact]
    public void Start_runs_before_the_first_frame_and_only_once()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        new SceneObject("a").AddProbe<Probe>(j, "a");
        // Create and enable already ran inside AddProbe; clearing leaves just what the two frames
        // add.
        j.Clear();
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "a.start", "a.frame", "a.after", "a.frame", "a.after" }, j.NoSteps());
    }

    [Fact]
    public void Deactivation_disables_subtree_and_reactivation_enables_without_recreating()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        var (parent, child) = BuildInactivePair(j);
        parent.SetActive(true);
        j.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "p.disable", "c.disable" }, j);
        // The child is inactive only through its parent. Its own flag stays set, which is why
        // reactivating the parent brings it back too.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        j.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.enable", "c.enable" }, j);
    }

    [Fact]
    public void Enabled_toggles_callbacks_at_once_and_disabled_behaviours_get_no_frames()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        var p = new SceneObject("a").AddProbe<Probe>(j, "a");
        // This frame uses up the start callback, so the expected list also shows that re-enabling
        // does not cause a second start.
        host.Frame();
        j.Clear();
        p.Enabled = false;
        host.Frame();
        p.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "a.disable", "a.enable", "a.frame", "a.after" }, j.NoSteps());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        var o = new SceneObject("victim");
        var killer = o.AddProbe<DestroyOnFrame>(j, "v");
        host.Frame(); // start, frame: requests destroy; no after-frame; destroyed at F13
        Assert.False(o.IsAlive);
        // Passing the object itself as the condition relies on its conversion to bool, which must
        // give false once it is destroyed.
        Assert.False(o);
        Assert.Equal("victim", o.Name); // fields stay readable
        // Compared without NoSteps, so a physics step recorded during this first frame would fail
        // the test as well.
        Assert.Equal(new[] { "v.create", "v.enable", "v.start", "v.frame", "v.disable", "v.destroy" }, j);
        Assert.True(killer.SawAliveAfterRequest);
        Assert.Null(Scene.FindFirst<DestroyOnFrame>());
    }

    public class DestroyOnFrame : Probe
    {
        public bool SawAliveAfterRequest;
        protected internal override void OnFrame()
        {
            base.OnFrame();
            SceneObject.Destroy();
            // Evaluated in the same callback, right after the request: the object must still be
            // alive and its component still findable.
            SawAliveAfterRequest = SceneObject.IsAlive && SceneObject.Get<DestroyOnFrame>() == this;
        }
    }

    [Fact]
    public void Destroy_after_delay_uses_scaled_time_and_keeps_the_earliest_request()
    {
        using var host = TestHosts.New();
        var o = new SceneObject("later");
        o.Destroy(0.5f);
        o.Destroy(2f);
        // At 1/60 s per frame, 29 frames make about 0.483 s, short of 0.5; 31 frames make about
        // 0.517 s, just past it. Had the 2 s request replaced the first one, the object would live
        // for about 120 frames and the last assert would fail.
        host.Frames(29, 1f / 60f);
        Assert.True(o.IsAlive);
        host.Frames(2, 1f / 60f);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Added_component_on_active_object_runs_create_and_enable_before_returning()
    {
        using var host = TestHosts.New();
        var o = new SceneObject("a");
        var s = o.Add<Singleton>();
        Assert.True(s.Created);
        Assert.Single(Scene.FindAll<Singleton>());
        Assert.Same(s, Singleton.FoundInCreate);
    }

    public class Singleton : Behaviour
    {
        public bool Created;
        /// <summary>
        /// Static, so it outlives the host and holds the result of the latest OnCreate.
        /// </summary>
        public static Singleton? FoundInCreate;
        /// <summary>
        /// If the search did not see this component during its own creation callback, the fallback
        /// would add another Singleton, whose callback would search in turn. Assert.Single in the
        /// test rules out such a duplicate.
        /// </summary>
        protected internal override void OnCreate()
        {
            Created = true;
            // A find-or-create re-entered from the creation callback finds this one.
            FoundInCreate = Scene.FindFirst<Singleton>() ?? new SceneObject("dup").Add<Singleton>();
        }
    }

    [Fact]
    public void A_duplicate_that_destroys_itself_in_create_gets_no_enable()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        var o = new SceneObject("a");
        o.SetActive(false);
        // The object is already inactive, so AddProbe leaves it that way and creation waits for
        // the SetActive(true) below.
        var d = o.AddProbe<SelfDestruct>(j, "d");
        o.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "d.create", "d.destroy" }, j);
        Assert.False(d.IsAlive);
    }

    public class SelfDestruct : Probe
    {
        /// <summary>
        /// The base call comes first so that create is journaled before the destroy request. As the
        /// probe is not enabled afterwards, the test expects no disable either.
        /// </summary>
        protected internal override void OnCreate() { base.OnCreate(); Destroy(); }
    }

    [Fact]
    public void Execution_order_attribute_orders_callbacks()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        // Created in the order late, early, mid, so creation order alone cannot give the expected
        // result. Lower values run first, and the probe without the attribute falls between -10
        // and 10.
        new SceneObject("a").AddProbe<Late>(j, "late");
        new SceneObject("b").AddProbe<Early>(j, "early");
        new SceneObject("c").AddProbe<Probe>(j, "mid");
        host.Frame();
        var frames = j.Where(s => s.EndsWith(".frame")).ToArray();
        Assert.Equal(new[] { "early.frame", "mid.frame", "late.frame" }, frames);
    }

    [ExecutionOrder(10)] public class Late : Probe { }
    [ExecutionOrder(-10)] public class Early : Probe { }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_others_still_run()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        new SceneObject("bad").Add<Throws>();
        new SceneObject("good").AddProbe<Probe>(j, "g");
        host.Frame();
        Assert.Contains("g.frame", j);
        Assert.True(host.Log.Count(LogLevel.Error) >= 1);
        Assert.True(host.Log.Contains("boom", LogLevel.Error));
    }

    public class Throws : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Component_added_during_a_frame_starts_later_in_the_same_frame()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        var spawner = new SceneObject("s").Add<Spawner>();
        spawner.Journal = j;
        host.Frame();
        // Added in OnFrame: starts at the after-frame flush, then gets its after-frame.
        Assert.Equal(new[] { "n.create", "n.enable", "n.start", "n.after" }, j);
    }

    public class Spawner : Behaviour
    {
        public List<string>? Journal;
        /// <summary>
        /// Limits the spawning to one object, however many frames run.
        /// </summary>
        bool done;
        protected internal override void OnFrame()
        {
            if (done) return;
            done = true;
            var o = new SceneObject("n");
            // Held inactive so that Journal and Tag are set before create and enable, which then
            // run inside SetActive(true) in the middle of the frame pass.
            o.SetActive(false);
            var p = o.Add<Probe>();
            p.Journal = Journal; p.Tag = "n";
            o.SetActive(true);
        }
    }

    [Fact]
    public void Queries_skip_inactive_unless_asked_and_find_in_creation_order()
    {
        using var host = TestHosts.New();
        var a = new SceneObject("a").Add<Marker>();
        var b = new SceneObject("b");
        b.SetActive(false);
        var bm = b.Add<Marker>();
        var c = new SceneObject("c").Add<Marker>();
        Assert.Equal(new[] { a, c }, Scene.FindAll<Marker>());
        Assert.Equal(new[] { a, bm, c }, Scene.FindAll<Marker>(includeInactive: true));
        var child = new SceneObject("child");
        child.Transform.SetParent(c.Transform);
        var cm = child.Add<Marker>();
        Assert.Equal(new[] { c, cm }, c.GetAllInChildren<Marker>());
        // Passes only if the search from cm starts at its own object and yields cm: then c.Get
        // gives c. Any other result turns the actual value into null.
        Assert.Same(c, cm.GetInParents<IMarker>() is Marker m && m == cm ? c.Get<Marker>() : null);
        Assert.Same(cm, child.GetInParents<IMarker>());
        // Transforms are components too, and templates are never found.
        Assert.Contains(child.Transform, Scene.FindAll<Transform>());
        Template.Build("t", r => r.Add<Marker>());
        // The markers a, bm, c and cm make four; the one inside the template would be a fifth if
        // queries saw it.
        Assert.Equal(4, Scene.FindAll<Marker>(includeInactive: true).Length);
    }

    public interface IMarker { }
    public class Marker : Behaviour, IMarker { }

    [Fact]
    public void Second_transform_or_single_kind_is_refused_with_an_error()
    {
        using var host = TestHosts.New();
        var o = new SceneObject("a");
        // The refused Add hands back the transform the object already has instead of null, and
        // logs exactly one error.
        var t = o.Add<Transform>();
        Assert.Same(o.Transform, t);
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }
}
