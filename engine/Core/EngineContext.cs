using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Core;

/// <summary>Where the frame currently is; routines use it to decide when a wait ends.</summary>
internal enum FramePhase { Startup, Input, Time, Steps, Frame, Routines, AfterFrame, Gui, Effects, Render, EndOfFrame, Destroy, Settings, SceneSwitch, Quit, Idle }

/// <summary>
/// Everything one host owns: clocks, objects, callbacks, routines, scenes and modules. Static facades
/// (Time, Scene, Engine...) reach the context of the host running on the calling thread, so two tests
/// on two threads never see each other's world.
/// </summary>
internal sealed partial class EngineContext
{
    [ThreadStatic] static EngineContext? current;
    static long globalIds;

    public static EngineContext Current => current ?? throw new InvalidOperationException("No engine host is running on this thread.");
    public static EngineContext? CurrentOrNull => current;

    internal static void MakeCurrent(EngineContext? c)
    {
        current = c;
#if DEBUG
        // The thread that drives a host is its main thread (see MainThread).
        if (c is not null) c.mainThreadId = Environment.CurrentManagedThreadId;
#endif
    }

#if DEBUG
    internal int mainThreadId = Environment.CurrentManagedThreadId;
#endif

    long nextId;

    internal static long NextObjectId()
    {
        var c = current;
        if (c is not null) return ++c.nextId;
        return Interlocked.Increment(ref globalIds) + (1L << 40);
    }

    public EngineContext(HostOptions options, bool headless)
    {
        Options = options;
        Headless = headless;
        Time.pendingStepLength = Time.stepLength = MathF.Max(0.0001f, options.StepLength);
        Log.EchoToConsole = !headless || options.EchoLog;
    }

    public HostOptions Options { get; }
    public bool Headless { get; }
    public TimeState Time { get; } = new();
    public LogSink Log { get; } = new();
    public HashSet<string> LoggedOnce { get; } = new();
    public string[] LayerNames { get; } = Layers.CreateTable();
    public FramePhase Phase { get; set; } = FramePhase.Startup;

    public bool QuitRequested;
    public event Action? Quitting;
    internal void RaiseQuitting() { var q = Quitting; if (q is null) return; foreach (Action a in q.GetInvocationList()) Guard(a, "App.Quitting"); }
    public bool Focused = true;
    public bool Paused;
    public bool IsPlaying = true;
    public int TargetFrameRate = -1;

    public readonly List<Action> BootBefore = new();
    public readonly List<Action> BootAfter = new();

    public readonly List<EngineModule> Modules = new();
    readonly Dictionary<Type, EngineModule> moduleByType = new();

    public T AddModule<T>(T module) where T : EngineModule
    {
        Modules.Add(module);
        moduleByType[module.GetType()] = module;
        return module;
    }

    public T? GetModule<T>() where T : EngineModule => moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>Runs an engine-raised callback; an exception is logged naming the callee and the loop goes on.</summary>
    public void Guard(Action a, string who)
    {
        try { a(); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"{who}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", Time.frameCount, (float)Time.NowDouble); }
    }

    public void LogError(string text) => Log.Write(LogLevel.Error, text, Time.frameCount, (float)Time.NowDouble);
    public void LogWarning(string text) => Log.Write(LogLevel.Warning, text, Time.frameCount, (float)Time.NowDouble);
}
