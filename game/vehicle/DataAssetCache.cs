using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>The load-once rule shared by the vehicle data assets.</summary>
internal static class DataAssetCache
{
    /// <summary>
    /// Returns the cached asset while it is alive; otherwise loads the resource of that name and caches it
    /// when it has the expected type (anything else leaves the cache empty, so the next call tries again).
    /// </summary>
    public static T? Fetch<T>(ref T? cache, string resourceName) where T : DataAsset
    {
        if (cache is not null && cache.IsAlive) return cache;
        cache = Assets.Load<T>(resourceName);
        return cache;
    }
}
