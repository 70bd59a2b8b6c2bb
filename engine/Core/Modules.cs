namespace Sandbox.Engine.Core;

/// <summary>
/// The modules of one host in frame order: the host calls each hook on every module in this order.
/// <see cref="Get{T}"/> is the one way to reach a module; it returns null when the host has none.
/// </summary>
internal sealed class ModuleSet
{
    readonly List<EngineModule> list = new();
    readonly Dictionary<Type, EngineModule> byType = new();

    public int Count => list.Count;
    /// <summary>Changes whenever a module is added or inserted.</summary>
    public int Version { get; private set; }
    public EngineModule this[int index] => list[index];
    public int IndexOf(EngineModule module) => list.IndexOf(module);

    /// <summary>The module of type T (or derived from it), or null. No allocation.</summary>
    public T? Get<T>() where T : EngineModule
    {
        if (byType.TryGetValue(typeof(T), out var m)) return (T)m;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t) return t;
        return null;
    }

    /// <summary>Appends a module; its hooks run after those of every module added before it.</summary>
    public T Add<T>(T module) where T : EngineModule
    {
        list.Add(module);
        byType[module.GetType()] = module;
        Version++;
        return module;
    }

    /// <summary>Inserts a module at a position of the frame order (tests put probes between modules).</summary>
    public void Insert(int index, EngineModule module)
    {
        list.Insert(index, module);
        byType.TryAdd(module.GetType(), module);
        Version++;
    }

    public List<EngineModule>.Enumerator GetEnumerator() => list.GetEnumerator();
}
