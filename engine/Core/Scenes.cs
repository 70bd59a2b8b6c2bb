/*
 * Keeps a list of named scene builders and swaps the active scene by running one of them. The
 * static classes look up the current context's registry on each access, so each host has its own
 * list and requests. Load and LoadAsync only record a request; ProcessSwitch later turns it into a
 * switch, which destroys the active scene and then builds the next. A build index is a position in
 * the list, so registration order defines it.
 */
namespace Sandbox.Engine.Core;

/// <summary>The scene list: builders by name, in build order.</summary>
public static class SceneList
{
    static SceneRegistry S => EngineContext.Current.Scenes;

    public static void Register(string name, Action build) => S.Builders.Add((name, build));
    public static int Count => S.Builders.Count;
    public static string NameOf(int buildIndex)
    {
        var l = S.Builders;
        return buildIndex >= 0 && buildIndex < l.Count ? l[buildIndex].Name : "";
    }
    public static int IndexOf(string name) => S.IndexOf(name);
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
    static SceneRegistry S => EngineContext.Current.Scenes;

    public static Scene Active => S.Active;

    public static void Load(string name)
    {
        var scenes = S;
        int i = scenes.IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' is not in the scene list"); return; }
        scenes.RequestLoad(i);
    }

    public static void Load(int buildIndex)
    {
        var scenes = S;
        if (buildIndex < 0 || buildIndex >= scenes.Builders.Count) { Log.Error($"Scene index {buildIndex} is not in the scene list"); return; }
        scenes.RequestLoad(buildIndex);
    }

    public static SceneLoad LoadAsync(string name)
    {
        var scenes = S;
        int i = scenes.IndexOf(name);
        if (i < 0)
        {
            Log.Error($"Scene '{name}' is not in the scene list");
            // Already done, so a caller polling IsDone stops at once; the registry never sees this
            // handle.
            return new SceneLoad { BuildIndex = -1, IsDone = true, Progress = 1f, Cancelled = true };
        }
        return scenes.RequestLoadAsync(i);
    }
}

/// <summary>One host's scenes: the builders in build order, the active scene, the persistent set, switching.</summary>
internal sealed class SceneRegistry(EngineContext ctx)
{
    public readonly List<(string Name, Action Build)> Builders = new();
    Scene? active;
    Scene? persistent;
    /// <summary>
    /// -1 means no request. Each new request clears or replaces the earlier one, so the latest
    /// wins.
    /// </summary>
    int pendingLoad = -1;
    SceneLoad? pendingAsync;

    /// <summary>
    /// Created on first use with index -1, so reading it before the first build still gives a
    /// scene.
    /// </summary>
    public Scene Active => active ??= new Scene(ctx, "", -1);
    public Scene Persistent => persistent ??= new Scene(ctx, "Persistent", -2);

    /// <summary>
    /// With duplicate names the first one registered wins; -1 when there is none.
    /// </summary>
    public int IndexOf(string name) => Builders.FindIndex(s => s.Name == name);

    public void RequestLoad(int index)
    {
        pendingLoad = index;
        if (pendingAsync is not null) { pendingAsync.Cancelled = true; pendingAsync = null; }
    }

    public SceneLoad RequestLoadAsync(int index)
    {
        if (pendingAsync is not null) pendingAsync.Cancelled = true;
        pendingAsync = new SceneLoad { BuildIndex = index };
        pendingLoad = -1;
        return pendingAsync;
    }

    /// <summary>F15.</summary>
    public void ProcessSwitch()
    {
        int target = -1;
        if (pendingAsync is { } a)
        {
            int frames = Math.Max(1, ctx.Options.AsyncLoadFrames);
            // With AsyncLoadFrames at 3, progress goes 0.3, 0.6, 0.9 and the third call switches;
            // zero or less counts as one frame. The tolerance below absorbs float rounding in the
            // sum.
            a.Progress = MathF.Min(0.9f, a.Progress + 0.9f / frames);
            if (a.Progress >= 0.9f - 1e-6f) { target = a.BuildIndex; pendingAsync = null; a.Progress = 1f; a.IsDone = true; }
        }
        // Cleared before SwitchTo, so a Load made by a builder stays pending for the next call.
        if (pendingLoad >= 0) { target = pendingLoad; pendingLoad = -1; }
        if (target >= 0) SwitchTo(target);
    }

    public void SwitchTo(int index)
    {
        ctx.Objects.DestroyScene(Active);
        Build(index);
    }

    /// <summary>Builds a scene as the active one; callbacks of its objects run once the whole scene exists.</summary>
    public void Build(int index)
    {
        var (name, build) = Builders[index];
        var s = new Scene(ctx, name, index);
        // Set before the builder runs, so code in it that reads the active scene gets the new one.
        active = s;
        var objects = ctx.Objects;
        objects.Hold();
        // A failed build is only logged: the new scene stays active, Release still runs and Loaded
        // still fires.
        try { build(); }
        catch (Exception e) { ctx.LogError($"Building scene '{name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        finally { objects.Release(); }
        Loaded?.Invoke(s);
    }

    public event Action<Scene>? Loaded;
}
