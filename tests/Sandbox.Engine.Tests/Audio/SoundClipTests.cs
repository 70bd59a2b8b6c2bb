/*
 * Tests creating clips from raw samples and decoding them from WAV data. Bad input is expected to
 * give null and a warning naming the clip or path, never an exception, which is why a host with a
 * log is open in each test. The Wav helper writes RIFF bytes in memory, and its optional arguments
 * break single fields. GoodFiles and BadFiles feed those bytes to the decoding tests, and one test
 * goes through a real file.
 */
using System.Buffers.Binary;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Audio;

public class SoundClipTests
{
    /// <summary>
    /// Length is whole frames divided by rate: 9601 stereo samples make 4800 frames, and 4800 /
    /// 48000 = 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(1, 48000, 4800, 0.1f)]
    [InlineData(2, 44100, 44100, 0.5f)]
    [InlineData(2, 48000, 9601, 0.1f)] // a dangling half frame is dropped
    public void CreateReportsFormatAndLength(int channels, int rate, int samples, float length)
    {
        using var host = Host.Headless();
        var clip = SoundClip.Create("c", new float[samples], channels, rate)!;
        Assert.Equal((channels, rate, "c"), (clip.Channels, clip.Frequency, clip.Name));
        Assert.Equal(length, clip.Length, 5);
    }

    /// <summary>
    /// One and two channels are accepted elsewhere in these tests; zero and three are refused, as
    /// are rates of zero and a million.
    /// </summary>
    [Theory]
    [InlineData(0, 48000)]
    [InlineData(3, 48000)]
    [InlineData(1, 0)]
    [InlineData(1, 1_000_000)]
    public void CreateRejectsBadFormats(int channels, int rate)
    {
        using var host = Host.Headless();
        Assert.Null(SoundClip.Create("bad", new float[100], channels, rate));
        Assert.True(host.Log.Contains("Sound clip 'bad'", LogLevel.Warning));
    }

    [Fact]
    public void CreateCopiesAndCleansSamples()
    {
        using var host = Host.Headless();
        Assert.Null(SoundClip.Create("none", null, 1, 48000));
        var src = new[] { 0.5f, float.NaN, float.PositiveInfinity, -0.25f };
        var clip = SoundClip.Create("c", src, 1, 48000)!;
        // Altering the source array afterwards shows that the clip holds its own copy. NaN and
        // infinity have been replaced by 0, while ordinary values are kept.
        src[0] = 0.9f;
        Assert.Equal(new[] { 0.5f, 0f, 0f, -0.25f }, clip.Samples.ToArray());
    }

    /// <summary>A WAV file with the given format and raw sample bytes; chunk sizes can be overridden to make it malformed.</summary>
    static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, int? fmtSize = null, ushort? blockAlign = null, bool dataFirst = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 and patched once the total is known. It excludes the first
        // 8 bytes, the tag and the size field itself.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        void Fmt()
        {
            // Overriding fmtSize changes only the declared size; the body written is still 16
            // bytes.
            w.Write("fmt "u8); w.Write(fmtSize ?? 16);
            w.Write(format); w.Write(channels); w.Write(rate);
            ushort align = blockAlign ?? (ushort)(channels * bits / 8);
            w.Write(rate * align); w.Write(align); w.Write(bits);
        }
        // RIFF chunks are padded to an even length, and the pad byte is not part of the declared
        // size. The three-byte pcm8 case depends on this.
        void Data() { w.Write("data"u8); w.Write(data.Length); w.Write(data); if ((data.Length & 1) == 1) w.Write((byte)0); }
        // The normal layout opens with an unknown chunk of odd size, so the decoder must skip both
        // its 3 bytes and the padding to find fmt.
        if (dataFirst) { Data(); Fmt(); } else { w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0); Fmt(); Data(); }
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    /// <summary>
    /// Samples are scaled to -1 through 1. Eight-bit data is unsigned around 128, so 255 becomes
    /// 127 / 128; 16-bit 0x4000 is 16384 / 32768 = 0.5, stored low byte first. Float data beyond
    /// the range is clamped, as -2 becomes -1.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> GoodFiles => new()
    {
        { "pcm8", Wav(1, 1, 48000, 8, new byte[] { 128, 255, 0 }), 1, new[] { 0f, 127 / 128f, -1f } },
        { "pcm16", Wav(1, 1, 44100, 16, new byte[] { 0x00, 0x40, 0x00, 0x80 }), 1, new[] { 0.5f, -1f } },
        { "pcm24 stereo", Wav(1, 2, 48000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), 2, new[] { 0.5f, -0.5f } },
        { "float32", Wav(3, 1, 48000, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-2f)).ToArray()), 1, new[] { 0.25f, -1f } },
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void WavDecodesSampleFormats(string name, byte[] file, int channels, float[] expected)
    {
        using var host = Host.Headless();
        var clip = SoundClip.FromWav(file, name)!;
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(expected, clip.Samples.ToArray());
    }

    /// <summary>
    /// Each file breaks one rule. For example, 16-bit stereo needs a block size of 4 but the file
    /// declares 3. The 36-byte cut ends four bytes into the fmt body, after 12 bytes of RIFF
    /// header, 12 of LIST chunk and 8 of fmt header.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not riff", "RIFX0000WAVEfmt "u8.ToArray() },
        { "truncated fmt", Wav(1, 1, 48000, 16, new byte[4], fmtSize: 400) },
        { "data before fmt", Wav(1, 1, 48000, 16, new byte[4], dataFirst: true) },
        { "three channels", Wav(1, 3, 48000, 16, new byte[12]) },
        { "odd bits", Wav(1, 1, 48000, 12, new byte[4]) },
        { "wrong block size", Wav(1, 2, 48000, 16, new byte[8], blockAlign: 3) },
        { "compressed", Wav(2, 1, 48000, 16, new byte[4]) },
        { "zero rate", Wav(1, 1, 0, 16, new byte[4]) },
        { "header only", Wav(1, 1, 48000, 16, new byte[4]).AsSpan(0, 36).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void MalformedWavReturnsNullAndLogs(string name, byte[] file)
    {
        using var host = Host.Headless();
        Assert.Null(SoundClip.FromWav(file, name));
        Assert.True(host.Log.Contains($"Sound clip '{name}'", LogLevel.Warning));
    }

    [Fact]
    public void WavFromAMissingFileReturnsNull()
    {
        using var host = Host.Headless();
        // The random directory name ensures the path does not exist, and the warning must contain
        // it in full.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "x.wav");
        Assert.Null(SoundClip.FromWav(path));
        Assert.True(host.Log.Contains(path, LogLevel.Warning));
    }

    [Fact]
    public void WavFileRoundTripsThroughDisk()
    {
        using var host = Host.Headless();
        var path = Path.Combine(Path.GetTempPath(), $"sandbox-audio-{Guid.NewGuid()}.wav");
        // The finally block removes the temporary file even when an assertion fails.
        try
        {
            // The bytes form 0x2000, and 8192 / 32768 = 0.25. With no name passed, the clip takes
            // the file name without its extension.
            File.WriteAllBytes(path, Wav(1, 1, 48000, 16, new byte[] { 0x00, 0x20 }));
            var clip = SoundClip.FromWav(path)!;
            Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.Name);
            Assert.Equal(0.25f, clip.Samples[0]);
        }
        finally { File.Delete(path); }
    }
}
