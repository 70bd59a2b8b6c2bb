using System.Runtime.CompilerServices;

namespace Sandbox.Engine.Audio;

[InlineArray(Mixer.MaxFilters)]
internal struct FilterChain
{
    BiquadCoeffs first;
}

/// <summary>What the mixer needs of one audible voice, as the game saw it at the last effects pass.</summary>
internal struct VoiceParams
{
    /// <summary>Voice slot; the mixer keeps its cursor and filter state per slot.</summary>
    public int Slot;
    /// <summary>Changes when the slot is given to a new voice.</summary>
    public int Generation;
    /// <summary>Changes on play, stop and seek: the mixer then takes <see cref="Position"/> as its cursor.</summary>
    public int Serial;
    public SoundClip Clip;
    /// <summary>Clip seconds.</summary>
    public double Position;
    public float Pitch;
    public float GainLeft, GainRight;
    public bool Loop;
    public int FilterCount;
    public FilterChain Filters;
}

/// <summary>One published set of voices. The main thread writes one while the mixer reads another.</summary>
internal sealed class MixSnapshot
{
    public VoiceParams[] Voices = new VoiceParams[64];
    public int Count;

    public ref VoiceParams Add()
    {
        if (Count == Voices.Length) Array.Resize(ref Voices, Voices.Length * 2);
        ref var v = ref Voices[Count++];
        v = default;
        return ref v;
    }

    public void Clear()
    {
        // Drop clip references so old snapshots don't keep clips alive.
        Array.Clear(Voices, 0, Count);
        Count = 0;
    }
}

/// <summary>
/// Three snapshots rotated lock-free: the writer fills its own, swaps it into the pending place; the reader
/// swaps the pending one out when it is newer. Neither side ever waits for the other.
/// </summary>
internal sealed class SnapshotExchange
{
    const int Fresh = 4;
    readonly MixSnapshot[] buffers = { new(), new(), new() };
    int back = 0, front = 2;
    int pending = 1;

    /// <summary>Writer side: the snapshot to fill (cleared).</summary>
    public MixSnapshot BeginWrite()
    {
        var s = buffers[back];
        s.Clear();
        return s;
    }

    public void Publish()
    {
        int previous = Interlocked.Exchange(ref pending, back | Fresh);
        back = previous & 3;
    }

    /// <summary>Reader side: the newest snapshot; <paramref name="isNew"/> when it changed since the last call.</summary>
    public MixSnapshot Acquire(out bool isNew)
    {
        isNew = (Volatile.Read(ref pending) & Fresh) != 0;
        if (isNew)
        {
            int previous = Interlocked.Exchange(ref pending, front);
            front = previous & 3;
        }
        return buffers[front];
    }
}
