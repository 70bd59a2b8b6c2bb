/*
 * Drives a sedan at full throttle, renders the audio frame by frame into one stereo buffer and
 * checks that the strongest engine tone follows the revs. Each game frame is stepped first and its
 * sound rendered right after, so the recorded rpm and the samples share one timeline. The buffer
 * is saved with WriteWav and then cut into windows, whose peak from PeakFrequency is compared with
 * the pitch computed from the rpm. Correlation finally measures how well the two series move
 * together.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Tests.Wheels;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Sound;

/// <summary>Five seconds of the game's mixed output while the sedan pulls away at full throttle, written to a WAV and measured.</summary>
public class MixdownTests(ITestOutputHelper output)
{
    const int Rate = 48000;
    const float Frame = 1f / 60f;

    [Fact]
    public void TheEngineLayersFollowTheRevsInTheMixedOutput()
    {
        using var host = WheelWorld.NewHost(Texts.GroundAsphalt);
        var car = VehicleRig.Sedan();
        car.externalController = true;
        VHX_SceneManager.Instance.RegisterPlayer(car);
        host.RunFor(0.5f, Frame);
        // The car has to count as the player's before anything is measured, hence the registration
        // and the half second of frames above.
        Assert.True(car.SoundsArePlayers);

        // 48000 / 60 = 800 samples for each channel and frame. The division must come out whole,
        // or audio and game time would drift apart.
        int perFrame = Rate / 60;
        int frames = 5 * 60;
        var mix = new float[frames * perFrame * 2];
        var rpm = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            car.throttleInput = 1f;
            host.Frame(Frame);
            rpm[f] = car.engineRPM;
            // The slice is this frame's share of the buffer. The factor 2 is for the interleaved
            // left and right samples.
            host.Audio.RenderBlock(mix.AsSpan(f * perFrame * 2, perFrame * 2));
        }
        string path = Path.Combine(Path.GetTempPath(), "vsound", "sedan-full-throttle.wav");
        WriteWav(path, mix);
        output.WriteLine($"wrote {path}");

        // Quarter-second windows: loudness, and the strongest frequency of the engine band against the revs.
        int window = 8192;
        var expected = new List<double>();
        var measured = new List<double>();
        output.WriteLine(" time   rpm    rms dBFS  peak Hz  expected Hz");
        for (double t = 0.25; t + window / (double)Rate <= 5.0; t += 0.25)
        {
            int start = (int)(t * Rate);
            var mono = new double[window];
            double sum = 0;
            for (int i = 0; i < window; i++)
            {
                double v = 0.5 * (mix[(start + i) * 2] + mix[(start + i) * 2 + 1]);
                sum += v * v;
                // A Hann window fades both ends to zero, so the cut edges don't smear the
                // spectrum. The loudness sum uses the unfaded value.
                mono[i] = v * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (window - 1)));
            }
            // The tiny addend keeps the logarithm finite for pure silence, which then reads -200
            // dB.
            double db = 10 * Math.Log10(sum / window + 1e-20);
            // Revs at the middle of the window: for t = 0.25 that is (0.25 + 0.085) * 60, frame
            // 20.
            float r = rpm[Math.Min(frames - 1, (int)((t + window / 2.0 / Rate) * 60))];
            double pitch = car.minEngineSoundPitch + (car.maxEngineSoundPitch - car.minEngineSoundPitch) * Math.Clamp(r / car.maxEngineRPM, 0, 1);
            double want = VehicleSounds.EngineBaseHz * pitch;
            double peak = PeakFrequency(mono, 60, 400);
            output.WriteLine($"{t,5:F2} {r,6:F0} {db,9:F1} {peak,8:F1} {want,11:F1}");
            Assert.True(db > -40, $"the car is heard at {t:F2} s ({db:F1} dBFS)");
            // Windows at lower revs are printed and checked for loudness, but don't count in the
            // pitch comparison.
            if (r > 2500f) { expected.Add(want); measured.Add(peak); }
        }
        float loudest = mix.Max(MathF.Abs);
        output.WriteLine($"peak sample {loudest:F3}; {measured.Count} windows above 2500 rpm");
        Assert.True(loudest < 1f, "no clipping");
        // Also guards the statistics below, since Average throws on an empty list.
        Assert.True(measured.Count >= 6, "the engine revs up");
        // The strongest engine partial sits on the firing frequency the revs call for (within 8%) and moves with it.
        int near = expected.Zip(measured, (e, m) => Math.Abs(m - e) / e < 0.08 ? 1 : 0).Sum();
        double corr = Correlation(expected, measured);
        output.WriteLine($"{near} of {measured.Count} windows within 8%, correlation {corr:F3}");
        Assert.True(near >= measured.Count * 0.8, $"{near} of {measured.Count}");
        Assert.True(corr > 0.9, $"correlation {corr:F3}");
    }

    /// <summary>
    /// Returns the frequency of the strongest bin between lo and hi, or 0 if none there has any
    /// energy. Squared magnitudes are enough for comparing, so no root is taken.
    /// </summary>
    static double PeakFrequency(double[] x, double lo, double hi)
    {
        int n = x.Length;
        // Fft overwrites its input, so it works on a copy and the caller's samples survive.
        var re = (double[])x.Clone();
        var im = new double[n];
        Fft(re, im);
        double best = 0, bestHz = 0;
        // Starts at 1 to skip the constant part and ends at n / 2, because the upper half mirrors
        // the lower one for real input.
        for (int k = 1; k < n / 2; k++)
        {
            double hz = k * (double)Rate / n;
            if (hz < lo || hz > hi) continue;
            double m = re[k] * re[k] + im[k] * im[k];
            if (m > best) { best = m; bestHz = hz; }
        }
        return bestHz;
    }

    /// <summary>
    /// In-place radix-2 transform; the length must be a power of two. The first loop puts the
    /// samples in bit-reversed order, the second joins blocks of doubling length.
    /// </summary>
    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            // Swapping only when i < j moves each pair once. With n = 8, index 1 (001) trades with
            // 4 (100), and at i = 4 nothing is swapped back.
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(a * k), wi = Math.Sin(a * k);
                    int p = i + k, q = i + k + len / 2;
                    double tr = re[q] * wr - im[q] * wi, ti = re[q] * wi + im[q] * wr;
                    // The q half is written first because it needs the old p values, which the
                    // next line changes.
                    re[q] = re[p] - tr; im[q] = im[p] - ti;
                    re[p] += tr; im[p] += ti;
                }
        }
    }

    /// <summary>
    /// Pearson correlation of two lists of equal length, from -1 to 1. If one list is constant, the
    /// small addend makes the result 0 instead of NaN.
    /// </summary>
    static double Correlation(List<double> a, List<double> b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Count; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return sab / Math.Sqrt(saa * sbb + 1e-20);
    }

    static void WriteWav(string path, float[] stereo)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        // Two bytes for each 16-bit sample. The header size below is this plus 36, the header
        // bytes that follow the size field.
        int bytes = stereo.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamped before the cast, so a sample beyond full scale stays at the limit instead of
        // wrapping to the other sign.
        foreach (var s in stereo) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
    }
}
