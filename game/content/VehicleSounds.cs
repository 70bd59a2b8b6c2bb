using Sandbox.Engine.Audio;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Content;

/// <summary>
/// The vehicle clips, synthesised in code: engine layers, idle, start and stop, gears, crashes, scrapes, tyre
/// sounds per ground, wind, turbo, blow-off, nitrous, brakes, reversing, bumps and tyre deflation. The samples
/// are worked out once per process (they never change); each host gets its own clips made from them.
/// </summary>
public static class VehicleSounds
{
    /// <summary>Sample rate of every vehicle clip.</summary>
    public const int Rate = 32000;

    /// <summary>Firing frequency (Hz) of the engine layers at pitch 1: every layer shares it, so a cross-fade never jumps in pitch.</summary>
    public const float EngineBaseHz = 96f;

    /// <summary>One host's clips.</summary>
    public sealed class Set
    {
        public SoundClip EngineLow = null!, EngineMed = null!, EngineHigh = null!;
        public SoundClip EngineLowOff = null!, EngineMedOff = null!, EngineHighOff = null!;
        public SoundClip EngineIdle = null!, EngineStart = null!, EngineStop = null!;
        public SoundClip[] Gears = [], Crashes = [], BlowOffs = [];
        public SoundClip Scrape = null!, Wind = null!, Turbo = null!, Nitrous = null!, Brake = null!;
        public SoundClip ReverseWhine = null!, ReverseBeep = null!, Bump = null!;
        public SoundClip Deflate = null!, Inflate = null!, Flat = null!;
        /// <summary>Tyre sounds by ground name.</summary>
        public Dictionary<string, SoundClip> Tyres = new();
    }

