/*
 * Holds the state of one object in a scene and answers component queries on it, its children and
 * its parents. Construction attaches a Transform, puts it first in the component list and only
 * then registers the object with the context's Objects, which also carries out SetActive and
 * AddComponent. Queries walk the live component lists and the Transform links without a cache, so
 * their cost grows with the objects visited. Setters and structural changes check for the main
 * thread first; the queries do not.
 */
using System.Numerics;

namespace Sandbox.Engine.Core;

public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
}

/// <summary>An object in a scene: a transform, a list of components, a name, tag, layer and active flag.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// In order of adding, with the Transform at index 0. Entries may be dead, which is why the
    /// queries test IsAlive.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    /// <summary>
    /// Starts false even though activeSelf starts true. It is only read in this class, so it must
    /// be kept up to date from elsewhere when an object or its parents change.
    /// </summary>
    internal bool activeInHierarchy;
    internal Scene? scene;
    internal Template? template;
    int layer;

    public SceneObject(string name = "Object") : this(name, typeof(Transform)) { }

    internal SceneObject(string name, Type transformType) : this(name, transformType, EngineContext.Current) { }

    internal SceneObject(string name, Type transformType, EngineContext ctx) : base(name)
    {
        MainThread.Check(ctx, "Creating a scene object");
        Context = ctx;
        var t = (Transform)Activator.CreateInstance(transformType)!;
        Transform = t;
        t.AttachTo(this);
        components.Add(t);
        // Comes last, so that registration sees an object that already has its Context, its
        // Transform and a component list.
        ctx.Objects.RegisterNewObject(this);
    }

    /// <summary>An object whose transform is a UI rectangle, under the given parent.</summary>
    public static SceneObject CreateUi(string name, Transform? parent)
    {
        var ctx = EngineContext.Current;
        // Falls back to a plain Transform when no UI rectangle type is set, so the result need not
        // have a rectangle.
        var uiType = ctx.Objects.UiRectType ?? typeof(Transform);
        var o = new SceneObject(name, uiType, ctx);
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o;
    }

    internal EngineContext Context { get; }

    public Transform Transform { get; }

    public string Tag
    {
        get => tag;
        set { MainThread.Check(Context, "SceneObject.Tag"); tag = value; }
    }
    string tag = Tags.Untagged;

    public bool CompareTag(string tag) => Tag == tag;

    public int Layer
    {
        get => layer;
        set
        {
            MainThread.Check(Context, "SceneObject.Layer");
            // A bad value leaves the layer as it was: setting 32 on layer 3 keeps 3. The key
            // contains the Id, so the warning is limited per object and not per value.
            if (value < 0 || value > 31) { Log.Once($"layer:{Id}", LogLevel.Warning, $"Layer {value} on '{Name}' is out of range 0..31"); return; }
            if (layer == value) return;
            layer = value;
            // Runs after the field is set, so components that read Layer in LayerChanged see the
            // new value. Setting the same layer again returns above and notifies nothing.
            for (int i = 0; i < components.Count; i++) components[i].LayerChanged();
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Stored only.</summary>
    public bool Hidden { get; set; }

    /// <summary>The active scene, or the persistent set; null for template objects.</summary>
    public Scene Scene => scene ?? Context.Scenes.Active;

    internal bool IsTemplate => template is not null;

    public void SetActive(bool value)
    {
        MainThread.Check(Context, "SceneObject.SetActive");
        // activeSelf is only compared here; the change itself, with its effect on the hierarchy,
        // is left to Objects.SetActive.
        if (!IsAlive || activeSelf == value) return;
        Context.Objects.SetActive(this, value);
    }

    // ---- components ----

    public T Add<T>() where T : Component, new() => (T)Add(typeof(T));

    public Component Add(Type type)
    {
        MainThread.Check(Context, "Adding a component");
        // The generic overload has its type checked by the compiler, while a Type passed at run
        // time needs this test. Abstract types are refused because they cannot be instantiated.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return Context.Objects.AddComponent(this, type);
    }

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    public T? Get<T>() where T : class
    {
        // Matches base classes and interfaces too, and the first match in list order wins.
        // Get<Component>() therefore yields the Transform while that is alive.
        foreach (var c in components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public Component? Get(Type type)
    {
        foreach (var c in components)
            if (c.IsAlive && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetAll<T>() where T : class
    {
        // Counts first so the array is allocated once at its exact size; both loops must use the
        // same test or the array would be overrun or left with null slots.
        int n = 0;
        foreach (var c in components) if (c.IsAlive && c is T) n++;
        var r = new T[n];
        n = 0;
        foreach (var c in components) if (c.IsAlive && c is T t) r[n++] = t;
        return r;
    }

    /// <summary>Fills the list (cleared first) without allocating a new array.</summary>
    public void GetAll<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in components) if (c.IsAlive && c is T t) into.Add(t);
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class => FindInChildren<T>(this, includeInactive);

    static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        // An inactive object cuts off its whole subtree. The search is depth first, the object
        // itself before its children, so a match deep under the first child beats one directly on
        // the second.
        if (!includeInactive && !o.ActiveInHierarchyOrTemplate) return null;
        var own = o.Get<T>();
        if (own is not null) return own;
        foreach (var child in o.Transform.children)
        {
            var r = FindInChildren<T>(child.SceneObject, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Cleared here and not in CollectInChildren, which calls itself and would wipe the results
        // of objects visited before.
        into.Clear();
        CollectInChildren(this, includeInactive, into);
    }

    static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchyOrTemplate) return;
        foreach (var c in o.components) if (c.IsAlive && c is T t) into.Add(t);
        foreach (var child in o.Transform.children) CollectInChildren(child.SceneObject, includeInactive, into);
    }

    public T? GetInParents<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            // Skips this object but keeps climbing, unlike the search downwards: from an inactive
            // child, an active parent can still supply the match.
            if (!includeInactive && !o.ActiveInHierarchyOrTemplate) continue;
            var r = o.Get<T>();
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetAllInParents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchyOrTemplate) continue;
            foreach (var c in o.components) if (c.IsAlive && c is T x) list.Add(x);
        }
        return list.ToArray();
    }

    // Template objects never become active in the hierarchy, but queries on them (measuring a template's
    // wheel, reading its components) treat their own active flags as the hierarchy's.
    internal bool ActiveInHierarchyOrTemplate => template is null ? activeInHierarchy : ActiveInTemplate();

    bool ActiveInTemplate()
    {
        // Worked out on each call by climbing to the root; one cleared activeSelf on the way makes
        // the result false, even if the object's own flag is set.
        for (var t = Transform; t is not null; t = t.Parent) if (!t.SceneObject.activeSelf) return false;
        return true;
    }

    /// <summary>Calls the receiver on every eligible behaviour of this object implementing the interface.</summary>
    public void Notify<TInterface>(Action<TInterface> call) where TInterface : class
    {
        if (!IsAlive) return;
        // The count is taken once, so components added by a receiver are not called in this round,
        // and the second bound covers a list that shrinks. IsEligible is read just before each
        // call, so a receiver made ineligible by an earlier one is passed over.
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b is TInterface t && b.IsEligible)
                Context.Guard(() => call(t), $"{Name}.{typeof(TInterface).Name}");
        }
    }

    internal Vector3 WorldPositionForDebug => Transform.Position;
}
