using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Runs an action on the next frame or after a delay, from a host object that survives scene changes, so the
/// work goes on when whatever asked for it has been destroyed. Waiting work is a plain list checked each
/// frame: queuing allocates nothing of its own.
/// </summary>
public sealed class VokTaskRunner : Behaviour
{
    static VokTaskRunner? instance;

    static VokTaskRunner() => StaticReset.Register(static () => instance = null);

    struct Pending
    {
        public Action Action;
        public long QueuedFrame;
        public double Due;
    }

    readonly List<Pending> pending = new(32);

    /// <summary>The host, or null before the first boot (and after it was destroyed).</summary>
    public static VokTaskRunner? Instance => instance is { IsAlive: true } i ? i : null;

    /// <summary>Creates the persistent host once; nothing when it exists.</summary>
    public static void Boot()
    {
        if (instance is { IsAlive: true }) return;
        var o = new SceneObject(Texts.TaskRunnerHost);
        World.KeepAcrossScenes(o);
        instance = o.Add<VokTaskRunner>();
    }

    /// <summary>Runs the action in the next frame.</summary>
    public static void RunNextFrame(Action? action)
    {
        if (action is null) return;
        Boot();
        instance!.Queue(action, 0.0);
    }

    /// <summary>Runs the action once the given game seconds have passed (at the earliest in the next frame).</summary>
    public static void RunAfter(float seconds, Action? action)
    {
        if (action is null) return;
        if (float.IsNaN(seconds)) { Log.Once("task-runner-nan", LogLevel.Warning, Texts.LogPoolBadInput); return; }
        Boot();
        instance!.Queue(action, Math.Max(0f, seconds));
    }

    void Queue(Action action, double delay) =>
        pending.Add(new Pending { Action = action, QueuedFrame = Time.FrameCount, Due = Time.NowDouble + delay });

    /// <summary>Actions still waiting.</summary>
    public int PendingCount => pending.Count;

    protected override void OnFrame()
    {
        if (pending.Count == 0) return;
        long frame = Time.FrameCount;
        double now = Time.NowDouble;
        // Work queued by an action lands behind the ones present now and waits for a later frame.
        int n = pending.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var p = pending[i];
            if (p.QueuedFrame < frame && now >= p.Due - 1e-9)
            {
                try { p.Action(); }
                catch (Exception e) { Log.Error(Texts.LogTaskFailed + e.GetType().Name + ": " + e.Message); }
            }
            else pending[kept++] = p;
        }
        // Entries appended while the actions ran move down behind the kept ones.
        for (int i = n; i < pending.Count; i++) pending[kept++] = pending[i];
        pending.RemoveRange(kept, pending.Count - kept);
    }
}
