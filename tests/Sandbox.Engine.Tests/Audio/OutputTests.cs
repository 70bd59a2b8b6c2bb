/*
 * Covers how the host picks an audio output, and that the choice has no influence on playback
 * state. A device is injected through the host options: if it starts, it receives the mixer as a
 * source to pull from, and if it refuses, the host falls back to the null output. FakeDevice plays
 * both parts and lets the test act as the sound card. Manual rendering through the host belongs to
 * the null output only.
 */
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using static Sandbox.Engine.Tests.Audio.AudioFixture;

namespace Sandbox.Engine.Tests.Audio;

public class OutputTests
{
    /// <summary>A device that either refuses to open or hands its source to the test, which pulls blocks itself.</summary>
    sealed class FakeDevice(bool opens) : IAudioOutput
    {
        /// <summary>
        /// Set only by a successful Start, so tests may dereference it just for a device created
        /// with opens: true.
        /// </summary>
        public IPcmSource? Source;
        public bool Disposed;
        public string Name => "fake";
        public bool Start(IPcmSource source, out string? failure)
        {
            failure = opens ? null : "no card";
            if (opens) Source = source;
            return opens;
        }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void HeadlessHostUsesTheNullDeviceQuietly()
    {
        using var host = Host.Headless();
        Assert.Equal("null", host.Audio.OutputName);
        Assert.Equal(48000, host.Audio.SampleRate);
        Assert.False(host.Log.Contains("Audio:"));
    }

    [Fact]
    public void DeviceThatFailsFallsBackToSilenceWithALogLine()
    {
        var device = new FakeDevice(opens: false);
        using var host = Host.Headless(new HostOptions().With<IAudioOutput>(device));
        Assert.Equal("null", host.Audio.OutputName);
        Assert.True(host.Log.Contains("no sound device (no card)", LogLevel.Warning));
        Assert.True(device.Disposed);
        var s = Source(Tone(440, 0.5f));
        // Playback has to advance without a device: the 0.5 s clip is still going after 0.3 s and
        // finished after 0.6 s.
        host.RunFor(0.3f, 0.01f);
        Assert.True(s.IsPlaying);
        host.RunFor(0.3f, 0.01f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void OpenDeviceIsFedByTheMixerAndClosedWithTheHost()
    {
        var device = new FakeDevice(opens: true);
        var host = Host.Headless(new HostOptions().With<IAudioOutput>(device));
        Assert.Equal("fake", host.Audio.OutputName);
        Source(Constant(0.3f), loop: true);
        host.Frame(0.01f);
        var block = new float[256];
        device.Source!.Render(block);
        Assert.Equal(0.3f, block[10], 4);
        // Once a device is open it is the one pulling blocks, so a manual render is refused with
        // an exception.
        Assert.Throws<InvalidOperationException>(() => host.Audio.RenderBlock(block));
        host.Dispose();
        Assert.True(device.Disposed);
    }

    [Fact]
    public void PlaybackStateIsTheSameWithAndWithoutADevice()
    {
        List<(bool, float)> Run(IAudioOutput? device)
        {
            var o = new HostOptions();
            if (device is not null) o.With(device);
            using var host = Host.Headless(o);
            var a = Source(Tone(440, 0.4f));
            var b = Source(Tone(440, 0.3f), loop: true);
            b.Pitch = 1.7f;
            var trace = new List<(bool, float)>();
            for (int i = 0; i < 60; i++)
            {
                // The script covers a pitch change, a pause and a one-shot that ends within the 60
                // frames, so the trace records each kind of transition.
                if (i == 20) a.Pitch = 0.5f;
                if (i == 30) b.Pause();
                if (i == 40) b.UnPause();
                host.Frame(1f / 60f);
                if (device is FakeDevice f) f.Source!.Render(new float[1600]); // the device pulls as it likes
                trace.Add((a.IsPlaying, a.PlayTime));
                trace.Add((b.IsPlaying, b.PlayTime));
            }
            return trace;
        }
        // Times are compared without tolerance, so playback position must come from the game's
        // clock and not from how much audio was pulled.
        Assert.Equal(Run(null), Run(new FakeDevice(opens: true)));
    }
}
