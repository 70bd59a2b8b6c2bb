using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Content;

/// <summary>
/// The background music: short loops composed here in code (a melody, a bass line and drums, the same samples
/// every run), plus any WAV files the player puts in the game's music folder. The loops' samples are made
/// once per process and shared, so every host gets its clips for the price of a copy.
/// </summary>
public static class MusicContent
{
    const int Rate = 22050;

    /// <summary>One loop: tempo, the chord root of each bar, the scale the melody walks and its seed.</summary>
    readonly record struct Song(string Name, double Bpm, int[] BarRoots, int[] Scale, uint Seed, double Swing);

    static readonly Song[] Songs =
    [
        // A minor pentatonic over Am - F - C - G.
        new("Yard Run", 116, [57, 53, 48, 55], [57, 60, 62, 64, 67, 69, 72, 74, 76], 11, 0.0),
        // D dorian, laid back, over Dm - G - Dm - C.
        new("Dusk Drive", 96, [50, 55, 50, 48], [62, 64, 65, 67, 69, 71, 72, 74, 76], 29, 0.12),
        // E minor, driving, over Em - C - D - B.
        new("Crate Stack", 132, [52, 48, 50, 47], [64, 66, 67, 69, 71, 72, 74, 76, 79], 47, 0.0),
    ];

    static readonly Lazy<float[]>[] samples = Songs.Select(s => new Lazy<float[]>(() => Compose(s))).ToArray();

    public static int TrackCount => Songs.Length;

    public static string TrackName(int i) => Texts.MusicTrackPrefix + Songs[i].Name;

    /// <summary>Registers the loops and the music folder's files as assets of the host.</summary>
    public static void Register()
    {
        for (int i = 0; i < Songs.Length; i++)
        {
            var clip = SoundClip.Create(TrackName(i), samples[i].Value, 1, Rate);
            if (clip is not null) Assets.Register(TrackName(i), clip);
        }
        folderClips = LoadFolder(FolderPath);
    }

    static List<SoundClip> folderClips = new();

    static MusicContent() => StaticReset.Register(static () => { folderClips = new List<SoundClip>(); group = null; });

    /// <summary>Where a player drops WAV files to hear them in the game: a folder beside the game's program.</summary>
    public static string FolderPath => Path.Combine(AppContext.BaseDirectory, Texts.MusicFolder);

    /// <summary>The composed loops, then the folder's files (sorted by name).</summary>
    public static List<SoundClip> Clips()
    {
        var list = new List<SoundClip>();
        for (int i = 0; i < Songs.Length; i++)
            if (Assets.Load<SoundClip>(TrackName(i)) is { } c) list.Add(c);
        foreach (var c in folderClips) if (c.IsAlive) list.Add(c);
        return list;
    }

    /// <summary>The music mixer group of the host, made on first use, at the volume the player stored.</summary>
    public static MixerGroup Group
    {
        get
        {
            if (group is { IsAlive: true } g) return g;
            group = new MixerGroup(Texts.MusicGroup) { Volume = StoredSettings.GetFloat(Texts.MusicVolumeKey, 0.8f) };
            return group;
        }
    }

    static MixerGroup? group;

    /// <summary>Sets and remembers the music group's volume (0..1).</summary>
    public static void SetVolume(float volume)
    {
        if (!float.IsFinite(volume)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        Group.Volume = volume;
        StoredSettings.SetFloat(Texts.MusicVolumeKey, volume);
    }

    internal static List<SoundClip> LoadFolder(string folder)
    {
        var list = new List<SoundClip>();
        if (!Directory.Exists(folder)) return list;
        string[] files;
        try { files = Directory.GetFiles(folder, "*.wav"); }
        catch (Exception e) { Log.Warning(Texts.LogMusicFileSkipped + folder + " (" + e.Message + ")"); return list; }
        Array.Sort(files, StringComparer.OrdinalIgnoreCase);
        foreach (var f in files)
        {
            // A broken file is skipped with its own warning from the reader.
            if (SoundClip.FromWav(f) is { } clip) list.Add(clip);
        }
        return list;
    }

    // ---- the synthesiser ----

    /// <summary>The loop's samples: four bars of 4/4; notes that ring past the end wrap round to the start.</summary>
    internal static float[] Compose(int track) => Compose(Songs[track]);

    static float[] Compose(Song song)
    {
        double beat = 60.0 / song.Bpm;
        int bars = song.BarRoots.Length;
        int length = (int)Math.Round(bars * 4 * beat * Rate);
        var buf = new float[length];
        var rng = new Lcg(song.Seed);

        // Drums: kick on 1 and 3 (and the "and" of 4 every other bar), snare on 2 and 4, a hat on every eighth.
        for (int bar = 0; bar < bars; bar++)
        {
            double b0 = bar * 4 * beat;
            for (int q = 0; q < 4; q++)
            {
                double t = b0 + q * beat;
                if (q % 2 == 0) Kick(buf, t);
                else Snare(buf, t, rng);
            }
            if (bar % 2 == 1) Kick(buf, b0 + 3.5 * beat);
            for (int e = 0; e < 8; e++)
            {
                double swing = e % 2 == 1 ? song.Swing * beat : 0.0;
                Hat(buf, b0 + e * 0.5 * beat + swing, e % 2 == 0 ? 0.16 : 0.1, rng);
            }
        }

        // Bass: the bar's root an octave down on eighths, with the fifth on the last two.
        for (int bar = 0; bar < bars; bar++)
        {
            int root = song.BarRoots[bar] - 12;
            for (int e = 0; e < 8; e++)
            {
                int note = e >= 6 ? root + 7 : root;
                double t = bar * 4 * beat + e * 0.5 * beat + (e % 2 == 1 ? song.Swing * beat : 0.0);
                Bass(buf, t, 0.45 * beat, Freq(note));
            }
        }

        // Melody: a seeded walk over the scale, leaning on the bar's chord tones, eighths with some rests and
        // held notes; the last bar answers the first so the loop comes home.
        var first = new int[8];
        int pos = song.Scale.Length / 2;
        for (int bar = 0; bar < bars; bar++)
        {
            for (int e = 0; e < 8; e++)
            {
                double t = bar * 4 * beat + e * 0.5 * beat + (e % 2 == 1 ? song.Swing * beat : 0.0);
                uint roll = rng.Next() % 8;
                if (roll == 0 && e != 0) continue;          // a rest
                int step = (int)(rng.Next() % 5) - 2;        // -2..2 along the scale
                pos = Math.Clamp(pos + step, 0, song.Scale.Length - 1);
                int note = song.Scale[pos];
                if (e == 0) note = NearestChordTone(note, song.BarRoots[bar]);
                if (bar == 0) first[e] = note;
                if (bar == bars - 1 && e >= 4) note = first[e - 4];
                double hold = roll == 1 ? 1.0 : 0.5;
                Lead(buf, t, hold * beat * 0.9, Freq(note));
            }
        }

        // Peak at 0.8.
        float peak = 0f;
        foreach (float s in buf) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0f)
        {
            float k = 0.8f / peak;
            for (int i = 0; i < buf.Length; i++) buf[i] *= k;
        }
        return buf;
    }

