using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Game.Vehicle;

// Vehicle sound: the looping sources made at creation and their mix each frame from the engine and the
// vehicle's state. The player's own vehicle plays close and unpanned; every other vehicle is positional.
public sealed partial class VHX_CarController
{
    [NotCloned] public SoundSource? engineSoundHigh;
    [NotCloned] public SoundSource? engineSoundMed;
    [NotCloned] public SoundSource? engineSoundLow;
    [NotCloned] public SoundSource? engineSoundHighOff;
    [NotCloned] public SoundSource? engineSoundMedOff;
    [NotCloned] public SoundSource? engineSoundLowOff;
    [NotCloned] public SoundSource? engineSoundIdle;
    [NotCloned] public SoundSource? reversingSound;
    [NotCloned] public SoundSource? reverseBeepSound;
    [NotCloned] public SoundSource? windSound;
    [NotCloned] public SoundSource? brakeSound;
    [NotCloned] public SoundSource? crashSound;
    [NotCloned] public SoundSource? gearShiftingSound;

    /// <summary>Sound randomness (wind flutter, crash clip choice) of this vehicle alone, so sound never shifts the shared stream.</summary>
    GameRandom? soundRandom;
    bool soundsArePlayers;
    Action? vehicleChangedHandler;

    GameRandom SoundRandom => soundRandom ??= new GameRandom(unchecked((int)(Id * 2654435761L)));

    /// <summary>True while this vehicle's sounds play as the player's: close, unpanned, on the player's bus.</summary>
    public bool SoundsArePlayers => soundsArePlayers;

    void CreateAudioSources()
    {
        var mixer = Settings.audioMixer;
        var s = Settings;
        var owner = SceneObject;
        bool two = audioType == AudioType.TwoSource, three = audioType == AudioType.ThreeSource;
        if (audioType != AudioType.Off)
        {
            engineSoundHigh = CreateAudioSource(mixer, owner, engineSoundPosition, Texts.SoundEngineHigh, 5f, 50f, 0f, engineClipHigh, true, true, false);
            engineSoundHighOff = OffLayer(mixer, owner, Texts.SoundEngineHighOff, 50f, engineClipHigh, engineClipHighOff);
            if (three)
            {
                engineSoundMed = CreateAudioSource(mixer, owner, engineSoundPosition, Texts.SoundEngineMed, 5f, 50f, 0f, engineClipMed, true, true, false);
                engineSoundMedOff = OffLayer(mixer, owner, Texts.SoundEngineMedOff, 50f, engineClipMed, engineClipMedOff);
            }
            if (two || three)
            {
                engineSoundLow = CreateAudioSource(mixer, owner, engineSoundPosition, Texts.SoundEngineLow, 5f, 25f, 0f, engineClipLow, true, true, false);
                engineSoundLowOff = OffLayer(mixer, owner, Texts.SoundEngineLowOff, 25f, engineClipLow, engineClipLowOff);
            }
        }
        engineSoundIdle = CreateAudioSource(mixer, owner, engineSoundPosition, Texts.SoundEngineIdle, 5f, 25f, 0f, engineClipIdle, true, true, false);
        reversingSound = CreateAudioSource(mixer, owner, gearSoundPosition, Texts.SoundReversing, 10f, 50f, 0f, s.reversingClip, true, false, false);
        reverseBeepSound = CreateAudioSource(mixer, owner, gearSoundPosition, Texts.SoundReverseBeep, 5f, 40f, 0f, s.reverseBeepClip, true, false, false);
        windSound = CreateAudioSource(mixer, owner, windSoundPosition, Texts.SoundWind, 1f, 10f, 0f, s.windClip, true, true, false);
        brakeSound = CreateAudioSource(mixer, owner, System.Numerics.Vector3.Zero, Texts.SoundBrake, 1f, 10f, 0f, s.brakeClip, true, true, false);
        // Made now rather than at the first shift, so the first change while driving makes no object.
        if (s.gearShiftingClips is { Length: > 0 })
            gearShiftingSound = CreateAudioSource(mixer, owner, gearSoundPosition, Texts.SoundGearShift, 1f, 5f, 1f, null, false, false, false);
        if (useNOS) EnsureNitrousSounds();
        if (useTurbo) EnsureTurboSound();
    }

