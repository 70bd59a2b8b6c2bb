/*
 * Builds synthetic clips, listeners and sources for the audio tests, and measures what the mixer
 * renders. A test creates a host, makes clips with Tone or Constant, attaches them through Source,
 * and runs a frame before calling Render. The returned buffer is interleaved stereo at 48 kHz, so
 * even indices are left and odd ones right, which Rms relies on.
 */
using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Tests.Audio;

/// <summary>Small helpers shared by the audio tests: synthetic clips, a listener, output measurements.</summary>
internal static class AudioFixture
{
    public static SoundClip Tone(float hz, float seconds = 1f, float amplitude = 0.5f, int rate = 48000, int channels = 1)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return SoundClip.Create($"tone{hz}", s, channels, rate)!;
    }

    public static SoundClip Constant(float value, float seconds = 1f, int rate = 48000)
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, value);
        return SoundClip.Create("dc", s, 1, rate)!;
    }

    public static SoundListener Listener(Vector3 at = default)
    {
        var o = new SceneObject("Listener");
        o.Transform.Position = at;
        return o.Add<SoundListener>();
    }

    public static SoundSource Source(SoundClip? clip, Vector3 at = default, bool loop = false, bool play = true)
    {
        var o = new SceneObject("Source");
        o.Transform.Position = at;
        var s = o.Add<SoundSource>();
        // PlayOnEnable starts out true, so it is cleared here to leave the play argument in
        // charge. The clip must be set before Play, because changing it stops playback.
        s.PlayOnEnable = false;
        s.Clip = clip;
        s.Loop = loop;
        if (play) s.Play();
        return s;
    }

    /// <summary>Renders the given seconds of output after a warm-up (filter transients), returns it.</summary>
    public static float[] Render(Host host, float seconds = 0.1f, float warmUp = 0.02f)
    {
        // Two floats per frame: 0.02 s gives 960 frames, or 1920 floats. These are rendered and
        // dropped, so the clip has moved on by that much.
        var warm = new float[(int)(warmUp * 48000) * 2];
        host.Audio.RenderBlock(warm);
        var buf = new float[(int)(seconds * 48000) * 2];
        host.Audio.RenderBlock(buf);
        return buf;
    }

    public static float Rms(float[] stereo, int channel)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < stereo.Length; i += 2) { sum += stereo[i] * (double)stereo[i]; n++; }
        // Max keeps an empty buffer at 0 instead of dividing zero by zero.
        return (float)Math.Sqrt(sum / Math.Max(1, n));
    }

    public static float Db(float ratio) => 20f * MathF.Log10(ratio);
}
