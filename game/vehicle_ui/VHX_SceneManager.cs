using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The scene's registry of vehicles and its behaviour-preset switch. Only what the vehicles need so far:
/// the player vehicle and the preset selection with its change event.
/// </summary>
public sealed class VHX_SceneManager : VHX_Singleton<VHX_SceneManager>
{
    static Action? behaviorChanged;

    static VHX_SceneManager() => StaticReset.Register(static () => behaviorChanged = null);

    /// <summary>Raised after the active behaviour preset changed.</summary>
    public static event Action onBehaviorChanged
    {
        add => ClassEvent.Add(ref behaviorChanged, value);
        remove => ClassEvent.Remove(ref behaviorChanged, value);
    }

    public VHX_CarController? activePlayerVehicle;

    /// <summary>The terrain cache the wheels read their ground from; one entry per collected terrain.</summary>
    [NotCloned] public TerrainEntry?[]? terrains;
    /// <summary>True once every entry of <see cref="terrains"/> is filled; the wheels look at terrains only then.</summary>
    [NotCloned] public bool terrainsInitialized;

    /// <summary>Selects preset <paramref name="index"/> of the shared settings; an index without a preset is refused.</summary>
    public void SetBehavior(int index)
    {
        if (!Settings.SelectBehavior(index)) return;
        Volatile.Read(ref behaviorChanged)?.Invoke();
    }
}

/// <summary>
/// What a wheel needs of one collected terrain: the terrain with its data, its collider's material and a
/// copy of its whole splat map.
/// </summary>
public sealed class TerrainEntry
{
    public Terrain? terrain;
    public TerrainData? terrainData;
    /// <summary>The terrain's collider: a wheel uses this entry only when it stands on it (any, when unknown).</summary>
    public Collider? terrainCollider;
    public PhysicMaterial? physicMaterial;
    public int alphamapWidth;
    public int alphamapHeight;
    /// <summary>The whole splat map, [row (along z), column (along x), layer].</summary>
    public float[,,]? splatmapData;
    public float layerCount;

    /// <summary>The entry of a terrain, or null when it has no data.</summary>
    public static TerrainEntry? Create(Terrain terrain)
    {
        var data = terrain ? terrain.TerrainData : null;
        if (data is null || !data.IsAlive) return null;
        var collider = terrain.Get<TerrainCollider>();
        int w = data.AlphamapWidth, h = data.AlphamapHeight;
        var map = data.GetAlphamaps(0, 0, w, h);
        return new TerrainEntry
        {
            terrain = terrain,
            terrainData = data,
            terrainCollider = collider,
            physicMaterial = collider ? collider!.SharedMaterial : null,
            alphamapWidth = w,
            alphamapHeight = h,
            splatmapData = map,
            layerCount = w * h > 0 ? map.Length / (w * h) : 0,
        };
    }
}