    static readonly Lazy<Dictionary<string, float[]>> samples = new(Synthesise, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Makes this host's clips (the samples are synthesised on the first call in the process).</summary>
    public static Set Create()
    {
        var s = samples.Value;
        SoundClip C(string name) => SoundClip.Create(name, s[name], 1, Rate)!;
        SoundClip[] Many(string prefix, int n)
        {
            var a = new SoundClip[n];
            for (int i = 0; i < n; i++) a[i] = C(prefix + i);
            return a;
        }
        var set = new Set
        {
            EngineLow = C(Texts.ClipEngineLow), EngineMed = C(Texts.ClipEngineMed), EngineHigh = C(Texts.ClipEngineHigh),
            EngineLowOff = C(Texts.ClipEngineLowOff), EngineMedOff = C(Texts.ClipEngineMedOff), EngineHighOff = C(Texts.ClipEngineHighOff),
            EngineIdle = C(Texts.ClipEngineIdle), EngineStart = C(Texts.ClipEngineStart), EngineStop = C(Texts.ClipEngineStop),
            Gears = Many(Texts.ClipGear, GearCount), Crashes = Many(Texts.ClipCrash, CrashCount), BlowOffs = Many(Texts.ClipBlowOff, BlowOffCount),
            Scrape = C(Texts.ClipScrape), Wind = C(Texts.ClipWind), Turbo = C(Texts.ClipTurbo), Nitrous = C(Texts.ClipNitrous),
            Brake = C(Texts.ClipBrake), ReverseWhine = C(Texts.ClipReverseWhine), ReverseBeep = C(Texts.ClipReverseBeep),
            Bump = C(Texts.ClipBump), Deflate = C(Texts.ClipDeflate), Inflate = C(Texts.ClipInflate), Flat = C(Texts.ClipFlatTyre),
        };
        foreach (var g in TyreGrounds) set.Tyres[g] = C(Texts.ClipTyrePrefix + g);
        return set;
    }

    /// <summary>Puts the shared clips into the settings.</summary>
    public static void Apply(Set set, VHX_Settings settings)
    {
        settings.gearShiftingClips = set.Gears;
        settings.crashClips = set.Crashes;
        settings.blowoutClip = set.BlowOffs;
        settings.reversingClip = set.ReverseWhine;
        settings.reverseBeepClip = set.ReverseBeep;
        settings.scrapeClip = set.Scrape;
        settings.windClip = set.Wind;
        settings.brakeClip = set.Brake;
        settings.turboClip = set.Turbo;
        settings.NOSClip = set.Nitrous;
        settings.bumpClip = set.Bump;
        settings.wheelDeflateClip = set.Deflate;
        settings.wheelInflateClip = set.Inflate;
        settings.wheelFlatClip = set.Flat;
    }

    /// <summary>Gives a vehicle the three engine layers on and off throttle, idle, start and stop.</summary>
    public static void ApplyEngine(Set set, VHX_CarController car)
    {
        car.audioType = VHX_CarController.AudioType.ThreeSource;
        car.autoCreateEngineOffSounds = false;
        car.engineClipLow = set.EngineLow;
        car.engineClipMed = set.EngineMed;
        car.engineClipHigh = set.EngineHigh;
        car.engineClipLowOff = set.EngineLowOff;
        car.engineClipMedOff = set.EngineMedOff;
        car.engineClipHighOff = set.EngineHighOff;
        car.engineClipIdle = set.EngineIdle;
        car.engineStartClip = set.EngineStart;
        car.engineStopClip = set.EngineStop;
    }

    /// <summary>Gives each ground entry the tyre sound of its kind (asphalt's for any ground without one of its own).</summary>
    public static void ApplyGrounds(Set set, VHX_GroundMaterials table)
    {
        foreach (var f in table.frictions ?? [])
        {
            if (f?.groundMaterial is null) continue;
            f.groundSound = set.Tyres.TryGetValue(f.groundMaterial.Name, out var clip) ? clip : set.Tyres[Texts.GroundAsphalt];
        }
    }

    const int GearCount = 3, CrashCount = 3, BlowOffCount = 2;
    static readonly string[] TyreGrounds = [Texts.GroundAsphalt, Texts.GroundGrass, Texts.GroundSand, Texts.GroundGravel, Texts.GroundMud, Texts.GroundIce];

    // ---------------------------------------------------------------- synthesis

    static Dictionary<string, float[]> Synthesise()
    {
        var d = new Dictionary<string, float[]>();
        // Three layers of one four-cylinder engine: the low one round and soft, the high one strained and bright.
        d[Texts.ClipEngineLow] = Engine(seed: 11, rolloff: 1.6, harmonics: 14, noise: 0.05, burble: 0.35, brightness: 0.0);
        d[Texts.ClipEngineMed] = Engine(seed: 12, rolloff: 1.25, harmonics: 22, noise: 0.08, burble: 0.2, brightness: 0.35);
        d[Texts.ClipEngineHigh] = Engine(seed: 13, rolloff: 1.0, harmonics: 32, noise: 0.12, burble: 0.12, brightness: 0.8);
        // Off throttle: fewer upper partials, quieter, the exhaust pulses loose.
        d[Texts.ClipEngineLowOff] = Engine(seed: 21, rolloff: 2.1, harmonics: 10, noise: 0.04, burble: 0.5, brightness: 0.0, gain: 0.7);
        d[Texts.ClipEngineMedOff] = Engine(seed: 22, rolloff: 1.8, harmonics: 14, noise: 0.05, burble: 0.4, brightness: 0.1, gain: 0.7);
        d[Texts.ClipEngineHighOff] = Engine(seed: 23, rolloff: 1.5, harmonics: 18, noise: 0.06, burble: 0.3, brightness: 0.2, gain: 0.7);
        d[Texts.ClipEngineIdle] = Idle();
        d[Texts.ClipEngineStart] = Start();
        d[Texts.ClipEngineStop] = Stop();
        for (int i = 0; i < GearCount; i++) d[Texts.ClipGear + i] = Gear(i);
        for (int i = 0; i < CrashCount; i++) d[Texts.ClipCrash + i] = Crash(i);
        for (int i = 0; i < BlowOffCount; i++) d[Texts.ClipBlowOff + i] = BlowOff(i);
        d[Texts.ClipScrape] = Scrape();
        d[Texts.ClipWind] = Wind();
        d[Texts.ClipTurbo] = Turbo();
        d[Texts.ClipNitrous] = Nitrous();
        d[Texts.ClipBrake] = BrakeSqueal();
        d[Texts.ClipReverseWhine] = ReverseWhine();
        d[Texts.ClipReverseBeep] = Beep();
        d[Texts.ClipBump] = Bump();
        d[Texts.ClipDeflate] = Deflate();
        d[Texts.ClipInflate] = Inflate();
        d[Texts.ClipFlatTyre] = FlatTyre();
        d[Texts.ClipTyrePrefix + Texts.GroundAsphalt] = Squeal();
        d[Texts.ClipTyrePrefix + Texts.GroundGrass] = Rustle(seed: 31, cutoff: 1800, grains: 60, grainGain: 0.3, gain: 0.5);
        d[Texts.ClipTyrePrefix + Texts.GroundSand] = Rustle(seed: 32, cutoff: 5000, grains: 250, grainGain: 0.25, gain: 0.55);
        d[Texts.ClipTyrePrefix + Texts.GroundGravel] = Rustle(seed: 33, cutoff: 3500, grains: 180, grainGain: 0.9, gain: 0.6);
        d[Texts.ClipTyrePrefix + Texts.GroundMud] = Mud();
        d[Texts.ClipTyrePrefix + Texts.GroundIce] = Rustle(seed: 35, cutoff: 9000, grains: 20, grainGain: 0.15, gain: 0.25);
        return d;
    }

    /// <summary>A small deterministic noise source.</summary>
    struct Noise(uint seed)
    {
        uint state = seed * 2654435761u + 1u;
        public float Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return (state & 0xFFFFFF) / 8388608f - 1f;
        }
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>Low-passed noise that loops without a seam (the filter runs round the loop once before it is kept).</summary>
    static float[] LoopNoise(int n, uint seed, double cutoff)
    {
        var raw = new float[n];
        var r = new Noise(seed);
        for (int i = 0; i < n; i++) raw[i] = r.Next();
        var o = new float[n];
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        double y1 = 0, y2 = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                y1 += a * (raw[i] - y1);
                y2 += a * (y1 - y2);
                if (pass == 1) o[i] = (float)y2;
            }
        Normalise(o, 1f);
        return o;
    }

