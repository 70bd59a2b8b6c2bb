/*
 * Keeps the game-side clock of sound playback and feeds the mixer from it. Sources hold their
 * voices as structs, and StartVoice and EndVoice lend each voice a numbered slot under which the
 * mixer keeps its cursor and filter state. Once a frame, Effects moves the voices on, works out
 * gain, pan and filters per source, and publishes a snapshot for the output to render from. The
 * game's position decides when a voice ends; the mixer runs its own cursor between snapshots. A
 * null device stands in when no real one opens and after shutdown, so playback state advances
 * either way.
 */
using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Engine.Audio;

/// <summary>
/// Owns the sources, the listener, the mixer and the output device. In the effects pass it advances every
/// voice by unscaled time × pitch, ends finished ones and hands a snapshot of the audible voices to the mixer.
/// </summary>
internal sealed class AudioModule : EngineModule, IDisposable
{
    /// <summary>
    /// Both lists stay sorted by ascending Id, so voices are published in that order whatever the
    /// order of registration.
    /// </summary>
    readonly List<SoundSource> sources = new(64);
    readonly List<SoundListener> listeners = new(2);
    readonly List<SoundSource> finished = new(8);
    /// <summary>
    /// Indexed by slot and never reset, so a reused slot gets a new number. freeSlots is a stack of
    /// the same length; as a slot is free at most once, it cannot overflow.
    /// </summary>
    int[] generations = new int[64];
    int[] freeSlots = new int[64];
    int freeCount, slotCount;
    long effectsFrame = -1;
    bool outputStopped;

    public float ListenerVolume = 1f;
    public bool ListenerPaused;

    public AudioModule(EngineContext ctx) : base(ctx)
    {
        Mixer = new Mixer();
        var device = ctx.Options.Backend<IAudioOutput>();
        // Set before the device is tried, so Output is usable even when Start refuses or throws.
        Output = new NullAudioDevice();
        if (device is not null)
        {
            string? why;
            bool ok;
            try { ok = device.Start(Mixer, out why); }
            catch (Exception e) { ok = false; why = e.Message; }
            if (ok) Output = device;
            else
            {
                try { device.Dispose(); } catch (Exception) { /* already failed to open */ }
                ctx.LogWarning($"Audio: no sound device ({why ?? "unavailable"}); running silently");
            }
        }
    }

    public Mixer Mixer { get; }
    public IAudioOutput Output { get; private set; }
    public IReadOnlyList<SoundSource> Sources => sources;

    // ---- registration ----

    public void Register(SoundSource s)
    {
        if (s.registered) return;
        s.registered = true;
        InsertById(sources, s);
    }

    public void Unregister(SoundSource s)
    {
        if (!s.registered) return;
        s.registered = false;
        sources.Remove(s);
    }

    public void AddListener(SoundListener l) { if (!listeners.Contains(l)) InsertById(listeners, l); }
    public void RemoveListener(SoundListener l) => listeners.Remove(l);

