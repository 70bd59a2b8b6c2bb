using System.Globalization;
using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>When the level starts, puts the car chosen on the selection screen at the spawn point.</summary>
public sealed class SelectedCarSpawner : Behaviour
{
    /// <summary>The cars' templates, in the order of the selector's pictures.</summary>
    public Template?[]? carPrefabs;
    public Transform? spawnPoint;

    /// <summary>The car this spawner placed, or null.</summary>
    [NotCloned] public SceneObject? spawned;

    /// <summary>Raised with the new car right after it is placed.</summary>
    public event Action<SceneObject>? Spawned;

    protected override void OnCreate()
    {
        // A level left from the pause panel may have stopped time.
        Time.Scale = 1f;
        Spawn();
    }

    public void Spawn()
    {
        int index = CarSelector.carIndex;
        int n = carPrefabs?.Length ?? 0;
        var template = index >= 0 && index < n ? carPrefabs![index] : null;
        if (template is null || !template.IsAlive)
        {
            Log.Error(Texts.LogCarIndexOutOfRange + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Vector3 at;
        Quaternion facing;
        if (spawnPoint) { at = spawnPoint!.Position; facing = spawnPoint.Rotation; }
        else
        {
            Log.Once(Texts.LogSpawnPointMissing, LogLevel.Warning, Texts.LogSpawnPointMissing);
            at = Transform.Position;
            facing = Transform.Rotation;
        }
        spawned = World.Clone(template, at, facing);
        Spawned?.Invoke(spawned);
    }
}
