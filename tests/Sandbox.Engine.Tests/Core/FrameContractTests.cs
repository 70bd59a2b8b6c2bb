/*
 * Pins down the timing of a frame: how the clock, physics steps, focus changes, quitting,
 * routines, timed calls and module hooks line up with frame numbers. FrameContractTests counts
 * steps and frames under chosen deltas, RoutineTests has behaviours log the frame in which
 * something resumes or runs, and ModuleHookTests records hook names in call order. Most setup
 * happens between frames, so an expected number depends on how many frames ran before it. Time is
 * read statically and answers for the current host.
 */
using System.Collections;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Core;

public class FrameContractTests
{
    [Fact]
    public void Frames_at_45fps_reach_one_second_and_a_tenth_second_gun_fires_every_fifth_frame()
    {
        using var host = TestHosts.New();
        var gun = new SceneObject("gun").Add<Gun>();
        host.Frames(45, 1f / 45f);
        Assert.InRange(Time.Now, 1f - 1e-6f, 1f + 1e-6f);
        // A tenth of a second is 4.5 frames here, which rounds up to five. The shot in frame 1, at
        // 0.022 s, sets next to 0.122 s; frame 5 at 0.111 s misses it and frame 6 at 0.133 s
        // reaches it.
        Assert.Equal(new[] { 1, 6, 11, 16, 21, 26, 31, 36, 41 }, gun.ShotFrames);
    }

    public class Gun : Behaviour
    {
        public List<int> ShotFrames = new();
        /// <summary>
        /// Starts at 0, so the first frame fires at once.
        /// </summary>
        float next;
        protected internal override void OnFrame()
        {
            if (Time.Now >= next) { ShotFrames.Add((int)Time.FrameCount); next = Time.Now + 0.1f; }
        }
    }

