/*
 * Synthesises the sounds and builds the particle templates for gunfire, then files them with
 * Assets under names from Texts. Register is the entry point: it hands three boot methods to Boot,
 * defines the two fire buttons, and generates each clip and template once. The nullable properties
 * look the same names up again, so they depend on Register having run. Each sound method fills a
 * mono float buffer from its own seeded Noise and passes it to Clip for levelling; each effect
 * describes itself in a BurstShape that Burst turns into a particle system.
 */
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Content;

/// <summary>
/// The guns' content: their sounds, synthesised once at start-up from fixed seeds (the same samples every
/// run), the muzzle, spark and explosion effects, the fire keys, and the boot of the pooled services.
/// </summary>
public static class GunContent
{
    /// <summary>
    /// Samples per second, used both to size the buffers and to turn a sample index into seconds;
    /// pitch and length stay true only while Clip passes this same rate on.
    /// </summary>
    const int Rate = 44100;

    public static void Register()
    {
        Boot.AfterFirstScene(VokTaskRunner.Boot);
        Boot.AfterFirstScene(PooledAudio.Boot);
        Boot.AfterFirstScene(PooledVfx.Boot);

        // Keys the vehicle map leaves free.
        NamedButtons.Define(Texts.FireBulletButton, Key.X);
        NamedButtons.Define(Texts.FireExplosiveButton, Key.H);

        Assets.Register(Texts.GunshotClipResource, Gunshot());
        Assets.Register(Texts.ExplosionClipResource, Explosion());
        Assets.Register(Texts.ImpactClipResource, Impact());
        Assets.Register(Texts.MuzzleFlashResource, MuzzleFlash());
        Assets.Register(Texts.ImpactSparksResource, ImpactSparks());
        Assets.Register(Texts.ExplosionBurstResource, ExplosionBurst());
    }

    /// <summary>
    /// Name and type must both match what Register stored. The result is nullable, so callers need
    /// to handle a missing clip.
    /// </summary>
    public static SoundClip? GunshotClip => Assets.Load<SoundClip>(Texts.GunshotClipResource);
    public static SoundClip? ExplosionClip => Assets.Load<SoundClip>(Texts.ExplosionClipResource);
    public static SoundClip? ImpactClip => Assets.Load<SoundClip>(Texts.ImpactClipResource);
    public static Template? MuzzleFlashTemplate => Assets.Load<Template>(Texts.MuzzleFlashResource);
    public static Template? ImpactSparksTemplate => Assets.Load<Template>(Texts.ImpactSparksResource);
    public static Template? ExplosionBurstTemplate => Assets.Load<Template>(Texts.ExplosionBurstResource);

    // ---- sounds ----

