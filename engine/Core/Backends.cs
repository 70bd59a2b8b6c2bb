using System.Numerics;

namespace Sandbox.Engine.Core;

/// <summary>Window events gathered by the window backend since the last poll.</summary>
public struct WindowEvents
{
    public bool CloseRequested;
    public bool? Focused;
    public bool? Minimised;
    public int Width, Height;
}

/// <summary>A desktop window. Only the Raylib backend implements it.</summary>
public interface IWindowBackend : IDisposable
{
    /// <summary>Opens the window; false (with a reason) when no display can be opened.</summary>
    bool Open(string title, int width, int height, out string? failure);
    WindowEvents Poll();
    /// <summary>Monotonic wall clock in seconds.</summary>
    double WallTime { get; }
    void SetTargetFrameRate(int fps);
    bool CursorVisible { get; set; }
}

/// <summary>Thrown when a windowed host cannot open its window.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

public sealed partial class HostOptions
{
    /// <summary>Content registration: assets, layers, named buttons, templates, scenes.</summary>
    public Action? Content;
    /// <summary>Scene list in build order (also possible from Content with SceneList.Register).</summary>
    public List<(string Name, Action Build)> Scenes = new();
    /// <summary>Name of the first scene; null: the first of the list.</summary>
    public string? FirstScene;
    public float StepLength = 0.02f;
    public Vector2 ScreenSize = new(1280, 720);
    public int? RandomSeed;
    public AppPlatform Platform = AppPlatform.Desktop;
    public int AsyncLoadFrames = 2;
    public string Title = "Sandbox";
    /// <summary>Echo log lines to the console in a headless host too.</summary>
    public bool EchoLog;

    /// <summary>Backends of a windowed host (set by the Raylib backend's setup).</summary>
    public IWindowBackend? Window;
    /// <summary>Further backend objects by interface type (render, audio, input), set by the backend's setup.</summary>
    public readonly Dictionary<Type, object> Backends = new();

    public T? Backend<T>() where T : class => Backends.TryGetValue(typeof(T), out var b) ? b as T : null;
    public HostOptions With<T>(T backend) where T : class { Backends[typeof(T)] = backend; return this; }

    /// <summary>Free-form settings for modules (job mode, solver iterations, stored-settings backend...).</summary>
    public readonly Dictionary<string, object> Extra = new();
}
