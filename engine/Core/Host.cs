using System.Diagnostics;
using Sandbox.Engine.Addons.Ads;
using Sandbox.Engine.Addons.Building;
using Sandbox.Engine.Addons.Pipeline;
using Sandbox.Engine.Addons.Xr;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Input;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Navigation;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;

namespace Sandbox.Engine.Core;

/// <summary>
/// Owns one engine world and its frame loop. Headless hosts are stepped by tests with <see cref="Frame"/>;
/// a windowed host runs <see cref="Run"/> until the window closes or the game quits.
/// </summary>
public sealed partial class Host : IDisposable
{
    internal readonly EngineContext ctx;
    readonly IWindowBackend? window;
    bool stopped, disposed;
    bool pendingFocus = true, pendingPaused;
    bool? queuedFocus, queuedPaused;

    Host(HostOptions options, bool headless)
    {
        ctx = new EngineContext(options, headless);
        window = headless ? null : options.Window;
        var previous = EngineContext.CurrentOrNull;
        EngineContext.MakeCurrent(ctx);
        ctx.ScreenWidth = (int)options.ScreenSize.X;
        ctx.ScreenHeight = (int)options.ScreenSize.Y;
        if (window is not null)
        {
            if (!window.Open(options.Title, ctx.ScreenWidth, ctx.ScreenHeight, out var why))
            {
                EngineContext.MakeCurrent(previous);
                throw new DisplayUnavailableException(why ?? "no display could be opened");
            }
        }
        StaticReset.RunAll();
        ctx.Settings.Load();
        AddModules(ctx);
        StartUp();
    }

    /// <summary>
    /// Every module of a host, in frame order: each hook of the frame (see <see cref="FrameCore"/>) calls
    /// the modules in this order. A module's constructor may look up the modules listed before it.
    /// </summary>
    static void AddModules(EngineContext ctx)
    {
        var m = ctx.Modules;
        m.Add(new DebugDrawModule(ctx));      // end: drops expired lines
        m.Add(new InputModule(ctx));          // F1: raw events, devices, actions, pointers
        m.Add(new AdPointerModule(ctx));      // F1: a shown ad takes the pointers away from the UI
        m.Add(new UiModule(ctx));             // F1: UI routing; F9: immediate GUI begins; F11: UI overlays
        m.Add(new ColliderPressModule(ctx));  // F1: after UI routing (which may claim a press), before physics
        m.Add(new PhysicsModule(ctx));        // S2 poses back, S6 sync in, S7 joints, S8 world step, S9 sync out, S10 contacts; F5 interpolation
        m.Add(new WheelSystem(ctx));          // S7: wheels, after the joints
        m.Add(new JobsModule(ctx));           // S6: schedules work collected in the step; end: frees frame arrays; shutdown: completes pending jobs
        m.Add(new RenderModule(ctx));         // F10: particles and trails; F11: render data (cameras, then every module's overlay) to the backend
        m.Add(new AudioModule(ctx));          // F10: voices to the mixer
        m.Add(new AdModule(ctx));             // F11: the ad overlay, above the UI
        m.Add(new NavigationModule(ctx));     // no hooks: walkable areas and routes
        m.Add(new BuildingModule(ctx));       // no hooks: enabled sockets and parts
        m.Add(new PipelineModule(ctx));       // no hooks: the render pipeline and its per-camera event
        m.Add(new XrModule(ctx));             // no hooks: XR devices
        ModuleWiring.Connect(ctx);
    }

    public static Host Headless(HostOptions? options = null) => new(options ?? new HostOptions(), true);

    /// <summary>A host with a window; the options must carry the window backend.</summary>
    public static Host Windowed(HostOptions options)
    {
        if (options.Window is null) throw new InvalidOperationException("A windowed host needs a window backend");
        return new Host(options, false);
    }

    public bool IsHeadless => ctx.Headless;
    public bool IsStopped => stopped;
    public LogSink Log => ctx.Log;
    public HostOptions Options => ctx.Options;

    /// <summary>Makes this host the one the static API talks to on this thread.</summary>
    public void MakeCurrent() => EngineContext.MakeCurrent(ctx);

