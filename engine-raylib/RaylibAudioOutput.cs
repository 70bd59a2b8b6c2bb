using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Sandbox.Engine.Raylib;

/// <summary>Hooks the Raylib sound output into a host's options.</summary>
public static class RaylibAudio
{
    public static void Configure(HostOptions o) => o.With<IAudioOutput>(new RaylibAudioOutput());
}

/// <summary>
/// A 48 kHz stereo float stream. The device's own audio thread asks for frames through the stream callback
/// and the mixer renders them right there, so the game thread never waits on audio.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // Raylib has one audio device per process and its callback carries no user pointer, so the source
    // being fed lives here.
    static IPcmSource? feeding;
    static readonly object gate = new();

    Raylib_cs.AudioStream stream;
    bool deviceOpen, streamOpen;
    IPcmSource? owned;

    public string Name => "raylib";

    public bool Start(IPcmSource source, out string? failure)
    {
        failure = null;
        if (source.SampleRate <= 0 || source.Channels is < 1 or > 2) { failure = "unsupported mixer format"; return false; }
        lock (gate)
        {
            if (feeding is not null) { failure = "the sound device is already in use"; return false; }
            using var quiet = QuietAudioProbe.Begin();
            try
            {
                RL.InitAudioDevice();
                deviceOpen = true;
                if (!RL.IsAudioDeviceReady()) { failure = "no audio device could be opened"; Close(); return false; }
                stream = RL.LoadAudioStream((uint)source.SampleRate, 32, (uint)source.Channels);
                streamOpen = true;
                if (!RL.IsAudioStreamValid(stream)) { failure = "the audio stream could not be created"; Close(); return false; }
                owned = source;
                Volatile.Write(ref feeding, source);
                RL.SetAudioStreamCallback(stream, &Fill);
                RL.PlayAudioStream(stream);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                failure = "the native audio library is missing: " + e.Message;
                Close();
                return false;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var src = Volatile.Read(ref feeding);
        int channels = src?.Channels ?? 2;
        var span = new Span<float>(buffer, (int)frames * channels);
        if (src is null) { span.Clear(); return; }
        // Nothing may unwind into native code.
        try { src.Render(span); }
        catch { span.Clear(); }
    }

    void Close()
    {
        if (streamOpen)
        {
            try { RL.StopAudioStream(stream); } catch (Exception) { /* closing anyway */ }
            if (ReferenceEquals(feeding, owned)) Volatile.Write(ref feeding, null);
            try { RL.UnloadAudioStream(stream); } catch (Exception) { /* closing anyway */ }
            streamOpen = false;
        }
        if (owned is not null && ReferenceEquals(feeding, owned)) Volatile.Write(ref feeding, null);
        owned = null;
        if (deviceOpen)
        {
            try { RL.CloseAudioDevice(); } catch (Exception) { /* closing anyway */ }
            deviceOpen = false;
        }
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}
