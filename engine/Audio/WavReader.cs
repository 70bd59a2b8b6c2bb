/*
 * Turns WAV bytes into the float samples that SoundClip.FromWav wraps in a clip. TryDecode walks
 * the chunks in file order, remembers the format fields, and passes the first data chunk to
 * Decode, which checks the format and converts sample by sample. Bad input comes back as false
 * with an error text that FromWav logs. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Sandbox.Engine.Audio;

/// <summary>RIFF/WAVE decoding into interleaved floats. Every length is checked against the buffer.</summary>
internal static class WavReader
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;
    /// <summary>
    /// Counted in frames, so the time allowed depends on the rate: 86,400,000 frames last only 15
    /// minutes at 96 kHz.
    /// </summary>
    const int MaxFrames = 48000 * 60 * 30; // half an hour at 48 kHz is plenty for a game clip

    /// <summary>
    /// On false, samples is null, but channels and frequency may already hold values from the
    /// format chunk.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> b, out float[]? samples, out int channels, out int frequency, out string error)
    {
        samples = null; channels = 0; frequency = 0;
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) { error = "not a RIFF/WAVE file"; return false; }

        int pos = 12;
        bool haveFormat = false;
        ushort format = 0, bits = 0, blockAlign = 0;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (Tag(b, pos, "fmt "))
            {
                if (size < 16 || size > (uint)(b.Length - body)) { error = "truncated format chunk"; return false; }
                var f = b.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped so that a huge rate can't turn negative in the cast; FromWav then rejects
                // it by range.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) { error = "truncated extensible format chunk"; return false; }
                    // The extensible header carries the real format code in the first two bytes of
                    // its sub-format field.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(b, pos, "data"))
            {
                if (!haveFormat) { error = "data chunk before the format chunk"; return false; }
                // A truncated data chunk keeps the frames that are there.
                int avail = (int)Math.Min(size, (uint)(b.Length - body));
                return Decode(b.Slice(body, avail), format, bits, blockAlign, channels, out samples, out error);
            }
            // Chunks are padded to even length: size 5 at body 20 gives 26. The sum is a long
            // because size can exceed int.
            long next = (long)body + size + (size & 1);
            if (next > b.Length) break;
            pos = (int)next;
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }

    static bool Decode(ReadOnlySpan<byte> d, ushort format, ushort bits, ushort blockAlign, int channels, out float[]? samples, out string error)
    {
        samples = null;
        if (channels is < 1 or > 2) { error = $"{channels} channels (1 or 2 supported)"; return false; }
        int bytesPer = bits / 8;
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok) { error = $"unsupported sample format {format} with {bits} bits"; return false; }
        // Also keeps blockAlign above zero for the division below; 16-bit stereo needs 2 * 2 = 4.
        if (blockAlign != bytesPer * channels) { error = "block size does not match the sample format"; return false; }
        // A partial last frame is dropped: 10 bytes in blocks of 4 give 2 frames.
        int frames = d.Length / blockAlign;
        if (frames > MaxFrames) { error = "clip too long"; return false; }
        var s = new float[frames * channels];
        for (int i = 0; i < s.Length; i++)
        {
            var p = d.Slice(i * bytesPer, bytesPer);
            // Eight-bit samples are unsigned around 128, so 0 becomes -1. For 24 bits, the sbyte
            // cast carries the sign into the upper bits.
            float v = (format, bits) switch
            {
                (FormatPcm, 8) => (p[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                (FormatPcm, 24) => ((p[0] | (p[1] << 8) | ((sbyte)p[2] << 16))) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(p),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(p),
            };
            // A double too large for float becomes infinity in the cast, and so 0 rather than 1.
            s[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        samples = s;
        error = "";
        return true;
    }

    /// <summary>
    /// Does no length check itself; callers must ensure four bytes exist at the offset.
    /// </summary>
    static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}
