using Sandbox.Engine.Audio;
using Xunit.Abstractions;

namespace Sandbox.Engine.Tests.Audio;

/// <summary>
/// The mixer that filters many voices side by side must sound like the one that mixes one voice at a time:
/// both get the same snapshots and their outputs are compared sample by sample.
/// </summary>
public class LaneMixTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> Scenes => new()
    {
        // voices, seed
        { 1, 1 },
        { 3, 2 },
        { 8, 3 },   // exactly one SIMD group on AVX2
        { 9, 4 },   // one lane over
        { 37, 5 },
        { 64, 6 },
        { 130, 7 }, // past the mixer's first lane capacity
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SideBySideMixMatchesOneVoiceAtATime(int voices, int seed)
    {
        var rng = new Random(seed);
        var clips = new[]
        {
            Clip(rng, 48000, 1, 1.0f),
            Clip(rng, 44100, 1, 0.7f),
            Clip(rng, 44100, 2, 0.5f),
            Clip(rng, 48000, 2, 0.9f),
            Clip(rng, 48000, 1, 0.03f), // ends inside a block when it does not loop
        };
        var specs = new VoiceParams[voices];
        for (int i = 0; i < voices; i++)
        {
            ref var v = ref specs[i];
            v.Slot = i;
            v.Generation = 1;
            v.Clip = clips[rng.Next(clips.Length)];
            v.Loop = rng.Next(3) > 0;
            v.Position = rng.NextDouble() * v.Clip.Length;
            v.Pitch = 0.5f + 2f * rng.NextSingle();
            v.FilterCount = rng.Next(Mixer.MaxFilters + 1);
            for (int f = 0; f < v.FilterCount; f++)
            {
                float cutoff = 50f + 20000f * rng.NextSingle();
                float q = 0.3f + 12f * rng.NextSingle();
                v.Filters[f] = rng.Next(2) == 0 ? BiquadCoeffs.LowPass(cutoff, q, Mixer.OutputRate) : BiquadCoeffs.HighPass(cutoff, q, Mixer.OutputRate);
            }
        }

        var reference = new Mixer(reference: true);
        var mixer = new Mixer();
        var a = new float[777 * 2]; // not a whole number of mixer blocks
        var b = new float[a.Length];
        float worst = 0f;
        for (int frame = 0; frame < 40; frame++)
        {
            for (int i = 0; i < voices; i++)
            {
                ref var v = ref specs[i];
                // Gains move every frame (ramps); some voices fall silent, some are sought.
                bool mute = rng.Next(6) == 0;
                v.GainLeft = mute ? 0f : 0.3f * rng.NextSingle();
                v.GainRight = mute ? 0f : 0.3f * rng.NextSingle();
                if (rng.Next(15) == 0) { v.Serial++; v.Position = rng.NextDouble() * v.Clip.Length; }
            }
            Publish(reference, specs);
            Publish(mixer, specs);
            reference.Render(a);
            mixer.Render(b);
            for (int k = 0; k < a.Length; k++) worst = MathF.Max(worst, MathF.Abs(a[k] - b[k]));
        }
        output.WriteLine($"{voices} voices: largest difference {worst:E2}");
        Assert.True(worst < 1e-5f, $"largest difference {worst}");
    }

    [Fact]
    public void BlownUpFilterLeavesItsNeighboursAndItsLaterBlocksAlone()
    {
        // Unstable filters on a loud clip overflow to infinity and NaN: the mixer must not spread that into a lane
        // sharing its SIMD group with more filter stages, and must reset the state for the next block, exactly as
        // the one-voice path does. Odd voices have one unstable filter, even ones two ordinary low-passes.
        var clip = SoundClip.Create("loud", Enumerable.Repeat(1f, 48000).ToArray(), 1, 48000)!;
        var specs = new VoiceParams[10];
        for (int i = 0; i < specs.Length; i++)
        {
            ref var v = ref specs[i];
            v.Slot = i; v.Generation = 1; v.Clip = clip; v.Loop = true; v.Pitch = 1f;
            v.GainLeft = v.GainRight = 0.05f;
            if (i % 2 == 1)
            {
                v.FilterCount = 1;
                v.Filters[0] = new BiquadCoeffs { B0 = 1f, A1 = -2.5f, A2 = 1f };
            }
            else
            {
                v.FilterCount = 2;
                v.Filters[0] = v.Filters[1] = BiquadCoeffs.LowPass(2000f, 0.7f, Mixer.OutputRate);
            }
        }
        var reference = new Mixer(reference: true);
        var mixer = new Mixer();
        var a = new float[2048];
        var b = new float[2048];
        for (int n = 0; n < 30; n++)
        {
            Publish(reference, specs);
            Publish(mixer, specs);
            reference.Render(a);
            mixer.Render(b);
            Assert.All(b, s => Assert.InRange(s, -1f, 1f));
            for (int k = 0; k < a.Length; k++) Assert.True(MathF.Abs(a[k] - b[k]) < 1e-5f, $"block {n}, sample {k}: {a[k]} vs {b[k]}");
        }
    }

    static void Publish(Mixer m, VoiceParams[] specs)
    {
        var snap = m.BeginWrite();
        foreach (var s in specs) snap.Add() = s;
        m.Publish();
    }

    static SoundClip Clip(Random rng, int rate, int channels, float seconds)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        double f1 = 40 + 2000 * rng.NextDouble(), f2 = 3000 + 12000 * rng.NextDouble();
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = (float)(0.4 * Math.Sin(2 * Math.PI * f1 * (c + 1) * i / rate)
                                            + 0.2 * Math.Sin(2 * Math.PI * f2 * i / rate)
                                            + 0.1 * (rng.NextDouble() - 0.5));
        return SoundClip.Create($"clip{rate}x{channels}", s, channels, rate)!;
    }
}
