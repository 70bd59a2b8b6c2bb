using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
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
/// What a wheel needs of one collected terrain: where it lies, its collider's material and its splat map.
/// Filled by the terrain collection from the terrain's transform and data.
/// </summary>
public sealed class TerrainEntry
{
    /// <summary>The terrain's collider, when known: a wheel uses this entry only when it stands on it.</summary>
    public Collider? terrainCollider;
    /// <summary>World position of the splat map's (0, 0) corner.</summary>
    public Vector3 terrainPosition;
    /// <summary>Extent of the terrain data: width along x, length along z.</summary>
    public Vector3 terrainSize;
    public PhysicMaterial? physicMaterial;
    public int alphamapWidth;
    public int alphamapHeight;
    /// <summary>The whole splat map, [row (along z), column (along x), layer].</summary>
    public float[,,]? splatmapData;
    public float layerCount;
}