    // Every off-throttle layer loops and plays from the start: the mix only opens and closes its volume.
    SoundSource? OffLayer(MixerGroup? mixer, SceneObject owner, string name, float maxDistance, SoundClip? onClip, SoundClip? offClip)
    {
        if (!autoCreateEngineOffSounds)
            return CreateAudioSource(mixer, owner, engineSoundPosition, name, 5f, maxDistance, 0f, offClip, true, true, false);
        var source = CreateAudioSource(mixer, owner, engineSoundPosition, name, 5f, maxDistance, 0f, onClip, true, true, false);
        AddLowPassFilter(source, 3000f);
        return source;
    }

    void UpdateSounds()
    {
        EngineSounds();
        var s = Settings;
        if (windSound is { IsAlive: true } wind)
        {
            wind.Volume = MathX.Clamp01(speed / 300f) * s.maxWindSoundVolume;
            wind.Pitch = SoundRandom.NextRange(0.9f, 1f);
        }
        if (brakeSound is { IsAlive: true } brake) brake.Volume = BrakeSoundVolume();
    }

    /// <summary>Brake squeal: the front brakes' share of full braking while the front-left wheel still turns, going forward only.</summary>
    float BrakeSoundVolume()
    {
        if (direction != 1 || !(brakeTorque > 0f)) return 0f;
        var fl = FrontLeftWheelCollider ? FrontLeftWheelCollider!.GetWheelCollider() : null;
        var fr = FrontRightWheelCollider ? FrontRightWheelCollider!.GetWheelCollider() : null;
        float torque = (fl ? fl!.BrakeTorque : 0f) + (fr ? fr!.BrakeTorque : 0f);
        float rpm = fl ? fl!.Rpm : 0f;
        float v = Settings.maxBrakeSoundVolume * MathX.Clamp01(MathX.Clamp01(torque / (brakeTorque * 2f)) * MathX.Clamp01(rpm / 50f));
        return float.IsFinite(v) ? v : 0f;
    }

    /// <summary>
    /// The engine layers: low, middle and high cross-fade with the revs, on-throttle layers follow the throttle
    /// and off-throttle layers its release; every layer's pitch follows the revs and is 0 with the engine off.
    /// </summary>
    public void EngineSounds()
    {
        if (audioType == AudioType.Off)
        {
            SilenceLayer(engineSoundHigh, true); SilenceLayer(engineSoundMed, true); SilenceLayer(engineSoundLow, true);
            SilenceLayer(engineSoundHighOff, false); SilenceLayer(engineSoundMedOff, false); SilenceLayer(engineSoundLowOff, false);
            SilenceLayer(engineSoundIdle, true);
            return;
        }
        EngineLayerMix(engineRPM, maxEngineRPM, throttleInput, maxEngineSoundVolume, out float high, out float med, out float low);
        float r = maxEngineRPM > 0f && float.IsFinite(engineRPM) ? engineRPM / maxEngineRPM : 0f;
        float R = MathX.Clamp01(r);
        float t = MathX.Clamp01(throttleInput), g = 1f - t, V = maxEngineSoundVolume;
        float pitch = (minEngineSoundPitch + (maxEngineSoundPitch - minEngineSoundPitch) * R) * (engineRunning ? 1f : 0f);

        if (audioType == AudioType.OneSource)
        {
            SetLayer(engineSoundHigh, V * t, pitch);
            SetLayer(engineSoundHighOff, V * g, pitch);
        }
        else
        {
            SetLayer(engineSoundHigh, high * t, pitch);
            SetLayer(engineSoundLow, low * t, pitch);
            SetLayer(engineSoundHighOff, high * g, pitch);
            SetLayer(engineSoundLowOff, low * g, pitch);
            if (audioType == AudioType.ThreeSource)
            {
                SetLayer(engineSoundMed, med * t, pitch);
                SetLayer(engineSoundMedOff, med * g, pitch);
            }
        }
        SetLayer(engineSoundIdle, MathX.LerpUnclamped(engineRunning ? idleEngineSoundVolume : 0f, 0f, R), pitch);

        EnsurePlaying(engineSoundLow);
        EnsurePlaying(engineSoundMed);
        EnsurePlaying(engineSoundHigh);
        EnsurePlaying(engineSoundIdle);
    }

