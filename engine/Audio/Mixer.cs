using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Sandbox.Engine.Audio;

/// <summary>
/// Mixes the published voices into interleaved stereo floats at 48 kHz, block by block: linear resampling
/// for pitch and clip rate, the source's filters, then gains ramped across the block. It follows its own
/// play cursors and takes the game's position again on play, stop or seek, or when the two drift apart.
/// One thread renders at a time; nothing is allocated per block once the voice count has peaked.
/// </summary>
/// <remarks>
/// Each channel of each audible voice is a lane. Lanes are sorted by filter count and mixed a SIMD width at a
/// time: resampled into one block laid out frame by frame across lanes, filtered with every lane's biquad at
/// once, then summed into the output. Per lane this is the same arithmetic as the one-voice-at-a-time path
/// that is kept as the reference; only the order in which voices are summed differs.
/// </remarks>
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

    /// <summary>One channel of one audible voice in this block.</summary>
    struct Lane
    {
        public int Voice, Channel, Filters;
        public double Start; // the voice's cursor at the block's start
        public float FromLeft, FromRight, ToLeft, ToRight;
    }

    static readonly int Width = Vector<float>.Count;

    readonly SnapshotExchange exchange = new();
    readonly bool vectorised;
    VoiceState[] states = new VoiceState[64];
    float[] filterState = new float[64 * MaxFilters * 4];
    readonly float[] scratch = new float[BlockFrames * 2];
    Lane[] lanes = new Lane[128], sorted = new Lane[128];
    readonly float[] group = new float[BlockFrames * Width];
    readonly Vector<float>[] coeffs = new Vector<float>[MaxFilters * 5];
    readonly Vector<float>[] z = new Vector<float>[MaxFilters * 2];
    readonly Vector<float>[] ramps = new Vector<float>[4];

    /// <param name="reference">Mix one voice at a time, sample by sample (the path the SIMD one must match).</param>
    public Mixer(bool reference = false)
    {
        vectorised = !reference && Vector.IsHardwareAccelerated;
    }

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
        if (vectorised) MixLanes(snap, isNew, output, frames);
        else MixOneByOne(snap, isNew, output, frames);
        Clamp(output);
    }

    /// <summary>
    /// Takes the voice's cursor from the game when it is new, restarted, sought or drifted; false when it
    /// has nothing to render this block (keeping time for a silent one).
    /// </summary>
    bool Prepare(ref VoiceParams v, bool isNew, int frames)
    {
        var clip = v.Clip;
        if (clip is null || clip.FrameCount == 0 || v.Slot < 0) return false;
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
        if (st.Finished) return false;

        bool silent = v.GainLeft == 0f && v.GainRight == 0f && st.LastLeft == 0f && st.LastRight == 0f;
        if (silent)
        {
            // Keep time without rendering (filters rest in silence anyway).
            Advance(ref st, clip, v.Loop, Step(in v) * frames);
            return false;
        }
        return true;
    }

    static double Step(in VoiceParams v) => v.Pitch * (double)v.Clip.Frequency / OutputRate;

    void MixOneByOne(MixSnapshot snap, bool isNew, Span<float> output, int frames)
    {
        var voices = snap.Voices;
        for (int i = 0; i < snap.Count; i++)
        {
            ref var v = ref voices[i];
            if (!Prepare(ref v, isNew, frames)) continue;
            var clip = v.Clip;
            ref var st = ref states[v.Slot];
            int ch = clip.Channels;
            var block = scratch.AsSpan(0, frames * ch);
            Resample(ref st, clip, v.Loop, Step(in v), block, frames);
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
    }

    void MixLanes(MixSnapshot snap, bool isNew, Span<float> output, int frames)
    {
        var voices = snap.Voices;
        int count = 0;
        for (int i = 0; i < snap.Count; i++)
        {
            ref var v = ref voices[i];
            if (!Prepare(ref v, isNew, frames)) continue;
            ref var st = ref states[v.Slot];
            int ch = v.Clip.Channels;
            if (count + ch > lanes.Length)
            {
                Array.Resize(ref lanes, lanes.Length * 2);
                sorted = new Lane[lanes.Length];
            }
            int nf = Math.Clamp(v.FilterCount, 0, MaxFilters);
            for (int c = 0; c < ch; c++)
            {
                // A stereo clip's channels pan as a balance: left only to the left, right only to the right.
                lanes[count++] = new Lane
                {
                    Voice = i, Channel = c, Filters = nf, Start = st.Cursor,
                    FromLeft = ch == 2 && c == 1 ? 0f : st.LastLeft,
                    ToLeft = ch == 2 && c == 1 ? 0f : v.GainLeft,
                    FromRight = ch == 2 && c == 0 ? 0f : st.LastRight,
                    ToRight = ch == 2 && c == 0 ? 0f : v.GainRight,
                };
            }
            st.LastLeft = v.GainLeft; st.LastRight = v.GainRight;
        }
        if (count == 0) return;

        // Counting sort by filter count, so a group runs no more filter stages than most of its lanes need.
        Span<int> starts = stackalloc int[MaxFilters + 2];
        for (int i = 0; i < count; i++) starts[lanes[i].Filters + 1]++;
        for (int f = 1; f < starts.Length; f++) starts[f] += starts[f - 1];
        for (int i = 0; i < count; i++) sorted[starts[lanes[i].Filters]++] = lanes[i];

        for (int g = 0; g < count; g += Width)
            MixGroup(voices, sorted.AsSpan(g, Math.Min(Width, count - g)), output, frames);
    }

    void MixGroup(VoiceParams[] voices, ReadOnlySpan<Lane> group, Span<float> output, int frames)
    {
        int w = Width;
        var buf = this.group.AsSpan(0, frames * w);
        if (group.Length < w) buf.Clear();
        ref float b = ref MemoryMarshal.GetArrayDataReference(this.group);
        for (int j = 0; j < group.Length; j++)
        {
            ref readonly var lane = ref group[j];
            ref var v = ref voices[lane.Voice];
            ref var st = ref states[v.Slot];
            double cursor = ResampleLane(v.Clip, v.Loop, Step(in v), lane.Start, lane.Channel, ref Unsafe.Add(ref b, j), w, frames, out bool finished);
            if (lane.Channel == 0) { st.Cursor = cursor; st.Finished = finished; }
        }

        int stages = group[^1].Filters; // sorted: the last lane has the most
        if (stages > 0)
        {
            var c = MemoryMarshal.Cast<Vector<float>, float>(coeffs.AsSpan(0, stages * 5));
            var zs = MemoryMarshal.Cast<Vector<float>, float>(z.AsSpan(0, stages * 2));
            zs.Clear();
            // A lane with fewer filters than the group has stages passes the first ones through (y = 1·x + 0
            // exactly): they see only clip samples, which are finite, so a filter that overflows in a later
            // stage cannot turn a pass-through's 0·x into NaN. Padding lanes pass everything.
            for (int st = 0; st < stages; st++)
            {
                var cf = c.Slice(st * 5 * w, 5 * w);
                cf[..w].Fill(1f);
                cf[w..].Clear();
                for (int j = 0; j < group.Length; j++)
                {
                    ref readonly var lane = ref group[j];
                    int f = st - (stages - lane.Filters);
                    if (f < 0) continue;
                    ref var v = ref voices[lane.Voice];
                    var k = v.Filters[f];
                    cf[j] = k.B0; cf[w + j] = k.B1; cf[2 * w + j] = k.B2; cf[3 * w + j] = k.A1; cf[4 * w + j] = k.A2;
                    int at = v.Slot * MaxFilters * 4 + f * 4 + lane.Channel * 2;
                    zs[st * 2 * w + j] = filterState[at];
                    zs[st * 2 * w + w + j] = filterState[at + 1];
                }
            }
            int f0 = 0;
            for (; f0 + 2 <= stages; f0 += 2) BiquadLanes.Two(buf, frames, coeffs.AsSpan(f0 * 5, 10), z.AsSpan(f0 * 2, 4));
            if (f0 < stages) BiquadLanes.One(buf, frames, coeffs.AsSpan(f0 * 5, 5), z.AsSpan(f0 * 2, 2));
            for (int st = 0; st < stages; st++)
            {
                for (int j = 0; j < group.Length; j++)
                {
                    ref readonly var lane = ref group[j];
                    int f = st - (stages - lane.Filters);
                    if (f < 0) continue;
                    float s1 = zs[st * 2 * w + j], s2 = zs[st * 2 * w + w + j];
                    BiquadCoeffs.Settle(ref s1, ref s2);
                    int at = voices[lane.Voice].Slot * MaxFilters * 4 + f * 4 + lane.Channel * 2;
                    filterState[at] = s1;
                    filterState[at + 1] = s2;
                }
            }
        }

        var r = MemoryMarshal.Cast<Vector<float>, float>(ramps.AsSpan());
        r.Clear();
        float inv = 1f / frames;
        for (int j = 0; j < group.Length; j++)
        {
            ref readonly var lane = ref group[j];
            r[j] = lane.FromLeft;
            r[w + j] = (lane.ToLeft - lane.FromLeft) * inv;
            r[2 * w + j] = lane.FromRight;
            r[3 * w + j] = (lane.ToRight - lane.FromRight) * inv;
        }
        AccumulateLanes(output, buf, frames, ramps[0], ramps[1], ramps[2], ramps[3]);
    }

    /// <summary>
    /// <see cref="Resample"/> for one channel, written every <paramref name="stride"/> floats from
    /// <paramref name="dst"/>: runs of frames away from the clip's end skip the wrap and end checks.
    /// </summary>
    static double ResampleLane(SoundClip clip, bool loop, double step, double cur, int channel,
        ref float dst, int stride, int frames, out bool finished)
    {
        var d = clip.Data;
        int n = clip.FrameCount;
        int ch = clip.Channels;
        finished = false;
        int i = 0;
        while (true)
        {
            i = ResampleRun(d, ch, channel, n - 1, step, ref cur, ref dst, stride, i, frames);
            if (i >= frames) break;
            if (!ResampleEdge(d, n, ch, channel, loop, ref cur, ref Unsafe.Add(ref dst, i * stride)))
            {
                finished = true;
                break;
            }
            cur += step;
            i++;
        }
        for (; i < frames; i++) Unsafe.Add(ref dst, i * stride) = 0f;
        return cur;
    }

    /// <summary>Frames from <paramref name="i"/> on while the cursor is in [0, last): both neighbours exist.</summary>
    static int ResampleRun(float[] data, int ch, int channel, int last, double step, ref double cursor,
        ref float dst, int stride, int i, int frames)
    {
        double cur = cursor, safe = last;
        // The cursor only moves forward here, so in range at the start means in range until it passes last.
        if (!(cur >= 0) || !(step >= 0)) return i;
        ref float src = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), channel);
        ref float o = ref Unsafe.Add(ref dst, i * stride);
        if (ch == 1)
        {
            for (; i < frames && cur < safe; i++)
            {
                int i0 = double.ConvertToIntegerNative<int>(cur); // in range here, so the same as (int)cur
                float t = (float)(cur - i0);
                ref float p = ref Unsafe.Add(ref src, i0);
                float a = p;
                o = a + (Unsafe.Add(ref p, 1) - a) * t;
                o = ref Unsafe.Add(ref o, stride);
                cur += step;
            }
        }
        else
        {
            for (; i < frames && cur < safe; i++)
            {
                int i0 = double.ConvertToIntegerNative<int>(cur);
                float t = (float)(cur - i0);
                ref float p = ref Unsafe.Add(ref src, i0 * ch);
                float a = p;
                o = a + (Unsafe.Add(ref p, ch) - a) * t;
                o = ref Unsafe.Add(ref o, stride);
                cur += step;
            }
        }
        cursor = cur;
        return i;
    }

    /// <summary>One frame at the clip's end or past it: wraps a loop, false when a one-shot has ended.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool ResampleEdge(float[] d, int n, int ch, int channel, bool loop, ref double cursor, ref float y)
    {
        double cur = cursor;
        if (cur >= n)
        {
            if (!loop) return false;
            cur %= n;
        }
        int i0 = (int)cur;
        float t = (float)(cur - i0);
        int i1 = i0 + 1;
        if (i1 >= n) i1 = loop ? 0 : -1;
        float a = d[i0 * ch + channel];
        float b = i1 >= 0 ? d[i1 * ch + channel] : 0f;
        y = a + (b - a) * t;
        cursor = cur;
        return true;
    }

    /// <summary>Every lane's gain ramp, summed across lanes into the stereo output.</summary>
    static void AccumulateLanes(Span<float> output, Span<float> buf, int frames,
        Vector<float> l0, Vector<float> dl, Vector<float> r0, Vector<float> dr)
    {
        int w = Width;
        ref float o = ref MemoryMarshal.GetReference(output);
        ref float x0 = ref MemoryMarshal.GetReference(buf);
        if (Avx.IsSupported && w == Vector256<float>.Count)
        {
            // Both sums at once: pairwise adds of left and right, then the halves: (L, R, L, R) in the low lane.
            Vector256<float> gl0 = l0.AsVector256(), gdl = dl.AsVector256(), gr0 = r0.AsVector256(), gdr = dr.AsVector256();
            var at = Vector256<float>.Zero;
            for (int i = 0; i < frames; i++)
            {
                var x = Unsafe.As<float, Vector256<float>>(ref Unsafe.Add(ref x0, i * w));
                var h = Avx.HorizontalAdd(x * (gl0 + gdl * at), x * (gr0 + gdr * at));
                h = Avx.HorizontalAdd(h, h);
                var lr = h.GetLower() + h.GetUpper();
                // The output pair moves as one 64-bit value.
                ref double pair = ref Unsafe.As<float, double>(ref Unsafe.Add(ref o, i * 2));
                pair = (Vector128.CreateScalar(pair).AsSingle() + lr).AsDouble().ToScalar();
                at += Vector256<float>.One;
            }
            return;
        }
        var fi = Vector<float>.Zero;
        for (int i = 0; i < frames; i++)
        {
            var x = Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref x0, i * w));
            Unsafe.Add(ref o, i * 2) += Vector.Sum(x * (l0 + dl * fi));
            Unsafe.Add(ref o, i * 2 + 1) += Vector.Sum(x * (r0 + dr * fi));
            fi += Vector<float>.One;
        }
    }

    static void Clamp(Span<float> output)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var hi = Vector<float>.One;
            var lo = -Vector<float>.One;
            ref float o = ref MemoryMarshal.GetReference(output);
            for (; i + Width <= output.Length; i += Width)
            {
                ref var at = ref Unsafe.As<float, Vector<float>>(ref Unsafe.Add(ref o, i));
                var s = at;
                at = Vector.ConditionalSelect(Vector.Equals(s, s), Vector.Min(Vector.Max(s, lo), hi), Vector<float>.Zero);
            }
        }
        for (; i < output.Length; i++)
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
