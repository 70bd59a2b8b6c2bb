using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;

namespace Sandbox.Bench;

/// <summary>
/// Mixes 64 looping positional sources (vehicle-like engine layers, some at 44.1 kHz, varied pitch) for 10 s of
/// audio in device-sized blocks, moving them every 1/60 s of audio, and compares mixing time with audio time.
/// </summary>
public static class AudioBench
{
    const int Sources = 64;
    const float AudioSeconds = 10f;
    const int BlockFrames = 1024;

    public static void Run(string[] args)
    {
        Measure(filters: true, warmUp: true);
        var unfiltered = Measure(filters: false, warmUp: false);
        var filtered = Measure(filters: true, warmUp: false);
        Console.WriteLine($"audio: {Sources} looping 3D sources, {AudioSeconds} s of 48 kHz stereo in {BlockFrames}-frame blocks");
        Print("no filters", unfiltered);
        Print("low-pass + high-pass on every source", filtered);
        Console.WriteLine($"  filters cost x{filtered.Mix / unfiltered.Mix:F2} against the unfiltered mix (same run)");
    }

    static void Print(string what, (double Mix, double Effects, long Bytes) r)
    {
        Console.WriteLine($"  {what}: mixing {r.Mix * 1000:F1} ms for {AudioSeconds} s = {r.Mix / AudioSeconds * 100:F2}% of real time " +
                          $"(ratio {r.Mix / AudioSeconds:F4}); effects pass {r.Effects * 1e6:F1} us/frame; {r.Bytes} bytes allocated while mixing");
    }

    static (double Mix, double Effects, long Bytes) Measure(bool filters, bool warmUp)
    {
        using var host = Host.Headless();
        var listener = new SceneObject("Listener").Add<SoundListener>();
        var clips = new[] { Engine(48000, 55f), Engine(44100, 82f), Engine(48000, 110f), Engine(44100, 30f) };
        var bus = new MixerGroup("Vehicles") { Volume = 0.8f };
        var sources = new SoundSource[Sources];
        for (int i = 0; i < Sources; i++)
        {
            var o = new SceneObject($"Source{i}");
            o.Transform.Position = Ring(i, 0f);
            var s = o.Add<SoundSource>();
            s.PlayOnEnable = false;
            s.Clip = clips[i % clips.Length];
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 2f; s.MaxDistance = 80f;
            s.Rolloff = i % 2 == 0 ? RolloffMode.Logarithmic : RolloffMode.Linear;
            s.Pitch = 0.8f + 0.8f * (i % 9) / 8f;
            s.Volume = 0.1f;
            s.Output = bus;
            if (filters)
            {
                o.Add<LowPassFilter>().CutoffFrequency = 3000f;
                var hp = o.Add<HighPassFilter>();
                hp.CutoffFrequency = 10000f; hp.Resonance = 10f;
            }
            s.Play();
            sources[i] = s;
        }
        var audio = host.Audio;
        var block = new float[BlockFrames * 2];
        var module = host.ctx.Modules.Get<AudioModule>()!;
        int totalFrames = (int)(AudioSeconds * Mixer.OutputRate);
        int framesPerTick = Mixer.OutputRate / 60;
        var mix = new Stopwatch();
        var fx = new Stopwatch();
        int ticks = 0;
        long bytes = 0;
        int untilTick = 0;
        for (int done = 0; done < totalFrames; done += BlockFrames)
        {
            if (untilTick <= 0)
            {
                float t = ticks / 60f;
                for (int i = 0; i < Sources; i++) sources[i].Transform.Position = Ring(i, t);
                host.Frame(1f / 60f);
                ticks++;
                untilTick += framesPerTick;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            mix.Start();
            audio.RenderBlock(block);
            mix.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            untilTick -= BlockFrames;
        }
        // The game-side effects pass on its own (voices advance, gains, filters, snapshot hand-off).
        for (int i = 0; i < 600; i++)
        {
            for (int k = 0; k < Sources; k++) sources[k].Transform.Position = Ring(k, i / 60f);
            fx.Start(); module.Effects(); fx.Stop();
        }
        if (warmUp) return default;
        return (mix.Elapsed.TotalSeconds, fx.Elapsed.TotalSeconds / 600, bytes);
    }

    static Vector3 Ring(int i, float t)
    {
        float a = i * (MathF.Tau / Sources) + 0.3f * t;
        float r = 5f + (i % 8) * 8f;
        return new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    /// <summary>A two-second engine-like loop: a few harmonics of a base frequency with a slow wobble.</summary>
    static SoundClip Engine(int rate, float hz)
    {
        int n = rate * 2;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double v = 0;
            for (int h = 1; h <= 6; h++) v += Math.Sin(2 * Math.PI * hz * h * t) / h;
            s[i] = (float)(0.3 * v * (1 + 0.2 * Math.Sin(2 * Math.PI * 3 * t)));
        }
        return SoundClip.Create($"engine{hz}", s, 1, rate)!;
    }
}
