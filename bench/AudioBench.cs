/*
 * Measures how much processor time the mixer needs for many looping 3D sources, compared with the
 * length of audio produced. Run calls Measure for every pairing of source count and mode in each
 * round, stores the times by count, mode and round, and prints the best and median of each row
 * through Row, Ratio and Stats. Measure builds a fresh headless host with synthetic clips, renders
 * the audio block by block, and then times the effects pass by itself. Ring places the sources and
 * Engine makes the clips.
 */
using System.Diagnostics;
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;

namespace Sandbox.Bench;

/// <summary>
/// Mixes 64 and 128 looping positional sources (vehicle-like engine layers, some at 44.1 kHz, varied pitch) for
/// 10 s of audio in device-sized blocks, moving them every 1/60 s of audio, and compares mixing time with audio
/// time. Each count runs silent (muted sources: the mixer only keeps time), unfiltered, and with a low-pass and
/// a high-pass on every source, several rounds interleaved so a loaded machine hits all rows alike; the ratios
/// pair rows of the same round. Options: --rounds N (default 5).
/// </summary>
public static class AudioBench
{
    const float AudioSeconds = 10f;
    const int BlockFrames = 1024;
    static readonly int[] Counts = { 64, 128 };

    enum Mode { Silence, NoFilters, TwoFilters }

    public static void Run(string[] args)
    {
        int rounds = 5;
        int at = Array.IndexOf(args, "--rounds");
        // A missing, unreadable or non-positive value leaves the default of 5, so there is at
        // least one round for Stats to work on.
        if (at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int r) && r > 0) rounds = r;

        Measure(64, Mode.TwoFilters); // warm-up: JIT tiers settle
        var modes = Enum.GetValues<Mode>();
        // Indexed by count, mode and round; the mode's enum value, 0 to 2, serves directly as the
        // index.
        var mix = new double[Counts.Length, modes.Length, rounds];
        var fx = new double[Counts.Length, modes.Length, rounds];
        long bytes = 0;
        for (int k = 0; k < rounds; k++)
            for (int c = 0; c < Counts.Length; c++)
                foreach (var m in modes)
                {
                    var res = Measure(Counts[c], m);
                    mix[c, (int)m, k] = res.Mix;
                    fx[c, (int)m, k] = res.Effects;
                    bytes += res.Bytes;
                }

