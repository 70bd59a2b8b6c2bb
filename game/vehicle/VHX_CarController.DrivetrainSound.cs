using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Game.Vehicle;

// The drivetrain's sounds: turbo, nitrous and blow-off, gear changes, engine start and stop, reversing.
public sealed partial class VHX_CarController
{
    [NotCloned] public SoundSource? turboSound;
    [NotCloned] public SoundSource? nosSound;
    [NotCloned] public SoundSource? blowSound;

    /// <summary>The turbo whistle, and the blow-off valve it needs, made when missing (the turbo can be fitted after creation).</summary>
    void EnsureTurboSound()
    {
        if (turboSound is null || !turboSound.IsAlive)
        {
            turboSound = CreateAudioSource(Settings.audioMixer, SceneObject, turboSoundPosition, Texts.SoundTurbo, 0.1f, 0.5f, 0f,
                Settings.turboClip, true, true, false);
            AddHighPassFilter(turboSound, 10000f, 10f);
            RouteSound(turboSound);
        }
        EnsureBlowOffSound();
    }

    /// <summary>The nitrous hiss and the blow-off source, made when missing.</summary>
    void EnsureNitrousSounds()
    {
        if (nosSound is null || !nosSound.IsAlive)
        {
            nosSound = CreateAudioSource(Settings.audioMixer, SceneObject, exhaustSoundPosition, Texts.SoundNOS, 5f, 10f, 0.5f,
                Settings.NOSClip, true, false, false);
            RouteSound(nosSound);
        }
        EnsureBlowOffSound();
    }

    void EnsureBlowOffSound()
    {
        if (blowSound is not null && blowSound.IsAlive) return;
        blowSound = CreateAudioSource(Settings.audioMixer, SceneObject, exhaustSoundPosition, Texts.SoundBlow, 1f, 10f, 0.5f,
            null, false, false, false);
        RouteSound(blowSound);
    }

    /// <summary>One-shot gear sound at the gearbox; none while the settings have no gear clips.</summary>
    void PlayGearShiftSound()
    {
        var clips = Settings.gearShiftingClips;
        if (clips is not { Length: > 0 } || !IsActiveAndEnabled) return;
        var clip = clips[SoundRandom.NextRange(0, clips.Length)];
        if (clip is null || !clip.IsAlive) return;
        // One kept source, each shift a voice on it: a sound object per shift would be garbage on every change.
        if (gearShiftingSound is not { IsAlive: true })
            gearShiftingSound = CreateAudioSource(Settings.audioMixer, SceneObject, gearSoundPosition, Texts.SoundGearShift, 1f, 5f,
                1f, null, false, false, false);
        if (gearShiftingSound is not { IsAlive: true } s) return;
        RouteSound(s);
        if (s.ActiveAndLive()) s.PlayOnce(clip, Settings.maxGearShiftingSoundVolume);
    }

    /// <summary>One-shot start-up sound at the engine.</summary>
    void PlayEngineStartSound() => PlayEngineOneShot(engineStartClip, Texts.SoundEngineStart);

    /// <summary>One-shot run-down sound when a running engine is switched off.</summary>
    void PlayEngineStopSound() => PlayEngineOneShot(engineStopClip, Texts.SoundEngineStop);

    void PlayEngineOneShot(SoundClip? clip, string name)
    {
        if (clip is null || !clip.IsAlive || !IsActiveAndEnabled) return;
        RouteSound(CreateAudioSource(Settings.audioMixer, SceneObject, engineSoundPosition, name, 1f, 10f, 1f, clip, false, true, true));
    }

    /// <summary>
    /// In reverse the gear whine rises with speed toward first gear's top speed and the beeper sounds; out of
    /// reverse both stop.
    /// </summary>
    void UpdateReversingSound()
    {
        var whine = reversingSound;
        var beep = reverseBeepSound;
        if (direction == -1)
        {
            int top = gears is { Length: > 0 } g && g[0] is not null ? g[0].maxSpeed : 0;
            float v = top > 0 ? MathX.Clamp01(speed / top) : 0f;
            if (whine is { IsAlive: true })
            {
                if (!whine.IsPlaying && whine.ActiveAndLive()) whine.Play();
                whine.Volume = v;
                whine.Pitch = v;
            }
            if (beep is { IsAlive: true })
            {
                if (!beep.IsPlaying && beep.ActiveAndLive()) beep.Play();
                beep.Volume = 0.4f;
            }
            return;
        }
        if (whine is { IsAlive: true })
        {
            if (whine.IsPlaying) whine.Stop();
            whine.Volume = 0f;
            whine.Pitch = 0f;
        }
        if (beep is { IsAlive: true } && beep.IsPlaying) beep.Stop();
    }

    /// <summary>
    /// A random blow-off clip on the blow-off source, unless it is already playing. Nothing happens when the
    /// source is missing or there are no blow-off clips.
    /// </summary>
    void PlayBlowOff()
    {
        var source = blowSound;
        if (source is null || !source.IsAlive || source.IsPlaying || !source.ActiveAndLive()) return;
        var clips = Settings.blowoutClip;
        if (clips is not { Length: > 0 }) return;
        var clip = clips[SoundRandom.NextRange(0, clips.Length)];
        if (clip is null) return;
        source.Clip = clip;
        source.Play();
    }
}
