using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Audio;

/// <summary>
/// Plays a clip from its object's position, plus any number of one-shot voices. Playback state advances
/// with unscaled game time in the effects pass, whether or not a sound device exists.
/// </summary>
public sealed class SoundSource : Component
{
    [Editable] SoundClip? clip;
    [Editable] float volume = 1f;
    [Editable] float pitch = 1f;
    [Editable] bool mute;
    [Editable] bool loop;
    [Editable] bool playOnEnable = true;
    [Editable] float spatialBlend;
    [Editable] float minDistance = 1f;
    [Editable] float maxDistance = 500f;
    [Editable] RolloffMode rolloff = RolloffMode.Logarithmic;
    [Editable] float dopplerLevel = 1f;
    [Editable] float reverbZoneMix = 1f;
    [Editable] MixerGroup? output;
    [Editable] bool ignoreListenerPause;
    [Editable] bool ignoreListenerVolume;

    // Run-time playback state (main thread only).
    internal GameVoice main;
    internal readonly List<GameVoice> oneShots = new(4);
    internal bool registered;
    internal bool destroyWhenDone;
    AudioModule? module;

    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (!IsAlive || ReferenceEquals(clip, value)) return;
            clip = value;
            if (main.Active) Module?.EndVoice(ref main);
        }
    }

    /// <summary>0..1; NaN is stored as 0.</summary>
    public float Volume { get => volume; set { if (IsAlive) volume = AudioMath.Clamp01(value); } }

    /// <summary>0..3; 0 is silent and holds the play position. NaN is stored as 0.</summary>
    public float Pitch { get => pitch; set { if (IsAlive) pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 3f); } }

    public bool Mute { get => mute; set { if (IsAlive) mute = value; } }
    public bool Loop { get => loop; set { if (IsAlive) loop = value; } }

    /// <summary>Plays the clip each time the component becomes enabled and live.</summary>
    public bool PlayOnEnable { get => playOnEnable; set { if (IsAlive) playOnEnable = value; } }

    /// <summary>0 plain stereo, 1 fully positional.</summary>
    public float SpatialBlend { get => spatialBlend; set { if (IsAlive) spatialBlend = AudioMath.Clamp01(value); } }

    public float MinDistance { get => minDistance; set { if (IsAlive) minDistance = AudioMath.NonNegative(value); } }
    public float MaxDistance { get => maxDistance; set { if (IsAlive) maxDistance = AudioMath.NonNegative(value); } }
    public RolloffMode Rolloff { get => rolloff; set { if (IsAlive) rolloff = value; } }

    /// <summary>Stored only.</summary>
    public float DopplerLevel { get => dopplerLevel; set { if (IsAlive && float.IsFinite(value)) dopplerLevel = MathF.Max(0f, value); } }
    /// <summary>Stored only.</summary>
    public float ReverbZoneMix { get => reverbZoneMix; set { if (IsAlive && float.IsFinite(value)) reverbZoneMix = MathF.Max(0f, value); } }

    public MixerGroup? Output { get => output; set { if (IsAlive) output = value; } }
    public bool IgnoreListenerPause { get => ignoreListenerPause; set { if (IsAlive) ignoreListenerPause = value; } }
    public bool IgnoreListenerVolume { get => ignoreListenerVolume; set { if (IsAlive) ignoreListenerVolume = value; } }

    /// <summary>True while the clip or a one-shot voice plays; false when paused, stopped or finished.</summary>
    public bool IsPlaying
    {
        get
        {
            if (main.Active && !main.Paused) return true;
            foreach (var v in oneShots) if (v.Active && !v.Paused) return true;
            return false;
        }
    }

    /// <summary>Play position of the clip in seconds; setting it seeks (within the clip).</summary>
    public float PlayTime
    {
        get => main.Active ? (float)main.Position : 0f;
        set
        {
            if (!IsAlive || !main.Active || !float.IsFinite(value)) return;
            main.Position = Math.Clamp(value, 0.0, main.Clip!.LengthDouble);
            main.Serial++;
        }
    }

    AudioModule? Module => module ??= SceneObjectOrNull?.Context.Modules.Get<AudioModule>();

    bool CanPlay(string what)
    {
        if (!IsAlive || SceneObjectOrNull is null) return false;
        var o = SceneObject;
        if (o.IsTemplate || !EnabledFlag || !o.ActiveInHierarchy)
        {
            Log.Once($"audio:inactive:{Id}", LogLevel.Warning, $"{Name}: {what} on a disabled or inactive sound source is ignored");
            return false;
        }
        var m = Module;
        if (m is null) return false;
        if (!registered) m.Register(this);
        return true;
    }

    /// <summary>Plays the clip from the start (one-shot voices go on).</summary>
    public void Play()
    {
        if (clip is null || !clip.IsAlive || !CanPlay("Play")) return;
        var m = Module!;
        if (main.Active) m.EndVoice(ref main);
        m.StartVoice(ref main, clip, 1f);
    }

    /// <summary>Ends the clip and every one-shot voice.</summary>
    public void Stop()
    {
        var m = Module;
        if (m is null) return;
        if (main.Active) m.EndVoice(ref main);
        for (int i = 0; i < oneShots.Count; i++)
        {
            var v = oneShots[i];
            m.EndVoice(ref v);
        }
        oneShots.Clear();
    }

    public void Pause() => SetPaused(true);
    public void UnPause() => SetPaused(false);

    void SetPaused(bool paused)
    {
        if (!IsAlive) return;
        main.Paused = paused && main.Active;
        for (int i = 0; i < oneShots.Count; i++)
        {
            var v = oneShots[i];
            v.Paused = paused;
            oneShots[i] = v;
        }
    }

    /// <summary>An extra voice with this source's settings, scaled by <paramref name="volumeScale"/> (0..1).</summary>
    public void PlayOnce(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !clip.IsAlive || !CanPlay("PlayOnce")) return;
        var v = default(GameVoice);
        Module!.StartVoice(ref v, clip, AudioMath.Clamp01(volumeScale));
        oneShots.Add(v);
    }

    /// <summary>
    /// Plays the clip once at a point from a temporary, fully positional source, which is destroyed when
    /// the clip has played. Null without a clip.
    /// </summary>
    public static SoundSource? PlayAt(SoundClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || !clip.IsAlive) return null;
        var o = new SceneObject("One shot audio");
        o.Transform.Position = position;
        var s = o.Add<SoundSource>();
        s.playOnEnable = false;
        s.clip = clip;
        s.Volume = volume;
        s.spatialBlend = 1f;
        s.destroyWhenDone = true;
        s.Play();
        if (!s.IsPlaying) o.Destroy();
        return s;
    }

    protected internal override void OnEnable()
    {
        Module?.Register(this);
        if (playOnEnable && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Module?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
        Module?.Unregister(this);
    }
}

/// <summary>One voice as the game sees it.</summary>
internal struct GameVoice
{
    public SoundClip? Clip;
    public double Position;
    public float VolumeScale;
    public int Slot, Generation, Serial;
    public bool Active, Paused, Fresh;
}
