using Sandbox.Engine.Audio;

namespace Sandbox.Engine.Core;

public sealed partial class Host
{
    AudioAccess? audio;

    /// <summary>The audio state of this host: playing voices and the mixer, for tests and tools.</summary>
    public AudioAccess Audio => audio ??= new AudioAccess(ctx);
}

/// <summary>One playing voice as the game sees it.</summary>
public readonly record struct VoiceInfo(SoundClip Clip, SoundSource Source, float Gain, float Pitch, float Position, bool IsOneShot);

/// <summary>Test access to a host's audio.</summary>
public sealed class AudioAccess
{
    readonly EngineContext ctx;

    internal AudioAccess(EngineContext ctx) { this.ctx = ctx; }

    AudioModule M => ctx.Modules.Get<AudioModule>() ?? throw new InvalidOperationException("The audio module is not registered");

    /// <summary>Voices that are playing (not paused), source creation order, the clip before its one-shots.</summary>
    public IReadOnlyList<VoiceInfo> Voices
    {
        get
        {
            var m = M;
            var list = new List<VoiceInfo>();
            foreach (var s in m.Sources)
            {
                if (!s.IsAlive) continue;
                float gain = m.SourceGain(s);
                if (s.main.Active && !s.main.Paused)
                    list.Add(new VoiceInfo(s.main.Clip!, s, gain, s.Pitch, (float)s.main.Position, false));
                foreach (var v in s.oneShots)
                    if (v.Active && !v.Paused)
                        list.Add(new VoiceInfo(v.Clip!, s, gain * v.VolumeScale, s.Pitch, (float)v.Position, true));
            }
            return list;
        }
    }

    /// <summary>Name of the sound device in use ("null" when silent).</summary>
    public string OutputName => M.Output.Name;

    public int SampleRate => Mixer.OutputRate;

    /// <summary>
    /// Renders interleaved stereo from the voices handed over in the last effects pass, on the calling
    /// thread. Only for hosts without a real device (the device's thread is the mixer's only caller there).
    /// </summary>
    public void RenderBlock(Span<float> stereo)
    {
        var m = M;
        if (m.Output is not NullAudioDevice) throw new InvalidOperationException("The sound device's thread renders this host's audio");
        m.Mixer.Render(stereo);
    }
}