    [Fact]
    public void Steps_per_frame_at_60fps_with_20ms_steps_repeat_0_then_five_ones()
    {
        using var host = TestHosts.New();
        var counter = new SceneObject("c").Add<StepCounter>();
        var perFrame = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            int before = counter.Steps;
            host.Frame(1f / 60f);
            perFrame.Add(counter.Steps - before);
        }
        // After n frames the clock is at n / 60 s. Frame 1 at 0.0167 s holds no whole step, frame
        // 2 at 0.0333 s holds one and frame 6 at 0.1 s holds five; frame 7 at 0.1167 s adds none,
        // and the pattern repeats.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1 }, perFrame);
    }

    public class StepCounter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Kept from the latest step, so a test can check it after the frame, when no step is
        /// running.
        /// </summary>
        public float DeltaInStep;
        public bool InStep;
        protected internal override void OnPhysicsStep() { Steps++; DeltaInStep = Time.Delta; InStep = Time.InPhysicsStep; }
    }

    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.2f, 0.02f)]
    [InlineData(1f, 0.005f)]
    public void Delta_inside_a_step_is_the_step_length_and_steps_follow_scaled_time(float scale, float step)
    {
        using var host = TestHosts.New();
        Time.Scale = scale;
        Time.StepLength = step;
        var counter = new SceneObject("c").Add<StepCounter>();
        host.Frames(60, 1f / 60f);
        Assert.Equal(step, counter.DeltaInStep);
        Assert.True(counter.InStep);
        // Counts the whole steps in one second of scaled time: scale 0.2 with 0.02 s steps gives
        // 10, scale 1 with 0.005 s steps gives 200. The 1e-4 keeps a quotient just under a whole
        // number from losing a step. One step fewer is accepted below, as 60 summed deltas can end
        // just short of a second.
        int expected = (int)Math.Floor(scale * 1.0 / step + 1e-4);
        Assert.InRange(counter.Steps, expected - 1, expected);
        Assert.Equal(scale, Time.Scale);
    }

    [Fact]
    public void Scale_zero_runs_no_steps_and_max_delta_caps_a_long_frame()
    {
        using var host = TestHosts.New();
        var counter = new SceneObject("c").Add<StepCounter>();
        host.Frame(5f); // a stall
        Assert.InRange(Time.UnscaledDelta, 1f / 3f - 1e-6f, 1f / 3f + 1e-6f);
        // The 5 s frame was cut to a third of a second, and 0.333 / 0.02 = 16.67 leaves 16 whole
        // steps instead of 250.
        Assert.Equal(16, counter.Steps);
        Time.Scale = 0;
        host.Frames(10, 0.1f);
        Assert.Equal(16, counter.Steps);
        // With the scale at 0 no step can come due, so asking for one throws.
        Assert.Throws<InvalidOperationException>(() => host.FrameWithSteps(1));
    }

    [Fact]
    public void FrameWithSteps_runs_exactly_k_steps()
    {
        using var host = TestHosts.New();
        var counter = new SceneObject("c").Add<StepCounter>();
        // Leaves 0.013 s, less than one step, on the clock; the next call must still run 3 steps
        // and not 4.
        host.Frame(0.013f);
        host.FrameWithSteps(3);
        Assert.Equal(3, counter.Steps);
        // Forty steps of 0.02 s are 0.8 s, well over the cap of a third of a second.
        host.FrameWithSteps(40); // beyond MaxDelta: not capped
        Assert.Equal(43, counter.Steps);
    }

    [Fact]
    public void Focus_and_pause_reach_behaviours_in_the_next_poll()
    {
        using var host = TestHosts.New();
        var f = new SceneObject("f").Add<FocusProbe>();
        host.SetFocus(false);
        // SetFocus calls no behaviour itself; the event arrives during the next frame.
        Assert.Empty(f.Events);
        host.Frame();
        host.SetPaused(true);
        host.SetPaused(false); // a pause and resume before the poll collapses to the last state
        host.Frame();
        Assert.Equal(new[] { "focus:False" }, f.Events);
        Assert.False(App.Focused);
    }

    public class FocusProbe : Behaviour
    {
        public List<string> Events = new();
        protected internal override void OnAppFocus(bool focused) => Events.Add($"focus:{focused}");
        protected internal override void OnAppPause(bool paused) => Events.Add($"pause:{paused}");
    }

    [Fact]
    public void Quit_raises_quitting_destroys_everything_and_stops_the_host()
    {
        using var host = TestHosts.New();
        var j = new List<string>();
        new SceneObject("a").AddProbe<Probe>(j, "a");
        bool quitting = false;
        App.Quitting += () => quitting = true;
        App.Quit();
        host.Frame();
        Assert.True(quitting);
        Assert.True(host.IsStopped);
        Assert.Contains("a.destroy", j);
        int n = j.Count;
        host.Frame();
        // A stopped host runs nothing more, so another frame must not add to the journal.
        Assert.Equal(n, j.Count);
    }

    [Fact]
    public void Two_hosts_on_one_thread_keep_their_own_worlds()
    {
        using var a = TestHosts.New();
        var oa = new SceneObject("in-a");
        using var b = TestHosts.New();
        // Starting b made it the current host. The expression gives null unless the search finds
        // the transform of oa, which lives in a.
        Assert.Null(Scene.FindFirst<Transform>() is { } t && t.SceneObject == oa ? t : null);
        // Only a advances, so the two hosts must report 1 and 0 once each is made current.
        a.Frame();
        a.MakeCurrent();
        Assert.Equal(1, Time.FrameCount);
        b.MakeCurrent();
        Assert.Equal(0, Time.FrameCount);
    }
}

