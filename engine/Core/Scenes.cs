namespace Sandbox.Engine.Core;

/// <summary>The scene list: builders by name, in build order.</summary>
public static class SceneList
{
    public static void Register(string name, Action build) => EngineContext.Current.SceneBuilders.Add((name, build));
    public static int Count => EngineContext.Current.SceneBuilders.Count;
    public static string NameOf(int buildIndex)
    {
        var l = EngineContext.Current.SceneBuilders;
        return buildIndex >= 0 && buildIndex < l.Count ? l[buildIndex].Name : "";
    }
    public static int IndexOf(string name) => EngineContext.Current.SceneBuilders.FindIndex(s => s.Name == name);
}

/// <summary>An asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal int BuildIndex;
    internal bool Cancelled;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>The active scene and scene switching (the switch happens at the end of the frame).</summary>
public static class Scenes
{
    public static Scene Active => EngineContext.Current.ActiveScene;

    public static void Load(string name)
    {
        var ctx = EngineContext.Current;
        int i = ctx.SceneBuilders.FindIndex(s => s.Name == name);
        if (i < 0) { Log.Error($"Scene '{name}' is not in the scene list"); return; }
        ctx.RequestSceneLoad(i);
    }

    public static void Load(int buildIndex)
    {
        var ctx = EngineContext.Current;
        if (buildIndex < 0 || buildIndex >= ctx.SceneBuilders.Count) { Log.Error($"Scene index {buildIndex} is not in the scene list"); return; }
        ctx.RequestSceneLoad(buildIndex);
    }

    public static SceneLoad LoadAsync(string name)
    {
        var ctx = EngineContext.Current;
        int i = ctx.SceneBuilders.FindIndex(s => s.Name == name);
        if (i < 0)
        {
            Log.Error($"Scene '{name}' is not in the scene list");
            return new SceneLoad { BuildIndex = -1, IsDone = true, Progress = 1f, Cancelled = true };
        }
        return ctx.RequestSceneLoadAsync(i);
    }
}

internal sealed partial class EngineContext
{
    public readonly List<(string Name, Action Build)> SceneBuilders = new();
    int pendingLoad = -1;
    SceneLoad? pendingAsync;

    public void RequestSceneLoad(int index)
    {
        pendingLoad = index;
        if (pendingAsync is not null) { pendingAsync.Cancelled = true; pendingAsync = null; }
    }

    public SceneLoad RequestSceneLoadAsync(int index)
    {
        if (pendingAsync is not null) pendingAsync.Cancelled = true;
        pendingAsync = new SceneLoad { BuildIndex = index };
        pendingLoad = -1;
        return pendingAsync;
    }

    /// <summary>F15.</summary>
    public void ProcessSceneSwitch()
    {
        int target = -1;
        if (pendingAsync is { } a)
        {
            int frames = Math.Max(1, Options.AsyncLoadFrames);
            a.Progress = MathF.Min(0.9f, a.Progress + 0.9f / frames);
            if (a.Progress >= 0.9f - 1e-6f) { target = a.BuildIndex; pendingAsync = null; a.Progress = 1f; a.IsDone = true; }
        }
        if (pendingLoad >= 0) { target = pendingLoad; pendingLoad = -1; }
        if (target >= 0) SwitchTo(target);
    }

    public void SwitchTo(int index)
    {
        var old = ActiveScene;
        DestroyScene(old);
        BuildScene(index);
    }

    public void BuildScene(int index)
    {
        var (name, build) = SceneBuilders[index];
        var s = new Scene(this, name, index);
        SetActiveScene(s);
        Hold();
        try { build(); }
        catch (Exception e) { LogError($"Building scene '{name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        finally { Release(); }
        SceneLoaded?.Invoke(s);
    }

    public event Action<Scene>? SceneLoaded;
}
