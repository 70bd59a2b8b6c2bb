/*
 * Checks distance attenuation, panning, filters, buses, pitch and resynchronisation, mostly by
 * rendering audio and reading samples back. A typical test opens a headless host, sets up sources,
 * runs one frame so the mixer receives their state, then pulls a block. Constant clips turn a
 * sample directly into a gain reading, while tones are measured by RMS or zero crossings. A change
 * made after a frame needs another frame before the next render. Sample indices count floats, so
 * frame 500 sits at 1000 on the left and 1001 on the right.
 */
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using static Sandbox.Engine.Tests.Audio.AudioFixture;

namespace Sandbox.Engine.Tests.Audio;

/// <summary>Gains, panning, filters and buses measured on the mixer's real output.</summary>
public class MixTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Linear falls in a straight line from 1 at min to 0 at max: at distance 6 between 2 and 10
    /// that is (10 - 6) / (10 - 2) = 0.5. Logarithmic is min / distance, so 2 / 4 = 0.5, and it
    /// stays at 2 / 10 = 0.2 past max instead of reaching silence.
    /// </summary>
    [Theory]
    // mode, min, max, distance, expected gain
    [InlineData(RolloffMode.Linear, 2f, 10f, 0f, 1f)]
    [InlineData(RolloffMode.Linear, 2f, 10f, 1f, 1f)]
    [InlineData(RolloffMode.Linear, 2f, 10f, 2f, 1f)]
    [InlineData(RolloffMode.Linear, 2f, 10f, 6f, 0.5f)]
    [InlineData(RolloffMode.Linear, 2f, 10f, 10f, 0f)]
    [InlineData(RolloffMode.Linear, 2f, 10f, 50f, 0f)]
    [InlineData(RolloffMode.Logarithmic, 2f, 10f, 1f, 1f)]
    [InlineData(RolloffMode.Logarithmic, 2f, 10f, 2f, 1f)]
    [InlineData(RolloffMode.Logarithmic, 2f, 10f, 4f, 0.5f)]
    [InlineData(RolloffMode.Logarithmic, 2f, 10f, 10f, 0.2f)]
    [InlineData(RolloffMode.Logarithmic, 2f, 10f, 100f, 0.2f)] // held beyond max
    [InlineData(RolloffMode.Logarithmic, 0f, 0f, 3f, 0f)]
    [InlineData(RolloffMode.Linear, 5f, 1f, 3f, 1f)] // max below min acts as min
    [InlineData(RolloffMode.Linear, 5f, 1f, 6f, 0f)]
    public void AttenuationAtInsideAndBeyondTheDistances(RolloffMode mode, float min, float max, float d, float expected)
    {
        Assert.Equal(expected, AudioMath.Attenuation(mode, min, max, d), 5);
    }

    [Theory]
    [InlineData(RolloffMode.Linear)]
    [InlineData(RolloffMode.Logarithmic)]
    public void AttenuationNeverRisesWithDistance(RolloffMode mode)
    {
        // Starting at 1 also bounds the first gain. The sweep covers distances inside min (3),
        // between the two limits and beyond max (40), and the small tolerance absorbs float
        // rounding.
        float last = 1f;
        for (float d = 0f; d < 60f; d += 0.25f)
        {
            float g = AudioMath.Attenuation(mode, 3f, 40f, d);
            Assert.True(g <= last + 1e-6f, $"gain rose at {d}");
            last = g;
        }
    }

    /// <summary>
    /// The expected gain is volume times a blend between 1 and the attenuation. At distance 4 the
    /// attenuation is 1 / 4, so a blend of 0.5 gives 0.625, and 0.8 * 0.625 = 0.5.
    /// </summary>
    [Theory]
    // blend, distance, expected gain (logarithmic, min 1, max 100, volume 0.8)
    [InlineData(1f, 0.5f, 0.8f)]
    [InlineData(1f, 4f, 0.2f)]
    [InlineData(0.5f, 4f, 0.5f)]
    [InlineData(0f, 4f, 0.8f)]
    public void SourceGainBlendsAttenuationAndMatchesTheOutput(float blend, float distance, float expected)
    {
        using var host = Host.Headless();
        Listener();
        var s = Source(Constant(0.5f), new Vector3(0, 0, distance), loop: true);
        s.Volume = 0.8f;
        s.SpatialBlend = blend;
        s.MaxDistance = 100f;
        host.Frame(Dt);
        // The reported voice gain is checked first, then the samples, so a mismatch shows whether
        // the gain calculation or the mixing is at fault.
        Assert.Equal(expected, host.Audio.Voices[0].Gain, 4);
        var output = Render(host);
        // Straight ahead: no panning, both channels carry the gain.
        Assert.Equal(0.5f * expected, output[1000], 3);
        Assert.Equal(0.5f * expected, output[1001], 3);
    }

    [Theory]
    [InlineData(5f, 0f, 1f)]  // to the right
    [InlineData(-5f, 1f, 0f)] // to the left
    public void PositionalSourcesPanByListenerDirection(float x, float leftRatio, float rightRatio)
    {
        using var host = Host.Headless();
        var l = Listener();
        var s = Source(Constant(0.5f), new Vector3(x, 0, 0), loop: true);
        // A minimum distance of 10 keeps the source at distance 5 unattenuated, which leaves
        // panning as the only thing that changes the channels.
        s.SpatialBlend = 1f; s.MinDistance = 10f;
        host.Frame(Dt);
        var o = Render(host);
        Assert.Equal(0.5f * leftRatio, o[1000], 3);
        Assert.Equal(0.5f * rightRatio, o[1001], 3);

        // Turning the listener round swaps the sides.
        l.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // The new rotation reaches the mixer through this frame, and the warm-up in Render skips
        // the stretch where the gains move to their new values.
        host.Frame(Dt);
        o = Render(host);
        Assert.Equal(0.5f * rightRatio, o[1000], 3);
        Assert.Equal(0.5f * leftRatio, o[1001], 3);
    }

    [Fact]
    public void LowPassDampsAHighToneAndPassesALowOne()
    {
        // Each call uses a fresh host, so no filter state carries over between measurements.
        // Dividing the filtered level by the unfiltered one cancels the amplitude of the tone: -20
        // dB means a tenth of it is left.
        float Level(float hz, bool filtered)
        {
            using var host = Host.Headless();
            var s = Source(Tone(hz), loop: true);
            if (filtered) s.SceneObject.Add<LowPassFilter>().CutoffFrequency = 3000f;
            host.Frame(Dt);
            return Rms(Render(host, 0.2f, 0.05f), 0);
        }
        Assert.True(Db(Level(10000, true) / Level(10000, false)) <= -20f);
        Assert.InRange(Db(Level(200, true) / Level(200, false)), -1f, 1f);
    }

    [Fact]
    public void HighPassDampsALowToneAndResonanceLiftsTheCutoff()
    {
        // Returns the level relative to an untouched sine, whose RMS is amplitude / sqrt(2), so 1
        // (0 dB) means the filter left the tone alone.
        float Level(float hz, float q)
        {
            using var host = Host.Headless();
            // The low amplitude leaves headroom for resonance. A 15 dB lift is a factor of about
            // 5.6, giving a peak near 0.28, whereas the default amplitude of 0.5 would run into
            // the output clamp and hide the lift.
            var s = Source(Tone(hz, amplitude: 0.05f), loop: true);
            var f = s.SceneObject.Add<HighPassFilter>();
            f.CutoffFrequency = 5000f;
            f.Resonance = q;
            host.Frame(Dt);
            return Rms(Render(host, 0.2f, 0.05f), 0) / (0.05f / MathF.Sqrt(2));
        }
        Assert.True(Db(Level(300, 1f)) < -40f);
        Assert.InRange(Db(Level(15000, 1f)), -1f, 1f);
        Assert.True(Db(Level(5000, 10f)) > 15f); // the game's "resonance 10" whine
    }

    [Fact]
    public void DisabledFilterIsBypassedAndFiltersChainInOrder()
    {
        // The setup callback receives the source's object before the first frame, so its filters
        // are in place when the voice is first mixed.
        float Level(Action<SceneObject> setup)
        {
            using var host = Host.Headless();
            var s = Source(Tone(8000), loop: true);
            setup(s.SceneObject);
            host.Frame(Dt);
            return Rms(Render(host, 0.2f, 0.05f), 0);
        }
        float plain = Level(_ => { });
        float one = Level(o => o.Add<LowPassFilter>().CutoffFrequency = 2000f);
        float two = Level(o => { o.Add<LowPassFilter>().CutoffFrequency = 2000f; o.Add<LowPassFilter>().CutoffFrequency = 2000f; });
        float off = Level(o => { var f = o.Add<LowPassFilter>(); f.CutoffFrequency = 2000f; f.Enabled = false; });
        Assert.Equal(plain, off, 3);
        // The ratio is taken against the single filter, not the plain tone, so the second stage
        // has to remove another 20 dB by itself.
        Assert.True(Db(two / one) < -20f);
    }

    /// <summary>
    /// Group, parent and listener volumes multiply: 0.5 * 0.5 * 1 = 0.25. Ignoring the listener
    /// volume takes its factor out, and mute gives zero whatever the rest say.
    /// </summary>
    [Theory]
    // group volume, parent volume, listener volume, ignore listener volume, mute, expected output level
    [InlineData(0.5f, 1f, 1f, false, false, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, false, false, 0.25f)]
    [InlineData(1f, 1f, 0.5f, false, false, 0.5f)]
    [InlineData(1f, 1f, 0.5f, true, false, 1f)]
    [InlineData(1f, 0f, 1f, false, false, 0f)]
    [InlineData(1f, 1f, 1f, false, true, 0f)]
    public void BusListenerAndMuteScaleTheOutput(float group, float parent, float listener, bool ignore, bool mute, float expected)
    {
        using var host = Host.Headless();
        var master = new MixerGroup("Music") { Volume = parent };
        var bus = new MixerGroup("Engine", master) { Volume = group };
        var s = Source(Constant(0.4f), loop: true);
        s.Output = bus;
        s.IgnoreListenerVolume = ignore;
        s.Mute = mute;
        // Listener volume is static and works without any listener in the scene, as here.
        SoundListener.Volume = listener;
        host.Frame(Dt);
        var o = Render(host);
        Assert.Equal(0.4f * expected, o[500], 3);
        Assert.Equal(0.4f * expected, o[501], 3);
    }

    [Fact]
    public void MixerGroupLoopDoesNotHang()
    {
        var a = new MixerGroup("a") { Volume = 0.5f };
        var b = new MixerGroup("b", a) { Volume = 0.5f };
        // This closes the cycle a -> b -> a. Reading the effective volume must still return, with
        // a value no greater than the group's own 0.5.
        a.Parent = b;
        Assert.InRange(a.EffectiveVolume, 0f, 0.5f);
        // NaN is stored as 0, so it cannot travel down the bus chain into the samples.
        a.Volume = float.NaN;
        Assert.Equal(0f, a.Volume);
    }

    [Fact]
    public void ZeroPitchSourceIsSilent()
    {
        using var host = Host.Headless();
        var s = Source(Tone(440), loop: true);
        s.Pitch = 0f;
        host.Frame(Dt);
        var o = Render(host);
        Assert.All(o, v => Assert.Equal(0f, v));
        // A source at pitch 0 never reaches the end of its clip, so it still counts as playing
        // although it outputs exact zeros.
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void PitchResamplesTheClip()
    {
        // A 1 kHz tone at pitch 2 comes out at 2 kHz: count zero crossings over 0.1 s.
        using var host = Host.Headless();
        var s = Source(Tone(1000, 2f), loop: true);
        s.Pitch = 2f;
        host.Frame(Dt);
        var o = Render(host, 0.1f);
        // 2 kHz for 0.1 s is 200 cycles with two crossings each, so about 400 are expected. The
        // step of 2 stays on the left channel.
        int crossings = 0;
        for (int i = 2; i < o.Length; i += 2) if ((o[i] >= 0) != (o[i - 2] >= 0)) crossings++;
        Assert.InRange(crossings, 395, 405);
    }

    [Fact]
    public void StereoAndFortyFourKiloHertzClipsPlayAtTheirOwnRate()
    {
        using var host = Host.Headless();
        var samples = new float[44100 * 2];
        // Constant channels are unaffected by interpolation between 44.1 and 48 kHz, and their
        // different values and signs would expose swapped or blended channels.
        for (int i = 0; i < 44100; i++) { samples[i * 2] = 0.25f; samples[i * 2 + 1] = -0.5f; }
        var clip = SoundClip.Create("stereo", samples, 2, 44100)!;
        Assert.Equal(1f, clip.Length, 5);
        Source(clip, loop: true);
        host.Frame(Dt);
        var o = Render(host);
        Assert.Equal(0.25f, o[800], 4);
        Assert.Equal(-0.5f, o[801], 4);
    }

    [Fact]
    public void SeekAndRestartResyncTheMixer()
    {
        // First half silent, second half at 0.5: the output shows which half the mixer is in.
        using var host = Host.Headless();
        var samples = new float[48000];
        for (int i = 24000; i < 48000; i++) samples[i] = 0.5f;
        var s = Source(SoundClip.Create("step", samples, 1, 48000)!, loop: true);
        host.Frame(Dt);
        // With the warm-up included, this reads about 0.02 s into the clip, well inside the silent
        // half.
        Assert.Equal(0f, Render(host, 0.05f)[10]);
        // 0.75 s lies in the loud half of the one-second clip. The next frame has to move the
        // mixer's own cursor there, and the later Play has to bring it back to the start.
        s.PlayTime = 0.75f;
        host.Frame(Dt);
        Assert.Equal(0.5f, Render(host, 0.05f)[10], 4);
        s.Play();
        host.Frame(Dt);
        Assert.Equal(0f, Render(host, 0.05f)[10]);
    }

    [Fact]
    public void MixerThatRanAheadFollowsTheGameAgain()
    {
        using var host = Host.Headless();
        var samples = new float[48000];
        for (int i = 24000; i < 48000; i++) samples[i] = 0.5f;
        Source(SoundClip.Create("step", samples, 1, 48000)!, loop: true);
        host.Frame(Dt);
        var ahead = new float[(int)(0.6f * 48000) * 2];
        host.Audio.RenderBlock(ahead); // the mixer's cursor is now 0.6 s in, the game's a frame in
        Assert.Equal(0.5f, ahead[^2], 4);
        host.Frame(Dt);
        // No warm-up here: the jump back must show at the very start of the next block. Without it
        // the cursor would still be past 0.6 s, where the clip holds 0.5.
        Assert.Equal(0f, Render(host, 0.05f, 0f)[10]);
    }

    [Fact]
    public void NonLoopingClipEndsInTheOutput()
    {
        using var host = Host.Headless();
        Source(Constant(0.5f, 0.05f));
        host.Frame(Dt);
        // The clip lasts 2400 frames and this block 4800, so both the sound and the silence after
        // it fit. Render is avoided because its warm-up would use up part of the clip.
        var o = new float[48000 / 10 * 2];
        host.Audio.RenderBlock(o);
        Assert.Equal(0.5f, o[100], 4);
        Assert.Equal(0f, o[^2]);
    }

    [Fact]
    public void LoudMixIsClampedAndNeverNaN()
    {
        using var host = Host.Headless();
        // Eight full-scale voices add up to 8, so the output must sit exactly at the limit of 1.
        for (int i = 0; i < 8; i++) Source(Constant(1f), loop: true);
        host.Frame(Dt);
        var o = Render(host);
        Assert.All(o, v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(1f, o[100]);
    }

    [Fact]
    public void EffectsPassAndMixingAllocateNothingOnceWarm()
    {
        using var host = Host.Headless();
        Listener();
        var clip = Tone(300, 0.5f, rate: 44100);
        for (int i = 0; i < 40; i++)
        {
            var s = Source(clip, new Vector3(i, 0, 3), loop: i % 2 == 0);
            s.SpatialBlend = 1f;
            s.SceneObject.Add<LowPassFilter>().CutoffFrequency = 2000f + i;
            // Each source carries a one-shot next to its own clip, giving 80 voices. The 44.1 kHz
            // clip also brings resampling into the measurement.
            s.PlayOnce(clip, 0.5f);
        }
        var module = host.ctx.Modules.Get<AudioModule>()!;
        var block = new float[2048];
        // Five full rounds let buffers reach their working size first. They take about 0.08 s of
        // game time, so the 0.5 s clips are still playing when counting begins.
        for (int i = 0; i < 5; i++) { host.Frame(Dt); host.Audio.RenderBlock(block); }
        // The counter covers only the current thread, and the measured loop calls the effects pass
        // directly so that the rest of a frame does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            module.Effects();
            host.Audio.RenderBlock(block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
