namespace Sandbox.Engine.Core;

/// <summary>Base of the game's data assets (settings, tables, presets).</summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base(null) { }
}

/// <summary>Assets registered by name during content registration.</summary>
public static class Assets
{
    public static void Register(string name, EngineObject asset)
    {
        var ctx = EngineContext.Current;
        if (asset is null || string.IsNullOrEmpty(name)) return;
        ctx.Assets[name] = asset;
    }

    /// <summary>The registered asset when it exists, is alive and is a T; otherwise null.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (name is null) return null;
        var ctx = EngineContext.Current;
        return ctx.Assets.TryGetValue(name, out var a) && a.IsAlive && a is T t ? t : null;
    }
}