    /// <summary>
    /// Scans from the end, so the highest Id is appended without moving anything. With Ids 3, 7, 9,
    /// an item with Id 8 stops after 7 and goes in at index 2.
    /// </summary>
    static void InsertById<T>(List<T> list, T item) where T : EngineObject
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > item.Id) i--;
        list.Insert(i, item);
    }

    public SoundListener? ActiveListener
    {
        get
        {
            // Sorted by Id, so among several enabled listeners the lowest Id wins.
            foreach (var l in listeners) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    // ---- voices ----

    public void StartVoice(ref GameVoice v, SoundClip clip, float volumeScale)
    {
        // The slot held by an old voice in v is not released here: call EndVoice first if v is
        // still active.
        int slot = AllocSlot();
        v = new GameVoice
        {
            Clip = clip,
            VolumeScale = volumeScale,
            Slot = slot,
            Generation = ++generations[slot],
            Active = true,
            // A voice started before this frame's effects pass starts "now": this frame's delta is not its time.
            Fresh = Context.Phase is > FramePhase.Startup and <= FramePhase.Effects && effectsFrame != Context.Time.frameCount,
        };
    }

    public void EndVoice(ref GameVoice v)
    {
        // Clearing v also clears Active, so a second call does nothing. Freeing a slot twice would
        // hand it to two voices.
        if (!v.Active) return;
        FreeSlot(v.Slot);
        v = default;
    }

    int AllocSlot()
    {
        // Freed slots are reused first, newest first; only then is a new one opened, which keeps
        // slot numbers, and the mixer's per-slot arrays, small.
        if (freeCount > 0) return freeSlots[--freeCount];
        if (slotCount == generations.Length)
        {
            Array.Resize(ref generations, slotCount * 2);
            Array.Resize(ref freeSlots, slotCount * 2);
        }
        return slotCount++;
    }

    void FreeSlot(int slot)
    {
        if (slot < 0 || slot >= slotCount) return;
        freeSlots[freeCount++] = slot;
    }

    // ---- the effects pass ----

    public override void Effects()
    {
        double dt = Context.Time.unscaledDelta;
        // Recorded before the walk, so a voice started later in this frame is not marked Fresh and
        // takes the next pass's whole delta.
        effectsFrame = Context.Time.frameCount;
        GetListenerPose(out var lp, out var lr);
        var snap = Mixer.BeginWrite();
        // Allocated once outside the loop and reused by every source; only the first nf entries
        // belong to the current one.
        Span<BiquadCoeffs> chain = stackalloc BiquadCoeffs[Mixer.MaxFilters];
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsAlive) continue;
            bool held = ListenerPaused && !s.IgnoreListenerPause;
            float pitch = s.Pitch;
            bool loop = s.Loop;
            AdvanceVoice(ref s.main, dt, pitch, loop, held);
            // Runs backwards so that RemoveAt does not skip an entry. The voice is a struct copy
            // and must be stored back to keep its new position.
            for (int k = s.oneShots.Count - 1; k >= 0; k--)
            {
                var v = s.oneShots[k];
                AdvanceVoice(ref v, dt, pitch, false, held);
                if (v.Active) s.oneShots[k] = v;
                else s.oneShots.RemoveAt(k);
            }
            if (!s.main.Active && s.oneShots.Count == 0)
            {
                if (s.destroyWhenDone && !s.IsDestroyPending) finished.Add(s);
                continue;
            }
            // A held or non-positive-pitch source keeps its voices, slots and positions but is
            // left out of the snapshot, which silences it.
            if (held || pitch <= 0f) continue;

            float gain = SourceGain(s, lp, lr, out float pan);
            AudioMath.Pan(pan, out float pl, out float pr);
            int nf = CollectFilters(s, chain);
            WriteVoice(snap, in s.main, loop, pitch, gain * pl, gain * pr, chain, nf);
            foreach (var v in s.oneShots) WriteVoice(snap, in v, false, pitch, gain * pl, gain * pr, chain, nf);
        }
        Mixer.Publish();
        // Destroyed after the walk, since a source unregistering during it would shift the list
        // under the index.
        foreach (var s in finished) s.SceneObject.Destroy();
        finished.Clear();
    }

    void AdvanceVoice(ref GameVoice v, double dt, float pitch, bool loop, bool held)
    {
        if (!v.Active) return;
        // Skips one delta only, and is cleared even while paused or held.
        if (v.Fresh) { v.Fresh = false; return; }
        if (!v.Clip!.IsAlive) { EndVoice(ref v); return; }
        if (v.Paused || held || pitch <= 0f) return;
        double len = v.Clip.LengthDouble;
        v.Position += dt * pitch;
        // With a length of 2 s, 1.9 s plus 0.25 s wraps to 0.15 s. A looping clip of zero length
        // takes the other branch and ends, avoiding a modulo by zero. The tolerance there absorbs
        // rounding from summed deltas.
        if (loop && len > 0)
        {
            if (v.Position >= len) v.Position %= len;
        }
        else if (v.Position >= len - 1e-9)
        {
            EndVoice(ref v);
        }
    }

    static void WriteVoice(MixSnapshot snap, in GameVoice v, bool loop, float pitch, float gl, float gr, Span<BiquadCoeffs> chain, int nf)
    {
        if (!v.Active || v.Paused || v.Clip is null || v.Clip.FrameCount == 0) return;
        // Points into the snapshot's array, which the next Add may replace, so fill it before
        // adding another.
        ref var p = ref snap.Add();
        p.Slot = v.Slot;
        p.Generation = v.Generation;
        p.Serial = v.Serial;
        p.Clip = v.Clip;
        p.Position = v.Position;
        p.Pitch = pitch;
        p.Loop = loop;
        p.GainLeft = gl * v.VolumeScale;
        p.GainRight = gr * v.VolumeScale;
        p.FilterCount = nf;
        for (int f = 0; f < nf; f++) p.Filters[f] = chain[f];
    }

    int CollectFilters(SoundSource s, Span<BiquadCoeffs> chain)
    {
        // Filters run in component order, and disabled ones take no place. A fifth enabled filter
        // logs a warning and ends the scan.
        int n = 0;
        var comps = s.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not SoundFilter f || !f.IsActiveAndEnabled) continue;
            if (n == chain.Length)
            {
                Log.Once($"audio:filters:{s.Id}", LogLevel.Warning, $"{s.Name}: only {Mixer.MaxFilters} sound filters per source are applied");
                break;
            }
            chain[n++] = f.Coefficients(Mixer.OutputRate);
        }
        return n;
    }

    void GetListenerPose(out Vector3 position, out Quaternion rotation)
    {
        var l = ActiveListener;
        if (l is null) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        position = l.Transform.Position;
        rotation = l.Transform.Rotation;
    }

    /// <summary>Volume × distance attenuation (blended by spatial blend) × bus chain × listener volume; pan in -1..1.</summary>
    public float SourceGain(SoundSource s, Vector3 listenerPos, Quaternion listenerRot, out float pan)
    {
        pan = 0f;
        // A muted source is still published with zero gain, so the mixer keeps its time.
        if (s.Mute) return 0f;
        float blend = s.SpatialBlend;
        float g = s.Volume;
        if (blend > 0f)
        {
            var p = s.Transform.Position;
            float d = Vector3.Distance(p, listenerPos);
            float att = AudioMath.Attenuation(s.Rolloff, s.MinDistance, s.MaxDistance, d);
            // Blend 0 leaves the volume alone and 1 applies full attenuation: attenuation 0.2 at
            // blend 0.5 gives 1 - 0.8 × 0.5 = 0.6.
            g *= 1f + (att - 1f) * blend;
            pan = AudioMath.PanFor(listenerPos, listenerRot, p) * blend;
        }
        var bus = s.Output;
        if (bus is not null && bus.IsAlive) g *= bus.EffectiveVolume;
        if (!s.IgnoreListenerVolume) g *= ListenerVolume;
        // NaN or infinity from any factor becomes silence instead of reaching the mix.
        return float.IsFinite(g) ? g : 0f;
    }

    /// <summary>The gain the mixer would get for the source now (before panning).</summary>
    public float SourceGain(SoundSource s)
    {
        GetListenerPose(out var lp, out var lr);
        return SourceGain(s, lp, lr, out _);
    }

    // ---- shutdown ----

    void StopOutput()
    {
        // Shutdown and Dispose both end here. The flag is set before closing, so a device that
        // throws is not closed again.
        if (outputStopped) return;
        outputStopped = true;
        try { Output.Dispose(); }
        catch (Exception e) { Context.LogWarning($"Audio: closing the sound device failed: {e.Message}"); }
        Output = new NullAudioDevice();
    }

    public override void Shutdown() => StopOutput();
    public void Dispose() => StopOutput();
}