    void StartUp()
    {
        ctx.Phase = FramePhase.Startup;
        var o = ctx.Options;
        ctx.Guard(() => o.Content?.Invoke(), "content registration");
        var scenes = ctx.Scenes;
        foreach (var s in o.Scenes) scenes.Builders.Add(s);
        foreach (var a in ctx.App.BootBefore.ToArray()) ctx.Guard(a, "Boot.BeforeFirstScene");
        int first = o.FirstScene is null ? 0 : scenes.IndexOf(o.FirstScene);
        if (o.FirstScene is not null && first < 0) ctx.LogError($"Scene '{o.FirstScene}' is not in the scene list");
        if (first >= 0 && first < scenes.Builders.Count) scenes.Build(first);
        foreach (var a in ctx.App.BootAfter.ToArray()) ctx.Guard(a, "Boot.AfterFirstScene");
        ctx.Phase = FramePhase.Idle;
    }

    // ---- headless stepping ----

    /// <summary>Runs one frame with the given wall delta.</summary>
    public void Frame(float dt = 1f / 60f) => RunFrame(dt, -1);

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n && !stopped; i++) Frame(dt);
    }

    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        int n = (int)Math.Ceiling(seconds / dt - 1e-6);
        Frames(n, dt);
    }

    /// <summary>False when maxFrames ran out before the condition held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames && !stopped; i++)
        {
            if (done()) return true;
            Frame(dt);
        }
        return done();
    }

    /// <summary>One frame that advances scaled time by exactly k steps (not capped by MaxDelta).</summary>
    public void FrameWithSteps(int k)
    {
        if (ctx.Time.pendingScale <= 0f) throw new InvalidOperationException("FrameWithSteps needs a non-zero time scale");
        RunFrame(0, k);
    }

    public void SetFocus(bool focused) => queuedFocus = focused;
    public void SetPaused(bool paused) => queuedPaused = paused;
    public void RequestQuit() => ctx.App.QuitRequested = true;

    /// <summary>Screen size as the window (or the test) says; layout and projections follow it.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        ctx.ScreenWidth = width; ctx.ScreenHeight = height;
    }

    // ---- the windowed loop ----

    /// <summary>Runs frames until the window closes or the game quits; stops after maxFrames when given.</summary>
    public void Run(int maxFrames = -1)
    {
        var w = window;
        double last = w?.WallTime ?? 0;
        bool first = true;
        int frames = 0;
        int fps = int.MinValue;
        var sw = Stopwatch.StartNew();
        while (!stopped && (maxFrames < 0 || frames < maxFrames))
        {
            if (w is not null && ctx.App.TargetFrameRate != fps) { fps = ctx.App.TargetFrameRate; w.SetTargetFrameRate(fps); }
            double now = w?.WallTime ?? sw.Elapsed.TotalSeconds;
            float dt = first ? 0f : (float)(now - last);
            last = now;
            first = false;
            Frame(dt);
            frames++;
        }
    }

    void ApplyWindowEvents()
    {
        if (window is not null)
        {
            var ev = window.Poll();
            if (ev.CloseRequested) ctx.App.QuitRequested = true;
            if (ev.Focused.HasValue) queuedFocus = ev.Focused.Value;
            if (ev.Minimised.HasValue) queuedPaused = ev.Minimised.Value;
            if (ev.Width > 0 && ev.Height > 0) { ctx.ScreenWidth = ev.Width; ctx.ScreenHeight = ev.Height; }
        }
        if (queuedFocus is bool f)
        {
            queuedFocus = null;
            if (f != pendingFocus) { pendingFocus = f; ctx.App.Focused = f; NotifyApp(Callbacks.AppFocus, f); }
        }
        if (queuedPaused is bool p)
        {
            queuedPaused = null;
            if (p != pendingPaused) { pendingPaused = p; ctx.App.Paused = p; NotifyApp(Callbacks.AppPause, p); }
        }
    }

    // Kept apart from the per-frame path: a lambda capturing the flag there would allocate every frame.
    void NotifyApp(Callbacks which, bool value)
    {
        foreach (var b in ctx.Objects.FocusList.Snapshot())
        {
            if (!b.IsEligible || !b.Has(which)) continue;
            try
            {
                if (which == Callbacks.AppFocus) b.OnAppFocus(value);
                else b.OnAppPause(value);
            }
            catch (Exception e) { ctx.LogError($"{b.Name}.{(which == Callbacks.AppFocus ? "OnAppFocus" : "OnAppPause")}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    void RunFrame(float wallDt, int exactSteps)
    {
        if (stopped || disposed) return;
        var previous = EngineContext.CurrentOrNull;
        EngineContext.MakeCurrent(ctx);
        try { FrameCore(wallDt, exactSteps); }
        finally { if (previous is not null && previous != ctx) EngineContext.MakeCurrent(previous); }
    }

    void FrameCore(float wallDt, int exactSteps)
    {
        var t = ctx.Time;

        // F1 input
        ctx.Phase = FramePhase.Input;
        ApplyWindowEvents();
        CallModules(ModuleHook.InputPoll);

        // F2 time
        ctx.Phase = FramePhase.Time;
        t.stepLength = t.pendingStepLength;
        t.scale = t.pendingScale;
        if (exactSteps >= 0)
        {
            t.delta = exactSteps * (double)t.stepLength;
            t.unscaledDelta = t.delta / t.scale;
        }
        else
        {
            double d = float.IsFinite(wallDt) && wallDt > 0 ? wallDt : 0;
            t.unscaledDelta = Math.Min(d, t.maxDelta);
            t.delta = t.unscaledDelta * t.scale;
        }
        t.now += t.delta;
        t.unscaledNow += t.unscaledDelta;
        t.frameCount++;

        // F3 start flush
        var objects = ctx.Objects;
        objects.FlushStarts();

        // F4 physics steps
        ctx.Phase = FramePhase.Steps;
        bool firstStep = true;
        while (t.stepTime + t.stepLength <= t.now + 1e-6)
        {
            RunStep(firstStep);
            firstStep = false;
        }

        // F5 interpolation
        float factor = (float)((t.now - t.stepTime) / t.stepLength);
        CallModules(ModuleHook.Interpolate, factor);

        // F6 frame callbacks
        ctx.Phase = FramePhase.Frame;
        objects.FlushStarts();
        foreach (var b in objects.FrameList.Snapshot())
            if (b.started && b.IsEligible) Call(b, BehaviourHook.Frame);

        // F7 routines and timed calls
        ctx.Phase = FramePhase.Routines;
        ctx.Routines.RunFramePass();
        ctx.Timed.RunDue();

        // F8 after-frame
        ctx.Phase = FramePhase.AfterFrame;
        objects.FlushStarts();
        foreach (var b in objects.AfterFrameList.Snapshot())
            if (b.started && b.IsEligible) Call(b, BehaviourHook.AfterFrame);

        // F9 immediate GUI
        ctx.Phase = FramePhase.Gui;
        CallModules(ModuleHook.BeginImmediateGui);
        foreach (var b in objects.GuiList.Snapshot())
            if (b.started && b.IsEligible) Call(b, BehaviourHook.ImmediateGui);

        // F10 effects
        ctx.Phase = FramePhase.Effects;
        CallModules(ModuleHook.Effects);

        // F11 render
        ctx.Phase = FramePhase.Render;
        CallModules(ModuleHook.Render);

        // F12 end-of-frame routines
        ctx.Phase = FramePhase.EndOfFrame;
        ctx.Routines.RunEndOfFramePass();

        // F13 deferred destroys
        ctx.Phase = FramePhase.Destroy;
        objects.ProcessDestroyQueue();

        // F14 stored settings
        ctx.Phase = FramePhase.Settings;
        PersistSettings();

        // F15 scene switch
        ctx.Phase = FramePhase.SceneSwitch;
        ctx.Scenes.ProcessSwitch();

        // F16 quit
        ctx.Phase = FramePhase.Quit;
        if (ctx.App.QuitRequested) Stop();

        CallModules(ModuleHook.EndFrame);
        ctx.Phase = FramePhase.Idle;
    }

    enum ModuleHook { InputPoll, RestorePoses, SyncIn, PreStep, WorldStep, SyncOut, DeliverContacts, Interpolate, BeginImmediateGui, Effects, Render, EndFrame }
    enum BehaviourHook { PhysicsStep, Frame, AfterFrame, ImmediateGui }

    // Hooks are called without delegates or names built per call: this runs every frame and step. Only the modules
    // that override a hook are called for it (most hooks have one or two), in frame order.
    void CallModules(ModuleHook hook, float arg = 0f)
    {
        var modules = ctx.Modules;
        int version = modules.Version;
        if (hookModules is null || hookVersion != version) BuildHookModules();
        var list = hookModules![(int)hook];
        for (int k = 0; k < list.Length; k++)
        {
            var m = list[k];
            CallModule(m, hook, arg);
            if (modules.Version != version)
            {
                // A module was added inside the hook: the rest of the pass goes by the live list.
                for (int i = modules.IndexOf(m) + 1; i < modules.Count; i++) CallModule(modules[i], hook, arg);
                return;
            }
        }
    }

    EngineModule[][]? hookModules;
    int hookVersion;

    void BuildHookModules()
    {
        var modules = ctx.Modules;
        var names = Enum.GetNames<ModuleHook>();
        hookModules = new EngineModule[names.Length][];
        var picked = new List<EngineModule>();
        var parameters = Array.ConvertAll(names, n => Array.ConvertAll(typeof(EngineModule).GetMethod(n)!.GetParameters(), p => p.ParameterType));
        for (int h = 0; h < names.Length; h++)
        {
            picked.Clear();
            for (int i = 0; i < modules.Count; i++)
            {
                var method = modules[i].GetType().GetMethod(names[h], System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, parameters[h]);
                if (method is null || method.DeclaringType != typeof(EngineModule)) picked.Add(modules[i]);
            }
            hookModules[h] = picked.ToArray();
        }
        hookVersion = modules.Version;
    }

    void CallModule(EngineModule m, ModuleHook hook, float arg)
    {
        try
        {
            switch (hook)
            {
                case ModuleHook.InputPoll: m.InputPoll(); break;
                case ModuleHook.RestorePoses: m.RestorePoses(); break;
                case ModuleHook.SyncIn: m.SyncIn(); break;
                case ModuleHook.PreStep: m.PreStep(arg); break;
                case ModuleHook.WorldStep: m.WorldStep(arg); break;
                case ModuleHook.SyncOut: m.SyncOut(); break;
                case ModuleHook.DeliverContacts: m.DeliverContacts(); break;
                case ModuleHook.Interpolate: m.Interpolate(arg); break;
                case ModuleHook.BeginImmediateGui: m.BeginImmediateGui(); break;
                case ModuleHook.Effects: m.Effects(); break;
                case ModuleHook.Render: m.Render(); break;
                case ModuleHook.EndFrame: m.EndFrame(); break;
            }
        }
        catch (Exception e) { ctx.LogError($"{m.GetType().Name}.{hook}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // F14: the stored settings are written when something changed (throttled by the store).
    void PersistSettings()
    {
        try { ctx.Settings.Flush(force: false); }
        catch (Exception e) { ctx.LogError($"StoredSettings.Persist: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    void Call(Behaviour b, BehaviourHook hook)
    {
        try
        {
            switch (hook)
            {
                case BehaviourHook.PhysicsStep: b.OnPhysicsStep(); break;
                case BehaviourHook.Frame: b.OnFrame(); break;
                case BehaviourHook.AfterFrame: b.OnAfterFrame(); break;
                case BehaviourHook.ImmediateGui: b.OnImmediateGui(); break;
            }
        }
        catch (Exception e)
        {
            ctx.LogError($"{b.SceneObjectOrNull?.Name}.{b.GetType().Name}.On{hook}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    void RunStep(bool firstOfFrame)
    {
        var t = ctx.Time;
        float dt = t.stepLength;
        // S1
        t.stepTime += t.stepLength;
        t.stepCount++;
        t.inPhysicsStep = true;
        try
        {
            // S2
            if (firstOfFrame) CallModules(ModuleHook.RestorePoses);
            // S3
            ctx.Objects.FlushStarts();
            // S4
            foreach (var b in ctx.Objects.StepList.Snapshot())
                if (b.started && b.IsEligible) Call(b, BehaviourHook.PhysicsStep);
            // S5
            ctx.Routines.RunStepPass();
            // S6-S10
            CallModules(ModuleHook.SyncIn);
            CallModules(ModuleHook.PreStep, dt);
            CallModules(ModuleHook.WorldStep, dt);
            CallModules(ModuleHook.SyncOut);
            CallModules(ModuleHook.DeliverContacts);
        }
        finally { t.inPhysicsStep = false; }
    }

    void Stop()
    {
        if (stopped) return;
        stopped = true;
        ctx.App.RaiseQuitting(ctx);
        ctx.Objects.DestroyAll();
        ctx.Guard(() => ctx.Settings.Flush(force: true), "StoredSettings.Shutdown");
        foreach (var m in ctx.Modules) ctx.Guard(m.Shutdown, m.GetType().Name + ".Shutdown");
    }

    /// <summary>Destroys everything with callbacks, flushes settings, closes the window and resets statics.</summary>
    public void Dispose()
    {
        if (disposed) return;
        var previous = EngineContext.CurrentOrNull;
        EngineContext.MakeCurrent(ctx);
        try
        {
            Stop();
            disposed = true;
            foreach (var m in ctx.Modules) if (m is IDisposable d) ctx.Guard(d.Dispose, m.GetType().Name + ".Dispose");
            window?.Dispose();
            StaticReset.RunAll();
        }
        finally { EngineContext.MakeCurrent(previous == ctx ? null : previous); }
    }
}
