using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Scenes;

/// <summary>
/// A stand-in engine sound until the vehicles have their own: a looping synthesized tone on the car whose
/// pitch follows the engine speed and which falls silent when the engine is off.
/// </summary>
public sealed class EngineTonePlaceholder : Behaviour
{
    public float idlePitch = 0.6f;
    public float maximumPitch = 2.2f;
    public float volume = 0.3f;

    VHX_CarController? vehicle;
    SoundSource? source;

    protected override void OnStart()
    {
        vehicle = Get<VHX_CarController>();
        source = SceneObject.GetOrAdd<SoundSource>();
        source.Clip = Tone();
        source.Loop = true;
        source.SpatialBlend = 0.6f;
        source.MinDistance = 4f;
        source.MaxDistance = 60f;
        source.Volume = 0f;
        source.Play();
    }

    protected override void OnFrame()
    {
        if (source is null || !source.IsAlive || vehicle is null || !vehicle.IsAlive) return;
        float span = MathF.Max(1f, vehicle.maxEngineRPM - vehicle.minEngineRPM);
        float load = Math.Clamp((vehicle.engineRPM - vehicle.minEngineRPM) / span, 0f, 1f);
        source.Pitch = idlePitch + (maximumPitch - idlePitch) * load;
        source.Volume = vehicle.engineRunning ? volume * (0.6f + 0.4f * load) : 0f;
    }

    // A buzzy low note: whole-hertz partials over exactly one second, so the loop has no seam.
    static SoundClip Tone()
    {
        const int rate = 44100;
        var samples = new float[rate];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)rate;
            double v = 0;
            for (int h = 1; h <= 6; h++) v += Math.Sin(2 * Math.PI * 60 * h * t) / h;
            // A slow firing pulse gives the hum some grain.
            v *= 0.8 + 0.2 * Math.Sin(2 * Math.PI * 30 * t);
            samples[i] = (float)(v * 0.35);
        }
        return SoundClip.Create(Texts.EngineToneClip, samples, 1, rate)!;
    }
}
