namespace Sandbox.Engine.Audio;

/// <summary>Something that renders interleaved float PCM on request (the mixer).</summary>
public interface IPcmSource
{
    int SampleRate { get; }
    int Channels { get; }
    /// <summary>Fills the span (whole frames); called from the output's own thread.</summary>
    void Render(Span<float> interleaved);
}

/// <summary>
/// A sound device. It pulls blocks from the source on a thread of its own and never blocks the caller of
/// <see cref="Start"/> once it returns.
/// </summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }
    /// <summary>Opens the device and starts pulling; false (with a reason) when no device can be used.</summary>
    bool Start(IPcmSource source, out string? failure);
}

/// <summary>Plays nothing. Playback state still advances with the game clock, as with a device.</summary>
public sealed class NullAudioDevice : IAudioOutput
{
    public string Name => "null";
    public bool Start(IPcmSource source, out string? failure) { failure = null; return true; }
    public void Dispose() { }
}