    /// <summary>
    /// The full-volume share of the high, middle and low layers at an engine speed: the low layer rises to
    /// half the revs and falls to a quarter at the top, the middle one peaks at half revs, the high one comes
    /// in above half revs.
    /// </summary>
    public static void EngineLayerMix(float rpm, float maxRpm, float throttle, float maxVolume, out float high, out float med, out float low)
    {
        if (!(maxRpm > 0f) || !float.IsFinite(rpm)) { high = med = low = 0f; return; }
        float R = MathX.Clamp01(rpm / maxRpm);
        float L, M;
        if (rpm < maxRpm * 0.5f)
        {
            float q = MathX.Clamp01(rpm / (maxRpm * 0.5f));
            L = q;
            M = -0.5f + 1.5f * q;
        }
        else
        {
            L = 1f - 0.75f * R;
            M = 1f - 0.5f * R;
        }
        float V = float.IsFinite(maxVolume) ? maxVolume : 0f;
        high = MathX.Clamp01(2f * R - 1f) * V;
        low = V * MathX.Clamp01(L);
        med = V * MathX.Clamp01(M);
    }

    static void SetLayer(SoundSource? s, float volume, float pitch)
    {
        if (s is null || !s.IsAlive) return;
        s.Volume = volume;
        s.Pitch = pitch;
    }

    static void EnsurePlaying(SoundSource? s)
    {
        if (s is null || !s.IsAlive || s.IsPlaying || s.Clip is null || !s.ActiveAndLive()) return;
        s.Play();
    }

    static void SilenceLayer(SoundSource? s, bool stop)
    {
        if (s is null || !s.IsAlive) return;
        s.Volume = 0f;
        s.Pitch = 1f;
        if (stop && s.IsPlaying) s.Stop();
    }

    // ---- the player's vehicle or another one ----

    void OnPlayerVehicleChanged()
    {
        if (!IsAlive) return;
        ApplySoundRole(SceneManager.activePlayerVehicle == this);
    }

    /// <summary>Puts every sound of this vehicle on the player's bus, unpanned, or back on the vehicles' bus, positional.</summary>
    public void ApplySoundRole(bool player)
    {
        soundsArePlayers = player;
        var holder = FindSoundHolder();
        if (holder is null) return;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var source = holder.GetChild(i).SceneObject.Get<SoundSource>();
            if (source is not null) RouteSound(source);
        }
    }

    /// <summary>Gives a source of this vehicle the bus and spatial blend of the vehicle's role.</summary>
    void RouteSound(SoundSource? source)
    {
        if (source is null || !source.IsAlive) return;
        var s = Settings;
        bool positional = source.MinDistance != 0f || source.MaxDistance != 0f;
        if (soundsArePlayers)
        {
            source.Output = s.playerAudioMixer ?? s.audioMixer;
            source.SpatialBlend = 0f;
        }
        else
        {
            source.Output = s.audioMixer;
            source.SpatialBlend = positional ? 1f : 0f;
        }
    }

    Transform? FindSoundHolder()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.Name == Texts.SoundHolder) return c;
        }
        return null;
    }
}

static class SoundSourceExtensions
{
    /// <summary>True when the source can start now: enabled on an active object in a scene.</summary>
    public static bool ActiveAndLive(this SoundSource s) => s.IsActiveAndEnabled;
}
