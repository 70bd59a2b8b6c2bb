namespace Sandbox.Engine.Core;

/// <summary>A loaded scene (or the persistent set): its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    readonly EngineContext ctx;

    internal Scene(EngineContext ctx, string name, int buildIndex) { this.ctx = ctx; Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsPersistent => BuildIndex == -2;

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o)
    {
        // Roots stay in creation order (ascending id).
        int i = roots.Count;
        while (i > 0 && roots[i - 1].Id > o.Id) i--;
        roots.Insert(i, o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    /// <summary>The persistent set of the running host.</summary>
    public static Scene Persistent => EngineContext.Current.Scenes.Persistent;

    /// <summary>First component of type T over the active scene and the persistent set, in creation order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => EngineContext.Current.Objects.FindFirst<T>(includeInactive);

    /// <summary>All components of type T, creation order, in a fresh array.</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class => EngineContext.Current.Objects.FindAll<T>(includeInactive);

    /// <summary>All components of type T, creation order, into <paramref name="into"/> (cleared first); allocates nothing once it has room.</summary>
    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class => EngineContext.Current.Objects.FindAll(into, includeInactive);

    public override string ToString() => Name;
}