public class RoutineTests
{
    public class Runner : Behaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// Logs once on each side of a single yield. The second entry names the frame it resumed
        /// in, with "/step" added if that was inside a physics step.
        /// </summary>
        public IEnumerator Waits(object? wait, string label)
        {
            Log.Add($"{label}:begin@{Time.FrameCount}");
            yield return wait;
            Log.Add($"{label}:resumed@{Time.FrameCount}{(Time.InPhysicsStep ? "/step" : "")}");
        }
        public IEnumerator Forever()
        {
            while (true) { Log.Add($"tick@{Time.FrameCount}"); yield return null; }
        }
        public IEnumerator Named(string arg)
        {
            Log.Add("named:" + arg);
            yield break;
        }
        public void Ping() => Log.Add($"ping@{Time.FrameCount}");
        public void Pong() => Log.Add($"pong@{Time.FrameCount}");
    }

    /// <summary>
    /// Pairs a value to yield with the log entry expected on resuming. The routine starts after
    /// frame 1, so frame 2 is the first in which it can resume.
    /// </summary>
    public static IEnumerable<object?[]> Waits => new[]
    {
        new object?[] { null, "w:resumed@2" },
        new object?[] { Wait.NextFrame, "w:resumed@2" },
        new object?[] { Wait.Seconds(0.1f), "w:resumed@7" },   // at 60 fps, 0.1 s after frame 1 is frame 7
        new object?[] { Wait.Seconds(0f), "w:resumed@2" },
        new object?[] { Wait.EndOfFrame, "w:resumed@2" },      // yielded after frame 1 ended
        new object?[] { Wait.PhysicsStep, "w:resumed@2/step" }, // the first step runs in frame 2
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_where_it_should(object? wait, string expected)
    {
        using var host = TestHosts.New();
        var r = new SceneObject("r").Add<Runner>();
        host.Frame();              // frame 1
        // A seconds wait from the test data is made anew from its S value while this test's host
        // is current; other waits are passed on as they are.
        r.StartRoutine(r.Waits(wait is Wait.SecondsWait s ? Wait.Seconds(s.S) : wait, "w")); // starts after frame 1 ends
        Assert.Equal("w:begin@1", r.Log[0]); // synchronous first segment
        host.Frames(10);
        Assert.Equal(expected, r.Log[1]);
    }

    public class Kept : Runner
    {
        /// <summary>
        /// Yields one Wait object twice, to show that it stands for a duration and not for an end
        /// time fixed when it was made or first used.
        /// </summary>
        public IEnumerator Twice(Wait kept)
        {
            yield return kept;
            Log.Add($"first@{Time.FrameCount}");
            yield return Wait.Seconds(0.05f); // another duration in between must not change the kept one
            yield return kept;
            Log.Add($"second@{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_kept_seconds_wait_yielded_again_waits_its_full_duration_each_time()
    {
        using var host = TestHosts.New();
        var r = new SceneObject("r").Add<Kept>();
        host.Frame(); // frame 1
        r.StartRoutine(r.Twice(Wait.Seconds(0.1f)));
        host.Frames(30);
        // At 60 fps: 0.1 s after frame 1 is frame 7; 0.05 s more is frame 10; 0.1 s more is frame 16.
        Assert.Equal(new[] { "first@7", "second@16" }, r.Log);
    }

    [Fact]
    public void Until_is_checked_from_the_next_frame_and_handles_wait_for_routines()
    {
        using var host = TestHosts.New();
        var r = new SceneObject("r").Add<Runner>();
        // Already true when the routine yields, yet the routine must resume in frame 1 and not at
        // once.
        bool flag = true;
        r.StartRoutine(r.Waits(Wait.Until(() => flag), "u"));
        var inner = r.StartRoutine(r.Waits(Wait.Seconds(0.05f), "inner"));
        r.StartRoutine(r.Waits(inner, "outer"));
        host.Frames(6);
        Assert.Contains("u:resumed@1", r.Log);
        int innerAt = r.Log.IndexOf(r.Log.First(s => s.StartsWith("inner:resumed")));
        int outerAt = r.Log.IndexOf(r.Log.First(s => s.StartsWith("outer:resumed")));
        // Compares places in the log and not frame numbers, so the order is checked even if both
        // resume in the same frame.
        Assert.True(outerAt > innerAt);
    }

    [Fact]
    public void End_of_frame_yielded_during_startup_resumes_at_the_end_of_frame_one()
    {
        var o = new HostOptions();
        Runner? r = null;
        // The builder runs while the host starts, so r is set before the first frame, and OnCreate
        // has already started the routine in frame 0.
        o.Scenes.Add(("s", () => { r = new SceneObject("r").Add<EofOnCreate>(); }));
        using var host = Host.Headless(o);
        Assert.NotNull(r);
        host.Frame();
        Assert.Equal(new[] { "w:begin@0", "w:resumed@1" }, r!.Log);
    }

    public class EofOnCreate : Runner
    {
        protected internal override void OnCreate() => StartRoutine(Waits(Wait.EndOfFrame, "w"));
    }

    [Fact]
    public void Physics_step_wait_from_a_step_callback_resumes_in_the_next_step()
    {
        using var host = TestHosts.New();
        var s = new SceneObject("s").Add<StepWaiter>();
        host.FrameWithSteps(3);
        // The first of the three steps starts the routine, and each wait then takes it one step
        // further: the second and third steps, counted from 0.
        Assert.Equal(new long[] { 1, 2 }, s.Resumed);
    }

    public class StepWaiter : Behaviour
    {
        public List<long> Requested = new(), Resumed = new();
        /// <summary>
        /// Lets only the first step start a routine; otherwise later steps would start more and add
        /// extra entries to Resumed.
        /// </summary>
        bool once;
        protected internal override void OnPhysicsStep()
        {
            if (once) return;
            once = true;
            StartRoutine(Body());
        }
        IEnumerator Body()
        {
            yield return Wait.PhysicsStep;
            // StepCount already includes the running step, so in the second step it is 2 and 1 is
            // stored.
            Resumed.Add(Time.StepCount - 1);
            yield return Wait.PhysicsStep;
            Resumed.Add(Time.StepCount - 1);
        }
    }

    [Fact]
    public void Routines_stop_on_deactivation_but_not_on_disable()
    {
        using var host = TestHosts.New();
        var r = new SceneObject("r").Add<Runner>();
        var h = r.StartRoutine(r.Forever());
        r.Enabled = false;
        host.Frames(2);
        Assert.True(h.IsRunning);
        int ticks = r.Log.Count;
        // One tick comes from StartRoutine itself, which runs up to the first yield, and one from
        // each of the two frames, although the behaviour is disabled.
        Assert.Equal(3, ticks);
        r.SceneObject.SetActive(false);
        Assert.False(h.IsRunning);
        r.SceneObject.SetActive(true);
        host.Frames(2);
        // Activating the object again does not revive the routine, so the count stays at 3.
        Assert.Equal(ticks, r.Log.Count);
    }

    [Fact]
    public void Starting_on_an_inactive_object_logs_and_returns_a_finished_handle()
    {
        using var host = TestHosts.New();
        var o = new SceneObject("r");
        var r = o.Add<Runner>();
        o.SetActive(false);
        var h = r.StartRoutine(r.Forever());
        Assert.False(h.IsRunning);
        // Not even the part before the first yield ran, which on an active object happens inside
        // StartRoutine.
        Assert.Empty(r.Log);
        Assert.Equal(1, host.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Routine_by_name_with_an_argument_and_a_failing_routine_ends_alone()
    {
        using var host = TestHosts.New();
        var r = new SceneObject("r").Add<Runner>();
        // Finds the method by its name and passes "x" as its argument; the body runs at once, so
        // no frame is needed before the check.
        r.StartRoutine("Named", "x");
        Assert.Equal("named:x", r.Log.Single());
        var bad = r.StartRoutine(Failing());
        var good = r.StartRoutine(r.Forever());
        host.Frames(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.True(host.Log.Contains("broken", LogLevel.Error));
    }

    static IEnumerator Failing()
    {
        // Puts the throw after the first segment, so it happens while the host is resuming
        // routines and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("broken");
    }

    public class Canceller : Behaviour
    {
        public int Hidden;
        public void Shoot() => CancelCallLater(Hide);
        public void Hide() => Hidden++;
    }

    [Fact]
    public void A_timed_call_cancelled_by_an_earlier_one_due_in_the_same_frame_does_not_run()
    {
        using var host = TestHosts.New();
        var c = new SceneObject("c").Add<Canceller>();
        // Both calls fall due within the first frame of 0.0167 s. Shoot comes first and cancels
        // Hide, so the test fails if due calls are gathered up front and run without another look.
        c.CallLater(c.Shoot, 0.01f);
        c.CallLater(c.Hide, 0.012f);
        host.Frame();
        Assert.Equal(0, c.Hidden);
        Assert.False(c.IsCallPending(c.Hide));
    }

    [Fact]
    public void Timed_calls_run_in_due_order_survive_deactivation_and_can_be_cancelled()
    {
        using var host = TestHosts.New();
        var r = new SceneObject("r").Add<Runner>();
        // Added before the earlier Ping, so running calls in the order they were added would fail.
        r.CallLater(r.Pong, 0.1f);
        r.CallLater(r.Ping, 0.05f);
        r.CallLater("Ping", 0.2f);
        Assert.True(r.IsCallPending(r.Ping));
        // Stops routines on the object, but timed calls go on while it is inactive.
        r.SceneObject.SetActive(false);
        host.Frames(8);
        // At 60 fps 0.05 s is frame 3 and 0.1 s is frame 6. The Ping due at 0.2 s would come in
        // frame 12, so it is still pending after these 8 frames.
        Assert.Equal(new[] { "ping@3", "pong@6" }, r.Log);
        // Also cancels the call made with the string "Ping": delegate and name lead to the same
        // pending call.
        r.CancelCallLater(r.Ping);
        Assert.False(r.IsCallPending("Ping"));
        host.Frames(10);
        Assert.Equal(2, r.Log.Count);
        r.CallLater(r.Ping, 0.05f);
        // The new Ping would be due three frames on, within the frames run below, but destroying
        // the object drops it.
        r.SceneObject.Destroy();
        host.Frames(3);
        Assert.Equal(2, r.Log.Count);
    }
}

/// <summary>Modules added to a running host take part in every hook they override, in frame order.</summary>
public class ModuleHookTests
{
    sealed class Recorder(EngineContext ctx, string name, List<string> log, Func<EngineModule?>? addInRender = null) : EngineModule(ctx)
    {
        public override void SyncIn() => log.Add(name + ".SyncIn");
        public override void Render()
        {
            log.Add(name + ".Render");
            // Adds the module while the host is still going through the Render hooks, so the list
            // grows during the pass.
            if (addInRender?.Invoke() is { } m) Context.Modules.Add(m);
            // Cleared so that later frames do not add another module.
            addInRender = null;
        }
    }

    // Overrides nothing it is asked about except EndFrame.
    sealed class EndOnly(EngineContext ctx, List<string> log) : EngineModule(ctx)
    {
        public override void EndFrame() => log.Add("end");
    }

    [Fact]
    public void ModulesAddedOrInsertedLaterRunTheirHooksInOrderAlsoWhenAddedInsideAHook()
    {
        using var host = TestHosts.New();
        var log = new List<string>();
        // Runs one frame before any of these modules exist, so they join a host already under way.
        host.FrameWithSteps(1);
        var ctx = host.ctx;
        ctx.Modules.Add(new Recorder(ctx, "last", log, () => new Recorder(ctx, "late", log)));
        // Added after "last" but placed before it, so the position in the list must decide the
        // order, not the time of adding.
        ctx.Modules.Insert(0, new Recorder(ctx, "first", log));
        ctx.Modules.Add(new EndOnly(ctx, log));
        host.FrameWithSteps(1);
        // "late" joins during Render, so its own Render still runs in this frame, while its SyncIn
        // has been missed and first shows up in the next one.
        Assert.Equal(new[] { "first.SyncIn", "last.SyncIn", "first.Render", "last.Render", "late.Render", "end" }, log);
        log.Clear();
        host.FrameWithSteps(1);
        Assert.Equal(new[] { "first.SyncIn", "last.SyncIn", "late.SyncIn", "first.Render", "last.Render", "late.Render", "end" }, log);
    }
}
