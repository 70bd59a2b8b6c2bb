/*
 * Checks the game's music: the composed loops repeat exactly and stay within set loudness and
 * length, a host with the game's content has them as clips with one shared group, and a folder of
 * wav files can be read even when one is broken. Compose is called without a host, while the clip,
 * group and folder checks make a headless one first. The folder test writes its own input, with
 * Wav building a valid file in memory.
 */
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Xunit.Abstractions;

namespace Sandbox.Game.Tests.Services;

public class MusicContentTests(ITestOutputHelper output)
{
    [Fact]
    public void The_composed_loops_are_the_same_every_time_audible_and_within_range()
    {
        for (int i = 0; i < MusicContent.TrackCount; i++)
        {
            var a = MusicContent.Compose(i);
            var b = MusicContent.Compose(i);
            Assert.Equal(a, b);
            double sum = 0;
            float peak = 0;
            foreach (float s in a) { sum += s * s; peak = MathF.Max(peak, MathF.Abs(s)); }
            double rms = Math.Sqrt(sum / a.Length);
            output.WriteLine($"{MusicContent.TrackName(i)}: {a.Length / 22050.0:F2} s, peak {peak:F2}, rms {rms:F3}");
            Assert.InRange(peak, 0.79f, 0.81f);
            Assert.InRange(rms, 0.05, 0.5);
            // Samples divided by 22050 a second give the length, so a loop must have between 88200
            // and 352800 samples.
            Assert.InRange(a.Length / 22050.0, 4.0, 16.0);
        }
    }

    [Fact]
    public void Every_host_has_the_loops_and_a_music_group()
    {
        using var host = Host.Headless(new HostOptions { Content = GameContent.Register });
        var clips = MusicContent.Clips();
        Assert.Equal(MusicContent.TrackCount, clips.Count);
        Assert.All(clips, c => Assert.True(c.Length > 4f));
        // The getter must hand back the same group each time, or a volume set through one would be
        // lost on the next.
        Assert.Same(MusicContent.Group, MusicContent.Group);
        // NaN goes first, so that the following call also shows the group still takes a volume
        // afterwards; 2 is cut to 1.
        MusicContent.SetVolume(float.NaN);
        MusicContent.SetVolume(2f);
        Assert.Equal(1f, MusicContent.Group.Volume);
    }

    [Fact]
    public void Wav_files_in_the_music_folder_are_read_and_a_broken_one_is_skipped()
    {
        using var host = Host.Headless(new HostOptions());
        var dir = Directory.CreateTempSubdirectory("music-folder");
        try
        {
            // 4410 samples at 22050 a second last 0.2 seconds, the length checked below.
            File.WriteAllBytes(Path.Combine(dir.FullName, "b-good.wav"), Wav(new short[4410], 22050));
            // Four bytes cannot hold a wav header. This file accounts for the one warning; the
            // text file must not add another.
            File.WriteAllBytes(Path.Combine(dir.FullName, "a-broken.wav"), [1, 2, 3, 4]);
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "not music");
            var clips = MusicContent.LoadFolder(dir.FullName);
            var only = Assert.Single(clips);
            Assert.Equal("b-good", only.Name);
            Assert.Equal(0.2f, only.Length, 3);
            Assert.Equal(1, host.Log.Count(LogLevel.Warning));
            Assert.Empty(MusicContent.LoadFolder(Path.Combine(dir.FullName, "missing")));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Builds a 16-bit mono PCM file. Sizes are in bytes, two a sample: 4410 samples give a data
    /// size of 8820 and a RIFF size of 36 more, 8856.
    /// </summary>
    static byte[] Wav(short[] samples, int rate)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return m.ToArray();
    }
}
