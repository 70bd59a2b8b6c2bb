namespace Sandbox.Engine.Audio;

/// <summary>
/// Mixes the published voices into interleaved stereo floats at 48 kHz, block by block: linear resampling
/// for pitch and clip rate, the source's filters, then gains ramped across the block. It follows its own
/// play cursors and takes the game's position again on play, stop or seek, or when the two drift apart.
/// One thread renders at a time; nothing is allocated per block once the voice count has peaked.
/// </summary>
internal sealed class Mixer : IPcmSource
{
    public const int OutputRate = 48000;
    public const int OutputChannels = 2;
    public const int BlockFrames = 512;
    public const int MaxFilters = 4;
    /// <summary>Drift (in real seconds) between the mixer's cursor and the game's position that forces a re-sync.</summary>
    const double ResyncSeconds = 0.25;

    struct VoiceState
    {
        public int Generation, Serial;
        public bool Known, Finished;
        public double Cursor; // clip frames
        public float LastLeft, LastRight;
    }

    readonly SnapshotExchange exchange = new();
    VoiceState[] states = new VoiceState[64];
    float[] filterState = new float[64 * MaxFilters * 4];
    readonly float[] scratch = new float[BlockFrames * 2];

    public int SampleRate => OutputRate;
    public int Channels => OutputChannels;

    /// <summary>Main thread: the snapshot to fill for this frame.</summary>
    public MixSnapshot BeginWrite() => exchange.BeginWrite();
    /// <summary>Main thread: hands the filled snapshot to the mixer.</summary>
    public void Publish() => exchange.Publish();

    public void Render(Span<float> output)
    {
        int frames = output.Length / OutputChannels;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            var snap = exchange.Acquire(out bool isNew);
            MixBlock(snap, isNew, output.Slice(done * OutputChannels, n * OutputChannels), n);
            done += n;
        }
        output[(frames * OutputChannels)..].Clear();
    }

    void MixBlock(MixSnapshot snap, bool isNew, Span<float> output, int frames)
    {
        output.Clear();
        var voices = snap.Voices;
        for (int i = 0; i < snap.Count; i++)
        {
            ref var v = ref voices[i];
            var clip = v.Clip;
            if (clip is null || clip.FrameCount == 0 || v.Slot < 0) continue;
            EnsureSlot(v.Slot);
            ref var st = ref states[v.Slot];
            if (!st.Known || st.Generation != v.Generation)
            {
                st.Known = true;
                st.Generation = v.Generation;
                st.Serial = v.Serial;
                st.Finished = false;
                st.Cursor = v.Position * clip.Frequency;
                st.LastLeft = v.GainLeft; st.LastRight = v.GainRight;
                filterState.AsSpan(v.Slot * MaxFilters * 4, MaxFilters * 4).Clear();
            }
            else if (st.Serial != v.Serial || (isNew && Drifted(in st, in v, clip)))
            {
                st.Serial = v.Serial;
                st.Finished = false;
                st.Cursor = v.Position * clip.Frequency;
            }
            if (st.Finished) continue;

            double step = v.Pitch * (double)clip.Frequency / OutputRate;
            bool silent = v.GainLeft == 0f && v.GainRight == 0f && st.LastLeft == 0f && st.LastRight == 0f;
            if (silent)
            {
                // Keep time without rendering (filters rest in silence anyway).
                Advance(ref st, clip, v.Loop, step * frames);
                continue;
            }
            int ch = clip.Channels;
            var block = scratch.AsSpan(0, frames * ch);
            Resample(ref st, clip, v.Loop, step, block, frames);
            var fs = filterState.AsSpan(v.Slot * MaxFilters * 4, MaxFilters * 4);
            int nf = Math.Min(v.FilterCount, MaxFilters);
            for (int f = 0; f < nf; f++)
            {
                var c = v.Filters[f];
                for (int c0 = 0; c0 < ch; c0++)
                    c.Process(block, c0, ch, ref fs[f * 4 + c0 * 2], ref fs[f * 4 + c0 * 2 + 1]);
            }
            Accumulate(output, block, ch, frames, st.LastLeft, st.LastRight, v.GainLeft, v.GainRight);
            st.LastLeft = v.GainLeft; st.LastRight = v.GainRight;
        }
        for (int i = 0; i < output.Length; i++)
        {
            float s = output[i];
            output[i] = s > 1f ? 1f : s < -1f ? -1f : float.IsNaN(s) ? 0f : s;
        }
    }

    static bool Drifted(in VoiceState st, in VoiceParams v, SoundClip clip)
    {
        double len = clip.FrameCount;
        double diff = st.Cursor - v.Position * clip.Frequency;
        if (v.Loop)
        {
            diff %= len;
            if (diff > len / 2) diff -= len;
            else if (diff < -len / 2) diff += len;
        }
        double limit = ResyncSeconds * clip.Frequency * Math.Max(1.0, v.Pitch);
        return Math.Abs(diff) > limit;
    }

    static void Advance(ref VoiceState st, SoundClip clip, bool loop, double frames)
    {
        double n = clip.FrameCount;
        st.Cursor += frames;
        if (st.Cursor >= n)
        {
            if (loop) st.Cursor %= n;
            else st.Finished = true;
        }
    }

    /// <summary>Linear interpolation from the clip into the block; silence after a non-looping clip's end.</summary>
    static void Resample(ref VoiceState st, SoundClip clip, bool loop, double step, Span<float> block, int frames)
    {
        var d = clip.Data;
        int n = clip.FrameCount;
        int ch = clip.Channels;
        double cur = st.Cursor;
        int i = 0;
        for (; i < frames; i++)
        {
            if (cur >= n)
            {
                if (!loop) { st.Finished = true; break; }
                cur %= n;
            }
            int i0 = (int)cur;
            float t = (float)(cur - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : -1;
            if (ch == 1)
            {
                float a = d[i0];
                float b = i1 >= 0 ? d[i1] : 0f;
                block[i] = a + (b - a) * t;
            }
            else
            {
                float al = d[i0 * 2], ar = d[i0 * 2 + 1];
                float bl = i1 >= 0 ? d[i1 * 2] : 0f, br = i1 >= 0 ? d[i1 * 2 + 1] : 0f;
                block[i * 2] = al + (bl - al) * t;
                block[i * 2 + 1] = ar + (br - ar) * t;
            }
            cur += step;
        }
        block[(i * ch)..].Clear();
        st.Cursor = cur;
    }

    static void Accumulate(Span<float> output, Span<float> block, int ch, int frames,
        float l0, float r0, float l1, float r1)
    {
        float inv = 1f / frames;
        float dl = (l1 - l0) * inv, dr = (r1 - r0) * inv;
        // A voice that ended inside the block still lets its filter tail ring out to the block's end.
        int n = frames;
        if (ch == 1)
        {
            for (int i = 0; i < n; i++)
            {
                float s = block[i];
                output[i * 2] += s * (l0 + dl * i);
                output[i * 2 + 1] += s * (r0 + dr * i);
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                output[i * 2] += block[i * 2] * (l0 + dl * i);
                output[i * 2 + 1] += block[i * 2 + 1] * (r0 + dr * i);
            }
        }
    }

    void EnsureSlot(int slot)
    {
        if (slot < states.Length) return;
        int size = states.Length;
        while (size <= slot) size *= 2;
        Array.Resize(ref states, size);
        Array.Resize(ref filterState, size * MaxFilters * 4);
    }
}
