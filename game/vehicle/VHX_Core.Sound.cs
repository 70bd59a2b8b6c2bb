using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

// The sound-source factories every vehicle component uses: each source hangs on its own object under the
// owner's sound holder.
public abstract partial class VHX_Core
{
    /// <summary>
    /// A sound source on a new object under <paramref name="owner"/>'s sound holder, at <paramref name="localPosition"/>
    /// from the owner. Both distances 0 make it plain stereo; otherwise it is fully positional. Null without an
    /// owner (logged once).
    /// </summary>
    public static SoundSource? CreateAudioSource(MixerGroup? mixer, SceneObject? owner, Vector3 localPosition, string name,
        float minDistance, float maxDistance, float volume, SoundClip? clip, bool loop, bool playNow, bool destroyAfterClip)
    {
        var source = MakeSource(mixer, owner, localPosition, name, minDistance, maxDistance, volume, clip, loop, playNow, destroyAfterClip, true);
        return source;
    }

    /// <summary>As <see cref="CreateAudioSource"/> at the owner's origin; the source heeds a paused listener and the listener volume.</summary>
    public static SoundSource? CreateAudioSourceAtOrigin(MixerGroup? mixer, SceneObject? owner, string name,
        float minDistance, float maxDistance, float volume, SoundClip? clip, bool loop, bool playNow, bool destroyAfterClip)
    {
        var source = MakeSource(mixer, owner, Vector3.Zero, name, minDistance, maxDistance, volume, clip, loop, playNow, destroyAfterClip, true);
        if (source is not null)
        {
            source.IgnoreListenerPause = false;
            source.IgnoreListenerVolume = false;
        }
        return source;
    }

    /// <summary>As <see cref="CreateAudioSourceAtOrigin"/> without mixer routing.</summary>
    public static SoundSource? CreateAudioSourceNoMixer(SceneObject? owner, string name,
        float minDistance, float maxDistance, float volume, SoundClip? clip, bool loop, bool playNow, bool destroyAfterClip) =>
        MakeSource(null, owner, Vector3.Zero, name, minDistance, maxDistance, volume, clip, loop, playNow, destroyAfterClip, false);

    /// <summary>Adds a low-pass filter at <paramref name="cutoff"/> Hz to the source's object; nothing without a source.</summary>
    public static LowPassFilter? AddLowPassFilter(SoundSource? source, float cutoff)
    {
        if (source is null || !source.IsAlive) return null;
        var f = source.SceneObject.Add<LowPassFilter>();
        f.CutoffFrequency = cutoff;
        return f;
    }

    /// <summary>Adds a high-pass filter at <paramref name="cutoff"/> Hz with the given resonance; nothing without a source.</summary>
    public static HighPassFilter? AddHighPassFilter(SoundSource? source, float cutoff, float resonance)
    {
        if (source is null || !source.IsAlive) return null;
        var f = source.SceneObject.Add<HighPassFilter>();
        f.CutoffFrequency = cutoff;
        f.Resonance = resonance;
        return f;
    }

    static SoundSource? MakeSource(MixerGroup? mixer, SceneObject? owner, Vector3 localPosition, string name,
        float minDistance, float maxDistance, float volume, SoundClip? clip, bool loop, bool playNow, bool destroyAfterClip, bool route)
    {
        if (owner is null || !owner.IsAlive)
        {
            Log.Once(Texts.LogNoAudioOwner, LogLevel.Warning, Texts.LogNoAudioOwner);
            return null;
        }
        var o = new SceneObject(name ?? Texts.SoundHolder) { Layer = owner.Layer };
        o.Transform.SetParent(SoundHolderOf(owner), keepWorldPose: true);
        o.Transform.SetPositionAndRotation(owner.Transform.Position, owner.Transform.Rotation);
        o.Transform.LocalPosition += localPosition;

        var s = o.Add<SoundSource>();
        s.PlayOnEnable = false;
        if (route && mixer is not null) s.Output = mixer;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.Volume = volume;
        s.Clip = clip;
        s.Loop = loop;
        s.DopplerLevel = 0.5f;
        s.SpatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        if (playNow)
        {
            s.PlayOnEnable = true;
            s.Play();
        }
        if (destroyAfterClip) o.Destroy(clip is not null && clip.IsAlive ? clip.Length : 0f);
        return s;
    }

    /// <summary>The owner's direct child that holds its sounds, made when missing.</summary>
    static Transform SoundHolderOf(SceneObject owner)
    {
        var t = owner.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == Texts.SoundHolder) return c;
        }
        var holder = new SceneObject(Texts.SoundHolder) { Layer = owner.Layer };
        holder.Transform.SetParent(t, keepWorldPose: false);
        return holder.Transform;
    }
}