    static void Normalise(float[] s, float peak)
    {
        float m = 0f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m <= 0f) return;
        float k = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    static void Fade(float[] s, double inSeconds, double outSeconds)
    {
        int fi = (int)(inSeconds * Rate), fo = (int)(outSeconds * Rate);
        for (int i = 0; i < fi && i < s.Length; i++) s[i] *= i / (float)fi;
        for (int i = 0; i < fo && i < s.Length; i++) s[s.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>
    /// One second of a four-cylinder engine at <see cref="EngineBaseHz"/>: a harmonic series of the firing
    /// frequency, a little of the half and quarter orders where the cylinders fire unevenly (the firing order's
    /// lope), each firing's pulse shaping the amplitude, and intake noise that breathes with the pulses.
    /// Every frequency is a whole number of hertz, so the loop has no seam.
    /// </summary>
    static float[] Engine(uint seed, double rolloff, int harmonics, double noise, double burble, double brightness, double gain = 1.0)
    {
        var s = Buffer(1.0);
        double f = EngineBaseHz, cycle = f / 4; // one engine cycle: four firings in the order 1-3-4-2
        var rng = new Noise(seed);
        var phase = new double[harmonics + 1];
        for (int h = 1; h <= harmonics; h++) phase[h] = rng.Unit() * Math.Tau;
        double[] cylinder = [1.0, 0.82, 0.94, 0.76];
        var air = LoopNoise(s.Length, seed + 100, 2500 + 3000 * brightness);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            for (int h = 1; h <= harmonics; h++)
            {
                double amp = 1.0 / Math.Pow(h, rolloff);
                // A brighter layer lifts a band of upper harmonics (a strained, ringing exhaust).
                if (h > 3) amp *= 1 + brightness * Math.Exp(-Math.Pow((h - 8) / 4.0, 2));
                v += amp * Math.Sin(Math.Tau * f * h * t + phase[h]);
            }
            v += burble * 0.45 * Math.Sin(Math.Tau * f / 2 * t + 0.4) + burble * 0.3 * Math.Sin(Math.Tau * cycle * t + 1.1);
            // Each firing a pulse, the four cylinders a little unequal.
            double firing = t * f;
            int k = (int)firing;
            double within = firing - k;
            double pulse = Math.Exp(-within * 5) * cylinder[k & 3];
            v *= 0.75 + 0.35 * pulse;
            v += noise * air[i] * (0.4 + pulse) * 3;
            s[i] = (float)v;
        }
        Normalise(s, (float)(0.8 * gain));
        return s;
    }

    /// <summary>Idle: half the layers' frequency, an uneven lope and a soft mechanical tick.</summary>
    static float[] Idle()
    {
        var s = Buffer(1.0);
        double f = EngineBaseHz / 2;
        double[] cylinder = [1.0, 0.7, 0.9, 0.65];
        var air = LoopNoise(s.Length, 41, 1200);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            for (int h = 1; h <= 12; h++) v += Math.Sin(Math.Tau * f * h * t + h * 0.7) / Math.Pow(h, 1.4);
            v += 0.5 * Math.Sin(Math.Tau * f / 4 * t);
            double firing = t * f;
            int k = (int)firing;
            double pulse = Math.Exp(-(firing - k) * 4) * cylinder[k & 3];
            v = v * (0.6 + 0.5 * pulse) + 0.15 * air[i] * pulse;
            // Valve-train tick at twice the cycle rate.
            double tick = t * f / 2 % 1.0;
            v += 0.08 * Math.Exp(-tick * 60) * Math.Sin(Math.Tau * 2400 * t);
            s[i] = (float)v;
        }
        Normalise(s, 0.75f);
        return s;
    }

