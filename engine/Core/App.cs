namespace Sandbox.Engine.Core;

public enum AppPlatform { Desktop, Android, IOS }

/// <summary>Application-wide state of the running host.</summary>
public static class App
{
    static AppState C => EngineContext.Current.App;

    /// <summary>Takes effect at the end of the frame.</summary>
    public static void Quit() => C.QuitRequested = true;
    public static bool QuitRequested => C.QuitRequested;

    public static event Action? Quitting
    {
        add => C.Quitting += value;
        remove => C.Quitting -= value;
    }

    public static bool Focused => C.Focused;
    public static bool Paused => C.Paused;
    public static AppPlatform Platform => EngineContext.Current.Options.Platform;

    /// <summary>True while the game runs; the harness may clear it.</summary>
    public static bool IsPlaying { get => C.IsPlaying; set => C.IsPlaying = value; }

    /// <summary>-1: backend default. The window caps the frame rate; headless it is stored only.</summary>
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}

/// <summary>One host's application state: quit request, focus, pause, frame rate and start-up hooks.</summary>
internal sealed class AppState
{
    public bool QuitRequested;
    public event Action? Quitting;
    public bool Focused = true;
    public bool Paused;
    public bool IsPlaying = true;
    public int TargetFrameRate = -1;

    public readonly List<Action> BootBefore = new();
    public readonly List<Action> BootAfter = new();

    internal void RaiseQuitting(EngineContext ctx)
    {
        var q = Quitting;
        if (q is null) return;
        foreach (Action a in q.GetInvocationList()) ctx.Guard(a, "App.Quitting");
    }
}

/// <summary>Class-wide caches and event lists register a clear action here; it runs at host start and dispose.</summary>
public static class StaticReset
{
    static readonly List<Action> actions = new();
    static readonly object gate = new();

    public static void Register(Action clear)
    {
        lock (gate) if (!actions.Contains(clear)) actions.Add(clear);
    }

    internal static void RunAll()
    {
        Action[] copy;
        lock (gate) copy = actions.ToArray();
        foreach (var a in copy)
        {
            try { a(); } catch (Exception e) { Log.Error($"Static reset failed: {e.Message}"); }
        }
    }
}

/// <summary>Start-up hooks: before the first scene is built, and after it is activated.</summary>
public static class Boot
{
    public static void BeforeFirstScene(Action action) => EngineContext.Current.App.BootBefore.Add(action);
    public static void AfterFirstScene(Action action) => EngineContext.Current.App.BootAfter.Add(action);
}
