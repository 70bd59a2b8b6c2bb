namespace Sandbox.Engine.Core;

/// <summary>
/// Engine subsystems register a factory here (from a module initializer in their own file), so the host
/// creates every subsystem without knowing them. Lower order runs its hooks first.
/// </summary>
internal static class ModuleRegistry
{
    static readonly List<(int Order, string Name, Func<EngineContext, EngineModule> Create)> factories = new();
    static readonly object gate = new();

    public static void Register(int order, string name, Func<EngineContext, EngineModule> create)
    {
        lock (gate)
        {
            factories.RemoveAll(f => f.Name == name);
            factories.Add((order, name, create));
            factories.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Name, b.Name));
        }
    }

    public static (int Order, string Name, Func<EngineContext, EngineModule> Create)[] All
    {
        get { lock (gate) return factories.ToArray(); }
    }
}

/// <summary>Module orders: input first, then physics, effects and rendering.</summary>
internal static class ModuleOrder
{
    public const int Settings = 0;
    public const int Input = 100;
    public const int UI = 150;
    public const int Physics = 200;
    public const int Jobs = 250;
    public const int Rendering = 300;
    public const int Audio = 400;
    public const int Addons = 500;
}