    /// <summary>Starter motor cranking against compression, then the engine catches, flares and settles.</summary>
    static float[] Start()
    {
        var s = Buffer(1.3);
        double phaseStarter = 0, phaseEngine = 0;
        var hiss = LoopNoise(s.Length, 51, 3000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = 0;
            if (t < 0.65)
            {
                // Starter whine whose speed sags at each compression stroke (about 5 a second).
                double sag = 0.5 + 0.5 * Math.Cos(Math.Tau * 5 * t);
                double hz = 170 + 40 * sag;
                phaseStarter += Math.Tau * hz / Rate;
                double saw = (phaseStarter / Math.Tau % 1.0) * 2 - 1;
                v += 0.35 * saw * (0.6 + 0.4 * sag) + 0.1 * hiss[i];
                v *= Math.Min(1, t / 0.03);
            }
            if (t > 0.5)
            {
                double u = t - 0.5;
                // Catches: the firing rate rises to a flare, then falls back to idle.
                double hz = EngineBaseHz / 2 * (0.4 + 1.4 * Math.Exp(-Math.Pow((u - 0.25) / 0.18, 2)) + 0.6 * Math.Min(1, u / 0.2));
                phaseEngine += Math.Tau * hz / Rate;
                double e = 0;
                for (int h = 1; h <= 10; h++) e += Math.Sin(h * phaseEngine) / Math.Pow(h, 1.3);
                double pulse = Math.Exp(-(phaseEngine / Math.Tau % 1.0) * 4);
                e *= 0.6 + 0.5 * pulse;
                v += e * Math.Min(1, u / 0.05) * 0.8;
            }
            s[i] = (float)v;
        }
        Fade(s, 0.005, 0.25);
        Normalise(s, 0.8f);
        return s;
    }