    static int NearestChordTone(int note, int root)
    {
        int best = note, bestDistance = int.MaxValue;
        for (int n = note - 6; n <= note + 6; n++)
        {
            int pc = ((n - root) % 12 + 12) % 12;
            if (pc is not (0 or 3 or 4 or 7)) continue;
            int d = Math.Abs(n - note);
            if (d < bestDistance) { bestDistance = d; best = n; }
        }
        return best;
    }

    static double Freq(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    // Adds a voice into the loop, wrapping past the end.
    static void Add(float[] buf, double start, int count, Func<int, double> voice)
    {
        int s0 = (int)Math.Round(start * Rate);
        for (int i = 0; i < count; i++) buf[(s0 + i) % buf.Length] += (float)voice(i);
    }

    static void Kick(float[] buf, double t)
    {
        double phase = 0;
        Add(buf, t, (int)(0.32 * Rate), i =>
        {
            double x = i / (double)Rate;
            phase += 2 * Math.PI * (48 + 90 * Math.Exp(-x / 0.035)) / Rate;
            return 0.9 * Math.Sin(phase) * Math.Exp(-x / 0.11) * Math.Min(1.0, x / 0.002);
        });
    }

    static void Snare(float[] buf, double t, Lcg rng)
    {
        double low = 0;
        Add(buf, t, (int)(0.2 * Rate), i =>
        {
            double x = i / (double)Rate;
            double n = rng.NextSigned();
            low += 0.6 * (n - low);
            double body = Math.Sin(2 * Math.PI * 185 * x) * Math.Exp(-x / 0.04);
            return (0.32 * (n - 0.5 * low) * Math.Exp(-x / 0.06) + 0.25 * body) * Math.Min(1.0, x / 0.001);
        });
    }

    static void Hat(float[] buf, double t, double level, Lcg rng)
    {
        double prev = 0;
        Add(buf, t, (int)(0.05 * Rate), i =>
        {
            double x = i / (double)Rate;
            double n = rng.NextSigned();
            double high = n - prev;   // a first difference keeps the hiss and drops the rumble
            prev = n;
            return level * high * Math.Exp(-x / 0.012);
        });
    }

    static void Bass(float[] buf, double t, double duration, double f)
    {
        double phase = 0, low = 0;
        Add(buf, t, (int)((duration + 0.03) * Rate), i =>
        {
            double x = i / (double)Rate;
            phase += f / Rate;
            double saw = 2 * (phase - Math.Floor(phase + 0.5));
            low += 0.12 * (saw - low);  // soften the saw
            double env = Math.Min(1.0, x / 0.004) * (x < duration ? 1.0 : Math.Max(0.0, 1 - (x - duration) / 0.03));
            return 0.5 * low * env * Math.Exp(-x / 0.6);
        });
    }

    static void Lead(float[] buf, double t, double duration, double f)
    {
        double phase = 0;
        Add(buf, t, (int)((duration + 0.08) * Rate), i =>
        {
            double x = i / (double)Rate;
            phase += f / Rate;
            double p = phase - Math.Floor(phase);
            double pulse = p < 0.3 ? 1.0 : -0.43;           // a narrow pulse: reedy, not buzzy
            double tri = 4 * Math.Abs(p - 0.5) - 1;
            double vibrato = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * x);
            phase += f * (vibrato - 1) / Rate;
            double env = Math.Min(1.0, x / 0.01) * Math.Exp(-x / 0.35) * (x < duration ? 1.0 : Math.Max(0.0, 1 - (x - duration) / 0.08));
            return 0.22 * (0.5 * pulse + 0.5 * tri) * env;
        });
    }

    /// <summary>A small fixed-seed generator: the same drums every run.</summary>
    sealed class Lcg(uint seed)
    {
        uint state = seed * 2654435761u + 1u;

        public uint Next()
        {
            state = state * 1664525u + 1013904223u;
            return state >> 8;
        }

        /// <summary>-1..1.</summary>
        public double NextSigned() => (Next() & 0xFFFF) / 32767.5 - 1.0;
    }
}
