using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Core;

/// <summary>Where the frame currently is; routines use it to decide when a wait ends.</summary>
internal enum FramePhase { Startup, Input, Time, Steps, Frame, Routines, AfterFrame, Gui, Effects, Render, EndOfFrame, Destroy, Settings, SceneSwitch, Quit, Idle }

/// <summary>
/// Everything one host owns, as named parts: the objects and their lifecycle, the scenes, the clock, the
/// log, the stored settings, the application state and the module set. Engine objects reach their context
/// through their scene object; static facades (Time, Scenes, App...) use <see cref="Current"/>, the context
/// of the host running on the calling thread, so two tests on two threads never see each other's world.
/// </summary>
internal sealed class EngineContext : IMathWarnings
{
    [ThreadStatic] static EngineContext? current;
    static long globalIds;

    /// <summary>The host running on this thread; the one ambient accessor the static facades use.</summary>
    public static EngineContext Current => current ?? throw new InvalidOperationException("No engine host is running on this thread.");
    public static EngineContext? CurrentOrNull => current;

    internal static void MakeCurrent(EngineContext? c)
    {
        current = c;
        // Mathematics cannot see the context: lend it this host's layer names and random stream.
        MathContext.MakeCurrent(c?.Math);
#if DEBUG
        // The thread that drives a host is its main thread (see MainThread).
        if (c is not null) c.mainThreadId = Environment.CurrentManagedThreadId;
#endif
    }

    /// <summary>The physics module, found without a look-up by the static physics API (queries run thousands of times a frame).</summary>
    internal Physics.PhysicsModule? physics;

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
        Math = new MathContext(options.RandomSeed, this);
        Objects = new ObjectRegistry(this);
        Scenes = new SceneRegistry(this);
        Settings = new SettingsStore(this);
        Routines = new Routines(this);
        Timed = new TimedCalls(this);
    }

    public HostOptions Options { get; }
    public bool Headless { get; }
    public FramePhase Phase { get; set; } = FramePhase.Startup;

    /// <summary>Frame and step clocks.</summary>
    public Clock Time { get; } = new();
    public LogSink Log { get; } = new();
    /// <summary>Objects and components: creation, activation, callback lists, finds, cloning, destruction.</summary>
    public ObjectRegistry Objects { get; }
    /// <summary>The scene list, the active and persistent scenes, scene switching.</summary>
    public SceneRegistry Scenes { get; }
    public SettingsStore Settings { get; }
    /// <summary>Quit, focus, pause, frame rate and start-up hooks.</summary>
    public AppState App { get; } = new();
    /// <summary>The subsystems, in frame order (the host lists them).</summary>
    public ModuleSet Modules { get; } = new();
    public Routines Routines { get; }
    public TimedCalls Timed { get; }
    /// <summary>Layer names and the shared random stream, lent to Mathematics while this host is current.</summary>
    public MathContext Math { get; }
    /// <summary>Assets registered by name during content registration.</summary>
    public readonly Dictionary<string, EngineObject> Assets = new(StringComparer.Ordinal);

    public int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>Runs an engine-raised callback; an exception is logged naming the callee and the loop goes on.</summary>
    public void Guard(Action a, string who)
    {
        try { a(); }
        catch (Exception e) { LogError($"{who}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    public void LogError(string text) => Log.Write(LogLevel.Error, text, Time.frameCount, (float)Time.NowDouble);
    public void LogWarning(string text) => Log.Write(LogLevel.Warning, text, Time.frameCount, (float)Time.NowDouble);

    /// <summary>Logs the warning once per key for the host's lifetime (every time when the key is null).</summary>
    public void WarnOnce(string? key, string text)
    {
        if (key is null || Log.FirstTime(key)) LogWarning(text);
    }

    void IMathWarnings.Warn(string? onceKey, string text) => WarnOnce(onceKey, text);
}
