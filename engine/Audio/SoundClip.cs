using Sandbox.Engine.Core;

namespace Sandbox.Engine.Audio;

/// <summary>
/// Interleaved float PCM, mono or stereo. The sample data is copied at creation and never changes, so the
/// mixer thread reads it without locking.
/// </summary>
public sealed class SoundClip : EngineObject
{
    public const int MinFrequency = 8000;
    public const int MaxFrequency = 192000;

    readonly float[] samples;

    SoundClip(string name, float[] samples, int channels, int frequency) : base(name)
    {
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
        FrameCount = samples.Length / channels;
        Length = (float)((double)FrameCount / frequency);
    }

    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }
    internal double LengthDouble => (double)FrameCount / Frequency;

    /// <summary>The interleaved samples (read only).</summary>
    public ReadOnlySpan<float> Samples => samples;
    internal float[] Data => samples;

    /// <summary>
    /// A clip from interleaved samples (copied; NaN and infinities become 0). Null, with a log line, for
    /// missing samples, a channel count other than 1 or 2, or a frequency outside 8..192 kHz.
    /// </summary>
    public static SoundClip? Create(string name, float[]? samples, int channels, int frequency)
    {
        name ??= "clip";
        if (samples is null) { Log.Warning($"Sound clip '{name}': no samples"); return null; }
        if (channels is < 1 or > 2) { Log.Warning($"Sound clip '{name}': {channels} channels (1 or 2 supported)"); return null; }
        if (frequency is < MinFrequency or > MaxFrequency) { Log.Warning($"Sound clip '{name}': frequency {frequency} Hz out of range"); return null; }
        int frames = samples.Length / channels;
        var copy = new float[frames * channels];
        for (int i = 0; i < copy.Length; i++)
        {
            float s = samples[i];
            copy[i] = float.IsFinite(s) ? s : 0f;
        }
        return new SoundClip(name, copy, channels, frequency);
    }

    /// <summary>Reads a WAV file; null (and a log line) when it is missing or malformed.</summary>
    public static SoundClip? FromWav(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) { Log.Warning($"Sound clip '{path}': {e.Message}"); return null; }
        return FromWav(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Decodes WAV bytes (integer PCM of 8, 16, 24 or 32 bits, or 32/64-bit float; mono or stereo).</summary>
    public static SoundClip? FromWav(ReadOnlySpan<byte> bytes, string name = "wav")
    {
        if (!WavReader.TryDecode(bytes, out var samples, out int channels, out int frequency, out var error))
        {
            Log.Warning($"Sound clip '{name}': {error}");
            return null;
        }
        if (frequency is < MinFrequency or > MaxFrequency) { Log.Warning($"Sound clip '{name}': frequency {frequency} Hz out of range"); return null; }
        return new SoundClip(name, samples!, channels, frequency);
    }
}
