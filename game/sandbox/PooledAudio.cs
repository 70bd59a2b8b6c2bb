using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Plays clips at points on reused positional sources, one idle queue per clip. The sources are children of
/// a host that survives scene changes, and each goes back to its queue when its clip has played.
/// </summary>
public sealed class PooledAudio : Behaviour
{
    static PooledAudio? instance;
    static Dictionary<SoundClip, Queue<SoundSource>>? idle;

    static PooledAudio() => StaticReset.Register(static () => { instance = null; idle = null; });

    struct Playing
    {
        public SoundSource Source;
        public SoundClip Clip;
        public double Due;
    }

    readonly List<Playing> playing = new(32);

    public static PooledAudio? Instance => instance is { IsAlive: true } i ? i : null;

    public static void Boot()
    {
        if (instance is { IsAlive: true }) return;
        var o = new SceneObject(Texts.PooledAudioHost);
        World.KeepAcrossScenes(o);
        idle = new Dictionary<SoundClip, Queue<SoundSource>>();
        instance = o.Add<PooledAudio>();
    }

    /// <summary>Idle sources of a clip (0 for a clip never played).</summary>
    public static int IdleCount(SoundClip clip) => idle is not null && idle.TryGetValue(clip, out var q) ? q.Count : 0;

    /// <summary>
    /// Plays the clip once at the point: volume clamped to 0..1, pitch to 0.5..1.5. Returns the source used,
    /// or null without a clip or for non-finite input.
    /// </summary>
    public static SoundSource? Play(SoundClip? clip, Vector3 pos, float volume = 1f, float pitch = 1f)
    {
        if (clip is null || !clip.IsAlive) return null;
        if (!Finite.Of(pos) || float.IsNaN(volume) || float.IsNaN(pitch))
        {
            Log.Once("pooled-audio-input", LogLevel.Warning, Texts.LogPoolBadInput);
            return null;
        }
        Boot();
        var host = instance!;
        var queue = QueueOf(clip);
        SoundSource? source = null;
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if (s is { IsAlive: true }) { source = s; break; }
        }
        if (source is null)
        {
            var o = new SceneObject(Texts.PooledSoundPrefix + clip.Name);
            o.Transform.SetParent(host.Transform, false);
            source = o.Add<SoundSource>();
            source.PlayOnEnable = false;
            source.SpatialBlend = 1f;
        }
        source.Transform.Position = pos;
        source.Clip = clip;
        source.Volume = Math.Clamp(volume, 0f, 1f);
        source.Pitch = Math.Clamp(pitch, 0.5f, 1.5f);
        source.MinDistance = 2f;
        source.MaxDistance = 100f;
        source.Rolloff = RolloffMode.Linear;
        source.Loop = false;
        source.Stop();
        source.Play();
        host.playing.Add(new Playing
        {
            Source = source,
            Clip = clip,
            Due = Time.NowDouble + clip.Length / MathF.Max(source.Pitch, 0.01f) + 0.05,
        });
        return source;
    }

    static Queue<SoundSource> QueueOf(SoundClip clip)
    {
        var map = idle!;
        if (!map.TryGetValue(clip, out var q)) map[clip] = q = new Queue<SoundSource>(8);
        return q;
    }

    protected override void OnFrame()
    {
        if (playing.Count == 0 || idle is null) return;
        double now = Time.NowDouble;
        int kept = 0;
        for (int i = 0; i < playing.Count; i++)
        {
            var p = playing[i];
            if (now >= p.Due - 1e-9)
            {
                // A source destroyed meanwhile is simply dropped.
                if (p.Source.IsAlive) QueueOf(p.Clip).Enqueue(p.Source);
            }
            else playing[kept++] = p;
        }
        playing.RemoveRange(kept, playing.Count - kept);
    }
}
