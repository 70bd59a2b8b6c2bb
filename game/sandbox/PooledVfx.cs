using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Places copies of effect templates and takes them back into one idle queue per template after their
/// lifetime. The host survives scene changes; the copies belong to the scene they were placed in, and
/// copies destroyed with it are dropped when met in a queue.
/// </summary>
public sealed class PooledVfx : Behaviour
{
    static PooledVfx? instance;
    static Dictionary<Template, Queue<SceneObject>>? idle;
    // Every object sitting in a queue: a second return of the same object is ignored.
    static HashSet<SceneObject>? idleSet;

    static PooledVfx() => StaticReset.Register(static () => { instance = null; idle = null; idleSet = null; });

    struct Placed
    {
        public Template Template;
        public SceneObject Object;
        public double Due;
    }

    readonly List<Placed> placed = new(32);

    public static PooledVfx? Instance => instance is { IsAlive: true } i ? i : null;

    public static void Boot()
    {
        if (instance is { IsAlive: true }) return;
        var o = new SceneObject(Texts.PooledVfxHost);
        World.KeepAcrossScenes(o);
        idle = new Dictionary<Template, Queue<SceneObject>>();
        idleSet = new HashSet<SceneObject>();
        instance = o.Add<PooledVfx>();
    }

    /// <summary>Idle copies of a template.</summary>
    public static int IdleCount(Template template) => idle is not null && idle.TryGetValue(template, out var q) ? q.Count : 0;

    /// <summary>
    /// An active copy of the template at the pose. With a lifetime above 0 it goes back to the pool by itself
    /// after that many game seconds; otherwise the caller owns it until it returns it. Null without a template
    /// or for non-finite input.
    /// </summary>
    public static SceneObject? Spawn(Template? template, Vector3 pos, Quaternion rot, float lifetime = 0f)
    {
        if (template is null || !template.IsAlive) return null;
        if (!Finite.Of(pos) || !Finite.Of(rot) || float.IsNaN(lifetime))
        {
            Log.Once("pooled-vfx-input", LogLevel.Warning, Texts.LogPoolBadInput);
            return null;
        }
        Boot();
        var queue = QueueOf(template);
        SceneObject? o = null;
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            idleSet!.Remove(c);
            if (c.IsAlive) { o = c; break; }
        }
        if (o is null) o = World.Clone(template, pos, rot);
        else
        {
            o.Transform.SetPositionAndRotation(pos, rot);
            o.SetActive(true);
            // A reused copy shows its burst again.
            Restart(o);
        }
        if (lifetime > 0f)
            instance!.placed.Add(new Placed { Template = template, Object = o, Due = Time.NowDouble + lifetime });
        return o;
    }

    /// <summary>Deactivates the object and puts it in the template's queue; nothing for an object already there.</summary>
    public static void ReturnToPool(Template? template, SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        // A copy handed back early no longer waits for its timed return, which would otherwise take it from
        // whoever spawned it next.
        if (instance is { IsAlive: true } host) host.ForgetPlaced(obj);
        if (idleSet is not null && idleSet.Contains(obj)) return;
        obj.SetActive(false);
        if (template is null)
        {
            Log.Once("pooled-vfx-no-template", LogLevel.Warning, Texts.LogPoolReturnWithoutTemplate);
            return;
        }
        if (idle is null) return;
        QueueOf(template).Enqueue(obj);
        idleSet!.Add(obj);
    }

    static Queue<SceneObject> QueueOf(Template template)
    {
        var map = idle!;
        if (!map.TryGetValue(template, out var q)) map[template] = q = new Queue<SceneObject>(8);
        return q;
    }

    internal static void Restart(SceneObject o)
    {
        var ps = o.Get<ParticleSystem>() ?? o.GetInChildren<ParticleSystem>();
        if (ps is null) return;
        ps.Stop(true, ParticleStop.EmittingAndClear);
        ps.Play(true);
    }

    void ForgetPlaced(SceneObject obj)
    {
        for (int i = placed.Count - 1; i >= 0; i--)
            if (placed[i].Object == obj) placed.RemoveAt(i);
    }

    protected override void OnFrame()
    {
        if (placed.Count == 0) return;
        double now = Time.NowDouble;
        for (int i = 0; i < placed.Count;)
        {
            var p = placed[i];
            if (now >= p.Due - 1e-9)
            {
                placed.RemoveAt(i);
                ReturnToPool(p.Template, p.Object);
            }
            else i++;
        }
    }
}
