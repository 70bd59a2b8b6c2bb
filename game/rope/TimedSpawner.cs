using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Game;

namespace Strandwork;

/// <summary>
/// Copies a template (usually an inactive object) every few seconds at a random point near itself and
/// activates the copy. With a cap, the oldest copy goes when a new one would pass it.
/// </summary>
public sealed class TimedSpawner : Behaviour
{
    public Transform? template;
    /// <summary>Metres: copies appear inside a sphere of this radius around the spawner.</summary>
    public float randomRange = 0.5f;
    public float timeToSpawn = 4f;
    /// <summary>Most copies alive at once; 0 = no limit.</summary>
    public int maxCopies;

    float timer;
    readonly Queue<SceneObject> copies = new();

    public int CopyCount
    {
        get { Prune(); return copies.Count; }
    }

    public event Action<SceneObject>? Spawned;

    protected override void OnFrame()
    {
        if (!(timeToSpawn > 0f) || !float.IsFinite(timeToSpawn) || !float.IsFinite(randomRange))
        {
            Log.Once("timed-spawner:" + Id, LogLevel.Warning, Texts.LogTimedSpawnerRefusedStart + Name + Texts.LogTimedSpawnerRefusedEnd);
            return;
        }
        timer += Time.Delta;
        if (timer < timeToSpawn) return;
        timer = 0f;
        if (template is null || !template.IsAlive) return;
        Spawn();
    }

    void Spawn()
    {
        Prune();
        if (maxCopies > 0)
            while (copies.Count >= maxCopies) World.Destroy(copies.Dequeue());
        var at = Transform.Position + GameRandom.InsideUnitSphere * randomRange;
        var copy = World.Clone(template!.SceneObject, at, Transform.Rotation);
        copy.SetActive(true);
        copies.Enqueue(copy);
        Spawned?.Invoke(copy);
    }

    void Prune()
    {
        int n = copies.Count;
        for (int i = 0; i < n; i++)
        {
            var c = copies.Dequeue();
            if (c.IsAlive && !c.IsDestroyPending) copies.Enqueue(c);
        }
    }
}