    /// <summary>The engine runs down from idle and shudders to a halt.</summary>
    static float[] Stop()
    {
        var s = Buffer(0.9);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double hz = EngineBaseHz / 2 * Math.Max(0.05, 1 - t / 0.75);
            phase += Math.Tau * hz / Rate;
            double v = 0;
            for (int h = 1; h <= 10; h++) v += Math.Sin(h * phase) / Math.Pow(h, 1.5);
            double pulse = Math.Exp(-(phase / Math.Tau % 1.0) * 3);
            v *= (0.5 + 0.6 * pulse) * Math.Exp(-t * 2.5);
            // The last shudder as the block rocks on its mounts.
            if (t > 0.6) v += 0.4 * Math.Sin(Math.Tau * 18 * t) * Math.Exp(-(t - 0.6) * 12);
            s[i] = (float)v;
        }
        Fade(s, 0.003, 0.05);
        Normalise(s, 0.7f);
        return s;
    }

    /// <summary>A gear change: the click of the selector, a low clunk of the dog teeth and a short metallic ring.</summary>
    static float[] Gear(int variant)
    {
        var s = Buffer(0.25);
        var r = new Noise((uint)(61 + variant));
        double thunk = 110 + 25 * variant, ring = 1700 + 300 * variant;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = r.Next() * Math.Exp(-t * 400) * 0.8;
            v += Math.Sin(Math.Tau * thunk * t) * Math.Exp(-t * 30);
            v += 0.25 * Math.Sin(Math.Tau * ring * t) * Math.Exp(-t * 45);
            v += 0.15 * Math.Sin(Math.Tau * ring * 1.51 * t) * Math.Exp(-t * 60);
            s[i] = (float)v;
        }
        Fade(s, 0.0005, 0.02);
        Normalise(s, 0.8f);
        return s;
    }

    /// <summary>A crash: a body thump that sags in pitch, a noise burst, inharmonic panel resonances and, in one variant, glass.</summary>
    static float[] Crash(int variant)
    {
        var s = Buffer(1.4);
        var r = new Noise((uint)(71 + variant * 7));
        var grit = LoopNoise(s.Length, (uint)(171 + variant), 4000);
        double[] panel = [347, 523, 811, 1190, 1733, 2410];
        double thumpPhase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double thumpHz = 70 + 60 * Math.Exp(-t * 12) + variant * 8;
            thumpPhase += Math.Tau * thumpHz / Rate;
            double v = 1.2 * Math.Sin(thumpPhase) * Math.Exp(-t * 9);
            v += r.Next() * Math.Exp(-t * 25) * 0.9;
            v += grit[i] * Math.Exp(-t * 5) * 0.5;
            for (int p = 0; p < panel.Length; p++)
            {
                double hz = panel[p] * (1 + 0.07 * variant);
                v += 0.22 / (1 + p * 0.3) * Math.Sin(Math.Tau * hz * t + p) * Math.Exp(-t * (6 + p * 2));
            }
            // Debris settling: a few late rattles.
            double late = t * 9 % 1.0;
            if (t > 0.2) v += 0.25 * r.Next() * Math.Exp(-late * 40) * Math.Exp(-t * 3);
            if (variant == 2)
            {
                // Breaking glass: bright decaying partials struck at random moments.
                double g = t * 23 % 1.0;
                v += 0.3 * Math.Sin(Math.Tau * (4200 + 900 * Math.Floor(t * 23 % 3)) * t) * Math.Exp(-g * 30) * Math.Exp(-t * 2.5);
            }
            s[i] = (float)v;
        }
        Fade(s, 0.0005, 0.3);
        Normalise(s, 0.95f);
        return s;
    }

    /// <summary>Metal grinding on tarmac: a rough band of noise with a scratchy rasp; loops.</summary>
    static float[] Scrape()
    {
        var s = Buffer(1.0);
        var band = LoopNoise(s.Length, 81, 5000);
        var low = LoopNoise(s.Length, 82, 400);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double rasp = 0.5 + 0.5 * Math.Sin(Math.Tau * 37 * t) * Math.Sin(Math.Tau * 11 * t);
            double v = (band[i] - low[i]) * (0.5 + 0.5 * rasp);
            v += 0.15 * Math.Sin(Math.Tau * 2900 * t + 3 * Math.Sin(Math.Tau * 7 * t)) * rasp;
            s[i] = (float)v;
        }
        Normalise(s, 0.7f);
        return s;
    }

    /// <summary>Rushing air that gusts slowly; two seconds that loop.</summary>
    static float[] Wind()
    {
        var s = Buffer(2.0);
        var a = LoopNoise(s.Length, 91, 900);
        var b = LoopNoise(s.Length, 92, 250);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double gust = 0.7 + 0.2 * Math.Sin(Math.Tau * 0.5 * t) + 0.1 * Math.Sin(Math.Tau * 1.5 * t + 1);
            s[i] = (float)((0.6 * a[i] + 0.6 * b[i]) * gust);
        }
        Normalise(s, 0.7f);
        return s;
    }

    /// <summary>The turbo's whistle: a pure spooling tone with its octave and a breath of air; loops.</summary>
    static float[] Turbo()
    {
        var s = Buffer(1.0);
        var air = LoopNoise(s.Length, 101, 12000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = Math.Sin(Math.Tau * 4800 * t + 0.8 * Math.Sin(Math.Tau * 6 * t)) + 0.35 * Math.Sin(Math.Tau * 9600 * t) + 0.3 * air[i];
            s[i] = (float)v;
        }
        Normalise(s, 0.6f);
        return s;
    }

    /// <summary>The blow-off valve: a sharp release of air that falls away, with a flutter in the second variant.</summary>
    static float[] BlowOff(int variant)
    {
        var s = Buffer(0.7);
        var r = new Noise((uint)(111 + variant));
        double lp = 0, bp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            // A resonant band that sweeps down as the pressure drops.
            double centre = 5500 * Math.Exp(-t * 2.5) + 900;
            double f = 2 * Math.Sin(Math.PI * centre / Rate);
            double x = r.Next();
            double hp = x - lp - 0.35 * bp;
            bp += f * hp; lp += f * bp;
            double env = Math.Min(1, t / 0.008) * Math.Exp(-t * 5);
            if (variant == 1) env *= 0.7 + 0.3 * Math.Sin(Math.Tau * 28 * t);
            s[i] = (float)(bp * env);
        }
        Fade(s, 0.001, 0.1);
        Normalise(s, 0.8f);
        return s;
    }

    /// <summary>Nitrous: a steady high hiss with a faint flutter; loops.</summary>
    static float[] Nitrous()
    {
        var s = Buffer(1.0);
        var hi = LoopNoise(s.Length, 121, 11000);
        var mid = LoopNoise(s.Length, 122, 2500);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            s[i] = (float)((hi[i] - 0.7 * mid[i]) * (0.9 + 0.1 * Math.Sin(Math.Tau * 17 * t)));
        }
        Normalise(s, 0.6f);
        return s;
    }

    /// <summary>Brake squeal: a ringing disc near 3.2 kHz that wavers; loops.</summary>
    static float[] BrakeSqueal()
    {
        var s = Buffer(1.0);
        var grind = LoopNoise(s.Length, 131, 1500);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double w = 3200 * t + 25 * Math.Sin(Math.Tau * 5 * t) / Math.Tau;
            double v = Math.Sin(Math.Tau * w) + 0.3 * Math.Sin(2 * Math.Tau * w) + 0.1 * Math.Sin(3 * Math.Tau * w);
            v *= 0.8 + 0.2 * Math.Sin(Math.Tau * 3 * t);
            s[i] = (float)(v + 0.4 * grind[i]);
        }
        Normalise(s, 0.5f);
        return s;
    }

    /// <summary>The straight-cut reverse gear's whine: a tooth tone and its overtones; loops. Its pitch follows the speed.</summary>
    static float[] ReverseWhine()
    {
        var s = Buffer(1.0);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = Math.Sin(Math.Tau * 900 * t) + 0.5 * Math.Sin(Math.Tau * 1800 * t + 1) + 0.25 * Math.Sin(Math.Tau * 2700 * t + 2);
            v *= 0.85 + 0.15 * Math.Sin(Math.Tau * 13 * t);
            s[i] = (float)v;
        }
        Normalise(s, 0.5f);
        return s;
    }

    /// <summary>The reversing beeper: half a second of 1 kHz, half a second of silence, soft edges; loops.</summary>
    static float[] Beep()
    {
        var s = Buffer(1.0);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double env = t < 0.5 ? Math.Min(1, Math.Min(t, 0.5 - t) / 0.01) : 0;
            s[i] = (float)(env * (Math.Sin(Math.Tau * 1000 * t) + 0.2 * Math.Sin(Math.Tau * 3000 * t)));
        }
        Normalise(s, 0.6f);
        return s;
    }

    /// <summary>A suspension bump: a low thud with a little rattle.</summary>
    static float[] Bump()
    {
        var s = Buffer(0.35);
        var r = new Noise(141);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = Math.Sin(Math.Tau * (55 + 40 * Math.Exp(-t * 30)) * t) * Math.Exp(-t * 14);
            v += 0.3 * r.Next() * Math.Exp(-t * 60);
            v += 0.1 * Math.Sin(Math.Tau * 640 * t) * Math.Exp(-t * 35);
            s[i] = (float)v;
        }
        Fade(s, 0.001, 0.05);
        Normalise(s, 0.9f);
        return s;
    }

    /// <summary>A tyre bursting on spikes: a pop, then the air rushing out.</summary>
    static float[] Deflate()
    {
        var s = Buffer(1.6);
        var r = new Noise(151);
        var air = LoopNoise(s.Length, 152, 7000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = r.Next() * Math.Exp(-t * 150) + 0.8 * Math.Sin(Math.Tau * 90 * t) * Math.Exp(-t * 40);
            v += air[i] * Math.Min(1, t / 0.02) * Math.Exp(-t * 1.8) * 0.7;
            s[i] = (float)v;
        }
        Fade(s, 0.0005, 0.3);
        Normalise(s, 0.9f);
        return s;
    }

    /// <summary>Air pumped in: a hiss that swells and stops with a click of the valve.</summary>
    static float[] Inflate()
    {
        var s = Buffer(1.2);
        var air = LoopNoise(s.Length, 161, 5000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double v = air[i] * Math.Min(1, t / 0.6) * (t < 1.05 ? 1 : Math.Exp(-(t - 1.05) * 80)) * 0.6;
            if (t > 1.05) v += 0.5 * Math.Sin(Math.Tau * 2200 * t) * Math.Exp(-(t - 1.05) * 120);
            s[i] = (float)v;
        }
        Fade(s, 0.01, 0.02);
        Normalise(s, 0.7f);
        return s;
    }

    /// <summary>A flat tyre flapping: a soft thump each turn of the wheel; loops.</summary>
    static float[] FlatTyre()
    {
        var s = Buffer(1.0);
        var rub = LoopNoise(s.Length, 171, 800);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double turn = t * 5 % 1.0;
            double v = Math.Sin(Math.Tau * 70 * turn) * Math.Exp(-turn * 18) + 0.25 * rub[i];
            s[i] = (float)v;
        }
        Normalise(s, 0.8f);
        return s;
    }

    /// <summary>Tyre squeal on tarmac: a wavering tone near 1 kHz over a band of rubber noise; loops.</summary>
    static float[] Squeal()
    {
        var s = Buffer(1.0);
        var band = LoopNoise(s.Length, 181, 2500);
        var low = LoopNoise(s.Length, 182, 500);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double w = 1050 * t + 60 * Math.Sin(Math.Tau * 4 * t) / Math.Tau + 20 * Math.Sin(Math.Tau * 9 * t) / Math.Tau;
            double v = Math.Sin(Math.Tau * w) + 0.35 * Math.Sin(2 * Math.Tau * w) + 0.12 * Math.Sin(3 * Math.Tau * w);
            v *= 0.75 + 0.25 * Math.Sin(Math.Tau * 3 * t);
            s[i] = (float)(0.6 * v + 0.5 * (band[i] - low[i]));
        }
        Normalise(s, 0.6f);
        return s;
    }

    /// <summary>Loose ground under a sliding tyre: filtered noise with random grains (stones, sand, grass); loops.</summary>
    static float[] Rustle(uint seed, double cutoff, int grains, double grainGain, double gain)
    {
        var s = Buffer(1.0);
        var bed = LoopNoise(s.Length, seed, cutoff);
        var r = new Noise(seed + 7);
        for (int i = 0; i < s.Length; i++) s[i] = (float)(bed[i] * 0.5);
        for (int g = 0; g < grains; g++)
        {
            int at = (int)(r.Unit() * s.Length);
            double hz = cutoff * (0.3 + 0.7 * r.Unit());
            double amp = grainGain * (0.3 + 0.7 * r.Unit());
            int len = (int)(0.012 * Rate);
            for (int k = 0; k < len; k++)
            {
                double t = (double)k / Rate;
                s[(at + k) % s.Length] += (float)(amp * Math.Sin(Math.Tau * hz * t) * Math.Exp(-t * 500));
            }
        }
        Normalise(s, (float)gain);
        return s;
    }

    /// <summary>Mud: a low squelch that opens and closes; loops.</summary>
    static float[] Mud()
    {
        var s = Buffer(1.0);
        var low = LoopNoise(s.Length, 191, 600);
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double open = 0.5 + 0.5 * Math.Sin(Math.Tau * 6 * t + Math.Sin(Math.Tau * 2 * t));
            s[i] = (float)(low[i] * (0.3 + 0.7 * open) + 0.2 * Math.Sin(Math.Tau * (120 + 60 * open) * t) * open);
        }
        Normalise(s, 0.55f);
        return s;
    }
}