        Console.WriteLine($"audio: looping 3D sources, {AudioSeconds} s of 48 kHz stereo in {BlockFrames}-frame blocks, {rounds} rounds (best / median)");
        for (int c = 0; c < Counts.Length; c++)
        {
            foreach (var m in modes)
            {
                var t = Row(mix, c, (int)m, rounds);
                var e = Row(fx, c, (int)m, rounds);
                Console.WriteLine($"  {Counts[c],3} sources, {Label(m),-22} {Pct(t.Min)} / {Pct(t.Median)} of real time " +
                                  $"(ratio {t.Min / AudioSeconds:F4} / {t.Median / AudioSeconds:F4}); effects pass {e.Median * 1e6:F1} us/frame");
            }
            var vsPlain = Ratio(mix, c, (int)Mode.TwoFilters, (int)Mode.NoFilters, rounds);
            var vsSilence = Ratio(mix, c, (int)Mode.TwoFilters, (int)Mode.Silence, rounds);
            Console.WriteLine($"  {Counts[c],3} sources, two filters cost x{vsPlain.Min:F2} / x{vsPlain.Median:F2} the unfiltered mix, " +
                              $"x{vsSilence.Min:F2} / x{vsSilence.Median:F2} the silent one (same round)");
        }
        Console.WriteLine($"  {bytes} bytes allocated while mixing after the first block (all rows)");
    }

    static string Label(Mode m) => m switch
    {
        Mode.Silence => "silence (muted):",
        Mode.NoFilters => "no filters:",
        _ => "low-pass + high-pass:",
    };

    static string Pct(double seconds) => $"{seconds / AudioSeconds * 100,5:F2}%";

    static (double Min, double Median) Row(double[,,] v, int c, int m, int rounds)
    {
        var xs = new double[rounds];
        for (int k = 0; k < rounds; k++) xs[k] = v[c, m, k];
        return Stats(xs);
    }

    /// <summary>
    /// Divides the two modes' times within each round before taking statistics, so Min is the
    /// smallest ratio and not the ratio of the two minima. Times of 2 and 4 against baselines of 1
    /// and 4 give ratios 2 and 1, hence a minimum of 1.
    /// </summary>
    static (double Min, double Median) Ratio(double[,,] v, int c, int m, int baseline, int rounds)
    {
        var xs = new double[rounds];
        for (int k = 0; k < rounds; k++) xs[k] = v[c, m, k] / v[c, baseline, k];
        return Stats(xs);
    }

    /// <summary>
    /// Sorts the array in place, so callers pass one they own, and it must not be empty. An even
    /// count averages the two middle values: 1, 2, 4, 9 gives a median of 3.
    /// </summary>
    static (double Min, double Median) Stats(double[] xs)
    {
        Array.Sort(xs);
        int n = xs.Length;
        double median = n % 2 == 1 ? xs[n / 2] : (xs[n / 2 - 1] + xs[n / 2]) / 2;
        return (xs[0], median);
    }

    /// <summary>
    /// Returns the total seconds spent mixing, the mean seconds of one effects pass, and the bytes
    /// allocated by the mixing calls after the first.
    /// </summary>
    static (double Mix, double Effects, long Bytes) Measure(int count, Mode mode)
    {
        using var host = Host.Headless();
        new SceneObject("Listener").Add<SoundListener>();
        // Sources take these clips in turn, so the odd-numbered ones play at 44.1 kHz and need
        // resampling to the output rate. The odd ones also get the linear rolloff below.
        var clips = new[] { Engine(48000, 55f), Engine(44100, 82f), Engine(48000, 110f), Engine(44100, 30f) };
        var bus = new MixerGroup("Vehicles") { Volume = 0.8f };
        var sources = new SoundSource[count];
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Source{i}");
            o.Transform.Position = Ring(i, count, 0f);
            var s = o.Add<SoundSource>();
            // Playback is started by hand further down, once volume, output and filters are all in
            // place.
            s.PlayOnEnable = false;
            s.Clip = clips[i % clips.Length];
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 2f; s.MaxDistance = 80f;
            s.Rolloff = i % 2 == 0 ? RolloffMode.Logarithmic : RolloffMode.Linear;
            // Spreads the pitch over nine steps from 0.8 to 1.6; source 4, for instance, gets 1.2.
            s.Pitch = 0.8f + 0.8f * (i % 9) / 8f;
            s.Volume = mode == Mode.Silence ? 0f : 0.1f;
            s.Output = bus;
            if (mode == Mode.TwoFilters)
            {
                o.Add<LowPassFilter>().CutoffFrequency = 3000f;
                var hp = o.Add<HighPassFilter>();
                hp.CutoffFrequency = 10000f; hp.Resonance = 10f;
            }
            s.Play();
            sources[i] = s;
        }
        var audio = host.Audio;
        // Stereo samples are interleaved, so a block holds two floats per frame.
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
                for (int i = 0; i < count; i++) sources[i].Transform.Position = Ring(i, count, t);
                host.Frame(1f / 60f);
                ticks++;
                untilTick += framesPerTick;
            }
            // The counter covers this thread alone, which is the one that calls RenderBlock. The
            // stopwatch adds up over all blocks, and moving the sources and stepping the game stay
            // outside it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            mix.Start();
            audio.RenderBlock(block);
            mix.Stop();
            // The first block sizes the mixer's per-voice state for this voice count.
            if (done > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            untilTick -= BlockFrames;
        }
        // The game-side effects pass on its own (voices advance, gains, filters, snapshot hand-off).
        for (int i = 0; i < 600; i++)
        {
            // The sources move before each timed pass, outside the stopwatch, so the pass works
            // with changed distances rather than repeating one state.
            for (int k = 0; k < count; k++) sources[k].Transform.Position = Ring(k, count, i / 60f);
            fx.Start(); module.Effects(); fx.Stop();
        }
        return (mix.Elapsed.TotalSeconds, fx.Elapsed.TotalSeconds / 600, bytes);
    }

    /// <summary>
    /// Spreads the sources evenly by angle around the origin and turns them by 0.3 radians per
    /// second. The radius cycles through eight values from 5 to 61, so source 3 sits at 29; all of
    /// them stay within the 80 set as maximum distance.
    /// </summary>
    static Vector3 Ring(int i, int count, float t)
    {
        float a = i * (MathF.Tau / count) + 0.3f * t;
        float r = 5f + (i % 8) * 8f;
        return new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    /// <summary>A two-second engine-like loop: a few harmonics of a base frequency with a slow wobble.</summary>
    static SoundClip Engine(int rate, float hz)
    {
        // Two seconds hold a whole number of cycles of the integer base frequencies used here and
        // six of the 3 Hz wobble, so the loop's end meets its start without a click.
        int n = rate * 2;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double v = 0;
            // Six harmonics weighted 1/h sum to at most 2.45. With the factor 0.3 and the wobble's
            // peak of 1.2 the sample stays below 0.89, so it does not clip.
            for (int h = 1; h <= 6; h++) v += Math.Sin(2 * Math.PI * hz * h * t) / h;
            s[i] = (float)(0.3 * v * (1 + 0.2 * Math.Sin(2 * Math.PI * 3 * t)));
        }
        return SoundClip.Create($"engine{hz}", s, 1, rate)!;
    }
}
