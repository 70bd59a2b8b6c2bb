using Sandbox.Engine.Audio;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Game.Vehicle;

// The drivetrain's sound hooks. The vehicle's sound sources are made by the sound set-up, which is still to
// come: until then the sources below stay null and every hook is safe to call without them.
public sealed partial class VHX_CarController
{
    // Assigned by the sound set-up once it exists.
#pragma warning disable CS0649
    SoundSource? turboSound;
    SoundSource? nosSound;
    SoundSource? blowSound;
#pragma warning restore CS0649

    /// <summary>The turbo whistle source, once the sound set-up makes it.</summary>
    void EnsureTurboSound() { }

    /// <summary>The nitrous and blow-off sources, once the sound set-up makes them.</summary>
    void EnsureNitrousSounds() { }

    /// <summary>One-shot gear sound at the gearbox; none while the settings have no gear clips.</summary>
    void PlayGearShiftSound() { }

    /// <summary>One-shot start-up sound at the engine.</summary>
    void PlayEngineStartSound() { }

    void UpdateReversingSound() { }

    /// <summary>
    /// A random blow-off clip on the blow-off source, unless it is already playing. Nothing happens when the
    /// source has not been made (the turbo can be switched on after creation) or there are no blow-off clips.
    /// </summary>
    void PlayBlowOff()
    {
        var source = blowSound;
        if (source is null || !source.IsAlive || source.IsPlaying) return;
        var clips = Settings.blowoutClip;
        if (clips is not { Length: > 0 }) return;
        var clip = clips[GameRandom.Range(0, clips.Length)];
        if (clip is null) return;
        source.Clip = clip;
        source.Play();
    }
}