    /// <summary>A crack of noise with a one-millisecond attack over a low thump that drops in pitch.</summary>
    public static SoundClip Gunshot()
    {
        var s = new float[(int)(0.28 * Rate)];
        var noise = new Noise(1201);
        double low = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double attack = Math.Min(1.0, t / 0.001);
            // One-pole low-pass: each sample moves 45% of the way to the new noise value, so a
            // steady input of 1 gives 0.45, then about 0.70. This takes the hiss off the crack.
            low += 0.45 * (noise.Next() - low);
            double crack = low * Math.Exp(-t / 0.028);
            // The pitch glides from 115 Hz at t = 0 towards 45 Hz. Phase is summed step by step
            // because multiplying a changing frequency by t would bend the pitch wrongly.
            phase += 2 * Math.PI * (45 + 70 * Math.Exp(-t / 0.03)) / Rate;
            double thump = Math.Sin(phase) * Math.Exp(-t / 0.07);
            s[i] = (float)(attack * (0.75 * crack + 0.8 * thump));
        }
        return Clip(Texts.GunshotClip, s);
    }

    /// <summary>A long low rumble: twice-smoothed noise under a deep tone, swelling fast and dying slowly.</summary>
    public static SoundClip Explosion()
    {
        var s = new float[(int)(1.6 * Rate)];
        var noise = new Noise(7919);
        double a = 0, b = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Min(1.0, t / 0.012) * Math.Exp(-t / 0.45);
            a += 0.06 * (noise.Next() - a);
            // Smoothing the already smoothed value steepens the cut in high frequencies. It also
            // shrinks the noise a lot, hence the 2.5 gain in the mix below.
            b += 0.06 * (a - b);
            phase += 2 * Math.PI * (32 + 30 * Math.Exp(-t / 0.2)) / Rate;
            s[i] = (float)(env * (2.5 * b + 0.5 * Math.Sin(phase)));
        }
        return Clip(Texts.ExplosionClip, s);
    }

    /// <summary>A short bright click: high-passed noise and a high ping, gone in a few milliseconds.</summary>
    public static SoundClip Impact()
    {
        var s = new float[(int)(0.09 * Rate)];
        var noise = new Noise(4243);
        double prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double n = noise.Next();
            // The difference between neighbouring samples cancels slow movement and keeps fast
            // change, a simple high-pass. It can reach nearly 2 in size, which the 0.6 factor and
            // Clip bring down.
            double high = n - prev;
            prev = n;
            double env = Math.Min(1.0, t / 0.0004) * Math.Exp(-t / 0.009);
            // The frequency is fixed, so the phase can come straight from t. The ping starts at
            // sin 0 = 0 and has its own decay, so it is mixed in outside env.
            double ping = Math.Sin(2 * Math.PI * 2600 * t) * Math.Exp(-t / 0.02);
            s[i] = (float)(env * 0.6 * high + 0.35 * ping);
        }
        return Clip(Texts.ImpactClip, s);
    }

    // Peaks at 0.9, so the three sit at the same loudness before their volumes.
    static SoundClip Clip(string name, float[] s)
    {
        // The tiny floor keeps an all-zero buffer from dividing by zero. The buffer is scaled in
        // place: a peak of 1.2 gives a factor of 0.75.
        float peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] *= 0.9f / peak;
        return SoundClip.Create(name, s, 1, Rate)!;
    }

    /// <summary>White noise in -1..1 from a fixed seed (a 32-bit xorshift).</summary>
    struct Noise(uint seed)
    {
        /// <summary>
        /// Xorshift maps zero to zero for ever, so a zero seed becomes 1. A default Noise skips
        /// this initialiser; create it with a seed.
        /// </summary>
        uint state = seed == 0 ? 1u : seed;

        /// <summary>
        /// Advances the state in place, so keep the generator in one mutable variable: a copy would
        /// repeat the same values.
        /// </summary>
        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2.0 - 1.0;
        }
    }

    // ---- effects ----

    static Template MuzzleFlash() => Burst(Texts.MuzzleFlashTemplate, new BurstShape
    {
        Duration = 0.05f, Rate = 500f, Lifetime = new MinMaxValue(0.04f, 0.08f), Speed = new MinMaxValue(1f, 5f),
        Size = new MinMaxValue(0.18f, 0.4f), Colour = new Color(1f, 0.82f, 0.4f, 1f), Cone = 18f, Radius = 0.03f,
        Space = SimulationSpace.Local,
    });

    /// <summary>
    /// Rate times duration gives roughly 25 sparks. World space leaves them behind if the emitter
    /// moves, unlike the muzzle flash, which follows it.
    /// </summary>
    static Template ImpactSparks() => Burst(Texts.ImpactSparksTemplate, new BurstShape
    {
        Duration = 0.08f, Rate = 320f, Lifetime = new MinMaxValue(0.18f, 0.45f), Speed = new MinMaxValue(2.5f, 7f),
        Size = new MinMaxValue(0.05f, 0.12f), Colour = new Color(1f, 0.72f, 0.28f, 1f), Cone = 45f, Radius = 0.02f,
        Gravity = 1f, Space = SimulationSpace.World,
    });

    /// <summary>
    /// About 63 particles (420 × 0.15). The slightly negative gravity makes them drift upwards.
    /// </summary>
    static Template ExplosionBurst() => Burst(Texts.ExplosionBurstTemplate, new BurstShape
    {
        Duration = 0.15f, Rate = 420f, Lifetime = new MinMaxValue(0.45f, 1f), Speed = new MinMaxValue(2f, 9f),
        Size = new MinMaxValue(0.5f, 1.4f), Colour = new Color(1f, 0.5f, 0.16f, 0.9f), Sphere = true, Radius = 0.5f,
        Gravity = -0.1f, Space = SimulationSpace.World,
    });

    /// <summary>
    /// Fields an effect leaves out stay at zero or false: no gravity, and a cone rather than a
    /// sphere.
    /// </summary>
    struct BurstShape
    {
        public float Duration, Rate, Cone, Radius, Gravity;
        public MinMaxValue Lifetime, Speed, Size;
        public Color Colour;
        public bool Sphere;
        public SimulationSpace Space;
    }

    // One burst of additive particles, played by whoever places it (the copies never play on their own).
    static Template Burst(string name, BurstShape b) => Template.Build(name, root =>
    {
        var ps = root.Add<ParticleSystem>();
        ps.Main.Duration = b.Duration;
        ps.Main.Loop = false;
        ps.Main.PlayOnEnable = false;
        ps.Main.StartLifetime = b.Lifetime;
        ps.Main.StartSpeed = b.Speed;
        ps.Main.StartSize = b.Size;
        ps.Main.StartColor = b.Colour;
        ps.Main.GravityModifier = b.Gravity;
        ps.Main.SimulationSpace = b.Space;
        // Caps live particles; the largest burst here, about 63, fits, but a higher rate or
        // duration could reach it.
        ps.Main.MaxParticles = 128;
        ps.Emission.RateOverTime = b.Rate;
        ps.Shape.ShapeType = b.Sphere ? ParticleShapeType.Sphere : ParticleShapeType.Cone;
        ps.Shape.Angle = b.Cone;
        ps.Shape.Radius = b.Radius;
        ps.Renderer.SharedMaterial = new Material(Shaders.Additive);
    });
}
