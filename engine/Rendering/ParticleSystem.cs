/*
 * Simulates particles on the CPU and hands them to the camera's list as billboards. While enabled,
 * the system is registered with RenderModule; each Tick runs Simulate, which emits through
 * EmitOne, then ages, moves and compacts the particles. Living ones fill the first count slots of
 * one array, which ParticleRenderer, on the same object, reads through Live. The three modules
 * hold no values but edit the one ParticleSettings. SimulationSpace decides whether stored
 * positions are already in world space or still need the object's matrix, so EmitOne and the
 * renderer must treat it alike.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Engine.Rendering;

public enum SimulationSpace { Local, World }
/// <summary>
/// Emitting lets live particles run out their lifetimes; EmittingAndClear also drops them at once.
/// </summary>
public enum ParticleStop { Emitting, EmittingAndClear }
public enum ParticleShapeType { Cone, Sphere }
public enum MinMaxMode { Constant, TwoConstants }

/// <summary>A constant, or a range picked uniformly per particle.</summary>
[Record]
public struct MinMaxValue
{
    public MinMaxMode Mode;
    public float ConstantMin;
    public float ConstantMax;

    public MinMaxValue(float constant) { Mode = MinMaxMode.Constant; ConstantMin = ConstantMax = constant; }
    public MinMaxValue(float min, float max) { Mode = MinMaxMode.TwoConstants; ConstantMin = min; ConstantMax = max; }

    /// <summary>The constant (the upper value of a range).</summary>
    public float Constant { readonly get => ConstantMax; set { ConstantMin = ConstantMax = value; Mode = MinMaxMode.Constant; } }

    /// <summary>
    /// A range of 2 to 6 with random01 = 0.25 gives 2 + 4 * 0.25 = 3. A constant ignores random01.
    /// </summary>
    public readonly float Evaluate(float random01) =>
        Mode == MinMaxMode.Constant ? ConstantMax : ConstantMin + (ConstantMax - ConstantMin) * random01;

    public static implicit operator MinMaxValue(float constant) => new(constant);
}

/// <summary>Every editor-set value of a particle system (deep-copied when the system is cloned).</summary>
[Record]
public sealed class ParticleSettings
{
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnEnable = true;
    public MinMaxValue StartLifetime = 5f;
    public MinMaxValue StartSpeed = 5f;
    public MinMaxValue StartSize = 1f;
    public Color StartColor = Color.White;
    public float GravityModifier;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public int MaxParticles = 1000;
    public bool EmissionEnabled = true;
    public float RateOverTime = 10f;
    public float RateOverTimeMultiplier = 1f;
    public bool ShapeEnabled = true;
    public ParticleShapeType ShapeType = ParticleShapeType.Cone;
    public float ConeAngle = 25f;
    public float Radius = 1f;
}

/// <summary>
/// CPU particles simulated in the effects step with the frame's scaled delta and drawn as camera-facing
/// quads by the object's ParticleRenderer. World-space particles stay where they were emitted when the
/// system moves; local-space ones move with it.
/// </summary>
public sealed class ParticleSystem : Component, IRenderEffect
{
    /// <summary>
    /// Editor values land here without passing the module setters, so Simulate and EmitOne clamp
    /// the rate, the particle cap and the cone angle again.
    /// </summary>
    [Editable] ParticleSettings settings = new();

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    /// <summary>
    /// Slots from count upward hold stale data; lowering count is all it takes to remove particles.
    /// </summary>
    Particle[] particles = new Particle[16];
    int count;
    /// <summary>
    /// emitDebt is the fraction of a particle still owed, carried from tick to tick so that low
    /// rates work at high frame rates.
    /// </summary>
    float clock, emitDebt;
    /// <summary>
    /// playedOnce limits the automatic start to the first enable that finds PlayOnEnable set;
    /// explicit Play calls neither read nor set it.
    /// </summary>
    bool playing, emitting, playedOnce;
    GameRandom? random;

    MainModule? main;
    EmissionModule? emission;
    ShapeModule? shape;

    public MainModule Main => main ??= new MainModule(this);
    public EmissionModule Emission => emission ??= new EmissionModule(this);
    public ShapeModule Shape => shape ??= new ShapeModule(this);

    internal ParticleSettings Settings => settings;
    /// <summary>
    /// Use the span at once: emitting may replace the array and Simulate moves entries within it.
    /// </summary>
    internal ReadOnlySpan<Particle> Live => new(particles, 0, count);

    public int ParticleCount => count;
    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsPlaying => emitting || count > 0;
    public bool IsEmitting => emitting;
    public bool IsPaused => !playing && count > 0;
    /// <summary>Seconds into the current duration.</summary>
    public float Time => clock;

    /// <summary>
    /// Seeded on first use from Id and the configured seed (0 when unset), so the same pair repeats
    /// the same sequence. The cast may overflow int, hence unchecked.
    /// </summary>
    GameRandom Random => random ??= new GameRandom(unchecked((int)(Id * 2654435761L) ^ (Context.Options.RandomSeed ?? 0)));

    public void Play(bool withChildren = true)
    {
        ForSelfAndChildren(withChildren, static p => p.PlaySelf());
    }

    void PlaySelf()
    {
        // Particles still alive are kept, so a restart adds to them.
        playing = true;
        emitting = true;
        clock = 0f;
        emitDebt = 0f;
    }

    public void Stop(bool withChildren = true, ParticleStop mode = ParticleStop.Emitting)
    {
        ForSelfAndChildren(withChildren, mode == ParticleStop.EmittingAndClear ? StopAndClear : StopOnly);
    }

    // Cached so that restarting an effect on every shot makes no garbage.
    static readonly Action<ParticleSystem> StopOnly = static p => p.emitting = false;
    static readonly Action<ParticleSystem> StopAndClear = static p => { p.emitting = false; p.count = 0; };

    public void Clear(bool withChildren = true) => ForSelfAndChildren(withChildren, static p => p.count = 0);

    /// <summary>Emits particles at once, whether or not the system is emitting.</summary>
    public void Emit(int n)
    {
        // Zero or a negative n emits nothing, and particles beyond MaxParticles are skipped.
        // Simulate moves the result even if Play was not called.
        for (int i = 0; i < n; i++) EmitOne();
    }

    void ForSelfAndChildren(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren || SceneObjectOrNull is null) return;
        // The scratch list is shared by the systems on a thread, so an action passed in here must
        // not call ForSelfAndChildren again.
        var list = childScratch ??= new List<ParticleSystem>();
        SceneObject.GetAllInChildren(list, true);
        foreach (var p in list)
            if (p != this) action(p);
        // Emptied so that the static list does not keep systems reachable after the call.
        list.Clear();
    }

    /// <summary>
    /// Created on demand because an initializer on a ThreadStatic field would run for one thread
    /// only.
    /// </summary>
    [ThreadStatic] static List<ParticleSystem>? childScratch;

    /// <summary>The object's particle renderer, added when missing (it is also added when the system is created).</summary>
    public ParticleRenderer Renderer => SceneObject.Get<ParticleRenderer>() ?? SceneObject.Add<ParticleRenderer>();

    protected internal override void OnCreate()
    {
        if (SceneObject.Get<ParticleRenderer>() is null) SceneObject.Add<ParticleRenderer>();
    }

    protected internal override void OnEnable()
    {
        Context.Modules.Get<RenderModule>()?.RegisterEffect(this);
        if (settings.PlayOnEnable && !playedOnce) { playedOnce = true; PlaySelf(); }
    }

    /// <summary>
    /// Only the ticks end; particles, clock and flags stay as they are.
    /// </summary>
    protected internal override void OnDisable() => Context.Modules.Get<RenderModule>()?.UnregisterEffect(this);
    protected internal override void OnDestroy() => Context.Modules.Get<RenderModule>()?.UnregisterEffect(this);

    void IRenderEffect.Tick(float dt, double now) => Simulate(dt);

    /// <summary>Advances the system by dt seconds (the effects step calls this every frame).</summary>
    public void Simulate(float dt)
    {
        // Written as !(dt > 0) so that NaN is rejected too; dt <= 0 would let it through and spoil
        // positions and ages.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        var s = settings;
        if (playing && emitting)
        {
            float before = clock;
            clock += dt;
            float active = dt;
            if (clock >= s.Duration)
            {
                // With Duration 5, clock 4.9 and dt 0.2, a loop wraps to 0.1 and emits for the
                // full 0.2.
                if (s.Loop && s.Duration > 0) clock %= s.Duration;
                else { active = MathF.Max(0f, s.Duration - before); emitting = false; clock = s.Duration; }
            }
            if (s.EmissionEnabled)
            {
                // At 10 per second and dt 0.016 each tick adds 0.16, so the seventh reaches 1.12,
                // emits one particle and carries 0.12 over.
                emitDebt += MathF.Max(0f, s.RateOverTime * s.RateOverTimeMultiplier) * active;
                // Debt is paid even when EmitOne refuses at the cap, so the loop ends and no
                // backlog bursts out later.
                while (emitDebt >= 1f) { emitDebt -= 1f; EmitOne(); }
            }
        }

        var gravity = PhysicsGravity() * s.GravityModifier * dt;
        // w is the next slot to keep. If the second of three particles expires, the third moves to
        // slot 1 and count becomes 2; order is preserved.
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            // Copy only after the updates above, since p refers to slot i, not slot w.
            if (w != i) particles[w] = p;
            w++;
        }
        count = w;
        if (!emitting && count == 0) playing = false;
    }

    static Vector3 PhysicsGravity() => new(0f, -9.81f, 0f);

    void EmitOne()
    {
        var s = settings;
        if (count >= Math.Max(0, s.MaxParticles)) return;
        // Doubles up to the cap: with 1000 allowed, 512 grows to 1000, not 1024. As count is below
        // the cap here, the new array has room for at least one more.
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(16, count * 2), Math.Max(16, s.MaxParticles)));
        // The order of the draws below is part of what a seed reproduces; reordering them changes
        // the effect.
        var r = Random;
        Vector3 pos, dir;
        if (!s.ShapeEnabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; }
        else if (s.ShapeType == ParticleShapeType.Sphere)
        {
            dir = r.NextOnUnitSphere();
            // The cube root spreads points evenly by volume: a draw of 0.125 lands at half the
            // radius, which encloses an eighth of the sphere.
            pos = dir * s.Radius * MathF.Cbrt(r.NextValue());
        }
        else
        {
            // A cone opening along +z from a disc of the given radius.
            var disc = r.NextInsideUnitCircle() * s.Radius;
            pos = new Vector3(disc.X, disc.Y, 0);
            // Stopping short of 90 degrees keeps the tangent finite.
            float spread = MathF.Tan(Math.Clamp(s.ConeAngle, 0f, 89.9f) * MathX.Deg2Rad);
            // outward has length 0 at the centre and 1 at the rim, so the middle flies straight
            // and the rim tilts by the full ConeAngle. A near-zero radius draws a separate disc
            // point instead of dividing by it.
            var outward = s.Radius > 1e-6f ? new Vector3(disc.X, disc.Y, 0) / s.Radius : new Vector3(r.NextInsideUnitCircle(), 0);
            dir = Vec.Normalize(Vector3.UnitZ + outward * spread);
        }
        float speed = s.StartSpeed.Evaluate(r.NextValue());
        var vel = dir * speed;
        if (s.SimulationSpace == SimulationSpace.World)
        {
            // Converted once, at birth, so later movement of the object does not drag the particle
            // along.
            var t = Transform;
            pos = t.TransformPoint(pos);
            vel = t.TransformDirection(vel);
        }
        // The lifetime floor keeps it positive whatever range was set.
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Lifetime = MathF.Max(1e-4f, s.StartLifetime.Evaluate(r.NextValue())),
            Size = s.StartSize.Evaluate(r.NextValue()),
            Color = s.StartColor,
        };
    }

    /// <summary>The main settings; setters write through to the system.</summary>
    public sealed class MainModule
    {
        readonly ParticleSystem ps;
        internal MainModule(ParticleSystem ps) { this.ps = ps; }
        /// <summary>
        /// Looked up on each access, so it follows the system's current settings object.
        /// </summary>
        ParticleSettings S => ps.settings;
        public float Duration { get => S.Duration; set { if (float.IsFinite(value)) S.Duration = MathF.Max(0.05f, value); } }
        public bool Loop { get => S.Loop; set => S.Loop = value; }
        public bool PlayOnEnable { get => S.PlayOnEnable; set => S.PlayOnEnable = value; }
        public MinMaxValue StartLifetime { get => S.StartLifetime; set => S.StartLifetime = value; }
        public MinMaxValue StartSpeed { get => S.StartSpeed; set => S.StartSpeed = value; }
        public MinMaxValue StartSize { get => S.StartSize; set => S.StartSize = value; }
        public Color StartColor { get => S.StartColor; set => S.StartColor = value; }
        public float GravityModifier { get => S.GravityModifier; set { if (float.IsFinite(value)) S.GravityModifier = value; } }
        public SimulationSpace SimulationSpace { get => S.SimulationSpace; set => S.SimulationSpace = value; }
        /// <summary>
        /// Lowering this below the live count removes nothing; emission just waits until enough
        /// particles have expired.
        /// </summary>
        public int MaxParticles { get => S.MaxParticles; set => S.MaxParticles = Math.Max(0, value); }
    }

    public sealed class EmissionModule
    {
        readonly ParticleSystem ps;
        internal EmissionModule(ParticleSystem ps) { this.ps = ps; }
        public bool Enabled { get => ps.settings.EmissionEnabled; set => ps.settings.EmissionEnabled = value; }
        /// <summary>Particles per second.</summary>
        public float RateOverTime { get => ps.settings.RateOverTime; set { if (float.IsFinite(value)) ps.settings.RateOverTime = MathF.Max(0, value); } }
        public float RateOverTimeMultiplier { get => ps.settings.RateOverTimeMultiplier; set { if (float.IsFinite(value)) ps.settings.RateOverTimeMultiplier = MathF.Max(0, value); } }
    }

    public sealed class ShapeModule
    {
        readonly ParticleSystem ps;
        internal ShapeModule(ParticleSystem ps) { this.ps = ps; }
        public bool Enabled { get => ps.settings.ShapeEnabled; set => ps.settings.ShapeEnabled = value; }
        public ParticleShapeType ShapeType { get => ps.settings.ShapeType; set => ps.settings.ShapeType = value; }
        /// <summary>Cone half-angle in degrees.</summary>
        public float Angle { get => ps.settings.ConeAngle; set { if (float.IsFinite(value)) ps.settings.ConeAngle = Math.Clamp(value, 0f, 90f); } }
        public float Radius { get => ps.settings.Radius; set { if (float.IsFinite(value)) ps.settings.Radius = MathF.Max(0, value); } }
    }
}

/// <summary>Draws its object's particle system as camera-facing quads with its material.</summary>
public sealed class ParticleRenderer : Renderer
{
    ParticleSystem? System => SceneObjectOrNull?.Get<ParticleSystem>();

    internal override bool TryGetLocalBounds(out Bounds local) { local = default; return false; }

    public override Bounds Bounds
    {
        get
        {
            var ps = System;
            // Also guards live[0] below, which would throw on an empty span.
            if (ps is null || ps.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            bool world = ps.Settings.SimulationSpace == SimulationSpace.World;
            var m = Transform.LocalToWorld;
            var live = ps.Live;
            // Starts from a particle rather than a default box, which would pull the origin into
            // the bounds.
            var b = new Bounds(world ? live[0].Position : Vector3.Transform(live[0].Position, m), Vector3.Zero);
            float size = 0;
            foreach (var p in live)
            {
                b.Encapsulate(world ? p.Position : Vector3.Transform(p.Position, m));
                size = MathF.Max(size, p.Size);
            }
            // The box so far covers only centres, so it grows by half the largest size.
            b.Extents += new Vector3(size * 0.5f);
            return b;
        }
    }

    internal override void CollectDraws(CameraRenderList list, RenderModule module)
    {
        var ps = System;
        var mat = SharedMaterial;
        if (ps is null || mat is null || !mat.IsAlive || ps.ParticleCount == 0) return;
        int budget = QualityLevels.ParticleBudgetOf(module.QualityLevel);
        bool world = ps.Settings.SimulationSpace == SimulationSpace.World;
        var m = Transform.LocalToWorld;
        // start marks where this system's run begins in the shared billboard list; EndBillboards
        // needs it to close the same run.
        int start = list.BeginBillboards();
        foreach (var p in ps.Live)
        {
            // The budget counts this system's billboards only. It limits drawing, not simulation,
            // and favours the lowest slots, which hold the oldest particles.
            if (list.Billboards.Count - start >= budget) break;
            list.Billboards.Add(new Billboard
            {
                Position = world ? p.Position : Vector3.Transform(p.Position, m),
                Size = p.Size,
                Color = p.Color,
            });
        }
        list.EndBillboards(start, mat, SceneObject.Layer, this);
    }
}
