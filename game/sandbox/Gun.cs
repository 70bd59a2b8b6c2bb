using System.Numerics;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Fires instant shots: one ray per shot from the mount's muzzle along the mount's forward axis. The first
/// thing struck gets a <see cref="DamageEvent"/> through <see cref="IDamageable"/>; the gun plays the shot
/// and impact sounds, shows its muzzle flash, places a pooled impact effect and raises
/// <see cref="Shot"/> (every shot) and <see cref="Hit"/> (hits only).
/// </summary>
public sealed class Gun : Behaviour
{
    public WeaponMount? mount;
    /// <summary>Shots per minute, at least 1.</summary>
    public float fireRateRPM = 600f;
    /// <summary>A held trigger keeps firing.</summary>
    public bool automatic = true;
    /// <summary>Random deviation per axis in degrees, 0 to 10.</summary>
    public float spreadDegrees = 1.5f;
    /// <summary>Ray length in metres, at least 0.1.</summary>
    public float range = 200f;
    public LayerMask hitMask = LayerMask.All;
    public QueryTriggers triggerInteraction = QueryTriggers.Ignore;
    public DamageType damageType = DamageType.Explosive;
    public float damagePerShot = 10f;
    public float explosiveRadius = 10f;
    public float impulse = 100f;
    public SoundClip? shootSfx;
    public float shootSfxVolume = 1f;
    /// <summary>The shot sound plays without position; impact sounds stay positioned.</summary>
    public bool shootAs2D = true;
    public SoundSource? shoot2DOverride;
    public SoundClip? impactSfx;
    public float impactSfxVolume = 1f;
    public Template? muzzleVfxPrefab;
    public Template? impactVfxPrefab;
    /// <summary>Idle impact effects kept, 0 to 32.</summary>
    public int maxImpactVfx = 8;
    /// <summary>Seconds an impact effect without particles stays, at least 0.1.</summary>
    public float impactVfxLife = 2.5f;
    public bool logDebug;
    public bool debugDrawShot;
    public Color debugShotColor = new(1f, 0f, 0f, 1f);
    public float debugShotDuration = 0.05f;

    /// <summary>Raised on a hit, after the receiver took the damage.</summary>
    public event Action<RayHit>? Hit;
    /// <summary>Raised on every shot with its start and end (the hit point, or the end of the range).</summary>
    public event Action<Vector3, Vector3>? Shot;

    static SoundSource? sharedSource2D;
    static Gun() => StaticReset.Register(static () => sharedSource2D = null);

    float fireInterval = 0.1f;
    double nextFireTime;
    bool triggerHeld;
    readonly Queue<SceneObject> impactPool = new(8);
    SceneObject? muzzleFlash;
    ParticleSystem? muzzleParticles;
    Action? hideMuzzle;

    struct OutImpact { public SceneObject Object; public double Due; }
    // Impact effects placed and not yet back: returned from this gun's frame, and cleared up when it goes away.
    readonly List<OutImpact> outstanding = new(8);

    public float FireInterval => fireInterval;
    public double NextFireTime => nextFireTime;
    public bool TriggerHeld => triggerHeld;
    public SceneObject? MuzzleFlash => muzzleFlash;
    /// <summary>Idle impact effects.</summary>
    public int IdleImpactEffects => impactPool.Count;
    /// <summary>Impact effects in the scene and not yet taken back.</summary>
    public int PlacedImpactEffects => outstanding.Count;
    /// <summary>The one 2D source every gun's shot sound plays on, or null before the first one.</summary>
    public static SoundSource? SharedSource2D => sharedSource2D is { IsAlive: true } s ? s : null;

    protected override void OnCreate()
    {
        Sanitise();
        fireInterval = 60f / fireRateRPM;
        hideMuzzle = HideMuzzleVfx;
        if (muzzleVfxPrefab is { IsAlive: true } && mount is { IsAlive: true })
        {
            muzzleFlash = World.Clone(muzzleVfxPrefab, mount.GetMuzzlePosition(), mount.Transform.Rotation, mount.Transform);
            muzzleFlash.SetActive(false);
            muzzleParticles = ParticlesOf(muzzleFlash);
        }
        if (impactVfxPrefab is { IsAlive: true })
            for (int i = 0; i < maxImpactVfx; i++)
            {
                var o = World.Clone(impactVfxPrefab);
                o.SetActive(false);
                impactPool.Enqueue(o);
            }
    }

    // Settings out of range are brought into range; non-finite ones fall back to their defaults, said once.
    void Sanitise()
    {
        fireRateRPM = MathF.Max(1f, Check(fireRateRPM, 600f));
        spreadDegrees = Math.Clamp(Check(spreadDegrees, 1.5f), 0f, 10f);
        range = MathF.Max(0.1f, Check(range, 200f));
        damagePerShot = Check(damagePerShot, 10f);
        explosiveRadius = MathF.Max(0f, Check(explosiveRadius, 10f));
        impulse = Check(impulse, 100f);
        shootSfxVolume = Math.Clamp(Check(shootSfxVolume, 1f), 0f, 1f);
        impactSfxVolume = Math.Clamp(Check(impactSfxVolume, 1f), 0f, 1f);
        maxImpactVfx = Math.Clamp(maxImpactVfx, 0, 32);
        impactVfxLife = MathF.Max(0.1f, Check(impactVfxLife, 2.5f));
        debugShotDuration = MathF.Max(0f, Check(debugShotDuration, 0.05f));
    }

    float Check(float value, float fallback)
    {
        if (float.IsFinite(value)) return value;
        Log.Once($"gun-setting:{Id}", LogLevel.Warning, Texts.LogGunSettingRefused + Name);
        return fallback;
    }

    static ParticleSystem? ParticlesOf(SceneObject o) => o.Get<ParticleSystem>() ?? o.GetInChildren<ParticleSystem>(true);

    /// <summary>An automatic gun's trigger follows the press; any other gun fires once on a press.</summary>
    public void SetTrigger(bool pressed)
    {
        if (automatic) { triggerHeld = pressed; return; }
        if (pressed) TryFire();
        triggerHeld = false;
    }

    /// <summary>Fires when the fire interval has passed since the last shot.</summary>
    public void TryFire()
    {
        double now = Time.NowDouble;
        if (now < nextFireTime - 1e-6) return;
        nextFireTime = now + fireInterval;
        Fire();
    }

    protected override void OnFrame()
    {
        // One shot per frame at most: time beyond the next shot time is not made up.
        if (triggerHeld && Time.NowDouble >= nextFireTime - 1e-6)
        {
            nextFireTime = Time.NowDouble + fireInterval;
            Fire();
        }
        ReturnDueImpacts();
    }

    /// <summary>One shot.</summary>
    public void Fire()
    {
        Transform from = mount is { IsAlive: true } m ? m.Transform : Transform;
        Vector3 origin = mount is { IsAlive: true } mm ? mm.GetMuzzlePosition() : Transform.Position;
        Vector3 dir = from.Forward;
        if (spreadDegrees > 0f)
        {
            float yaw = GameRandom.Range(-spreadDegrees, spreadDegrees);
            dir = Vector3.Transform(dir, Rot.AngleAxis(yaw, Vector3.UnitY));
            float pitch = GameRandom.Range(-spreadDegrees, spreadDegrees);
            dir = Vector3.Transform(dir, Rot.AngleAxis(pitch, Vector3.UnitX));
        }
        if (debugDrawShot) DebugDraw.Ray(origin, dir * range, debugShotColor, debugShotDuration);
        float len = dir.Length();
        dir = len < 1e-5f || !float.IsFinite(len) ? Vector3.Zero : dir / len;
        RayHit hit = default;
        bool struck = dir != Vector3.Zero && Physics.CastRay(origin, dir, out hit, range, hitMask, triggerInteraction);

        PlayShotSound(origin);
        ShowMuzzleFlash(origin, from.Rotation);

        if (!struck)
        {
            Shot?.Invoke(origin, origin + dir * range);
            if (logDebug) Log.Info(Texts.LogGunMissed + Name);
            return;
        }
        Shot?.Invoke(origin, hit.Point);
        if (logDebug) Log.Info(Texts.LogGunHit + hit.Collider!.Name + Texts.LogGunHitAt + hit.Point);
        var e = new DamageEvent
        {
            point = hit.Point,
            normal = hit.Normal,
            amount = damagePerShot,
            radius = explosiveRadius,
            impulse = impulse,
            type = damageType,
            instigator = null,
        };
        var receiver = hit.Collider!.SceneObject.GetInParents<IDamageable>();
        if (receiver is not null) receiver.TakeDamage(in e);
        else if (logDebug) Log.Warning(Texts.LogGunNoReceiver + Name);
        if (impactSfx is not null) PooledAudio.Play(impactSfx, hit.Point, impactSfxVolume, 1f);
        PlaceImpact(hit.Point, hit.Normal);
        Hit?.Invoke(hit);
    }

    void PlayShotSound(Vector3 origin)
    {
        if (shootSfx is null || !shootSfx.IsAlive) return;
        if (shootAs2D)
        {
            var s = shoot2DOverride is { IsAlive: true } o ? o : Shared2D();
            if (s is not null) { s.PlayOnce(shootSfx, shootSfxVolume); return; }
        }
        var own = Get<SoundSource>();
        if (own is not null && own.IsActiveAndEnabled) own.PlayOnce(shootSfx, shootSfxVolume);
        else PooledAudio.Play(shootSfx, origin, shootSfxVolume, 1f);
    }

    static SoundSource Shared2D()
    {
        if (sharedSource2D is { IsAlive: true } s) return s;
        var o = new SceneObject(Texts.SharedShotSource);
        World.KeepAcrossScenes(o);
        s = o.Add<SoundSource>();
        s.PlayOnEnable = false;
        s.Loop = false;
        s.SpatialBlend = 0f;
        s.ReverbZoneMix = 0f;
        return sharedSource2D = s;
    }

    void ShowMuzzleFlash(Vector3 at, Quaternion rotation)
    {
        if (muzzleFlash is null || !muzzleFlash.IsAlive) return;
        muzzleFlash.Transform.SetPositionAndRotation(at, rotation);
        muzzleFlash.SetActive(true);
        if (muzzleParticles is { IsAlive: true } ps)
        {
            ps.Stop(true, ParticleStop.EmittingAndClear);
            ps.Play(true);
            return;
        }
        CancelCallLater(hideMuzzle!);
        CallLater(hideMuzzle!, 0.1f);
    }

    /// <summary>Hides the muzzle flash.</summary>
    public void HideMuzzleVfx()
    {
        if (muzzleFlash is { IsAlive: true }) muzzleFlash.SetActive(false);
    }

    void PlaceImpact(Vector3 point, Vector3 normal)
    {
        if (impactVfxPrefab is null || !impactVfxPrefab.IsAlive || maxImpactVfx <= 0) return;
        SceneObject? o = null;
        while (o is null && impactPool.Count > 0)
        {
            var c = impactPool.Dequeue();
            if (c.IsAlive) o = c;
        }
        o ??= World.Clone(impactVfxPrefab);
        o.Transform.SetPositionAndRotation(point, Rot.LookRotation(normal));
        o.SetActive(true);
        float life = impactVfxLife;
        if (ParticlesOf(o) is { } ps)
        {
            ps.Stop(true, ParticleStop.EmittingAndClear);
            ps.Play(true);
            life = ps.Main.Duration + ps.Main.StartLifetime.ConstantMax;
        }
        outstanding.Add(new OutImpact { Object = o, Due = Time.NowDouble + life });
    }

    void ReturnDueImpacts()
    {
        if (outstanding.Count == 0) return;
        double now = Time.NowDouble;
        for (int i = 0; i < outstanding.Count;)
        {
            if (now >= outstanding[i].Due - 1e-9)
            {
                var o = outstanding[i].Object;
                outstanding.RemoveAt(i);
                TakeBack(o);
            }
            else i++;
        }
    }

    // Back into the pool while it has room; a copy beyond the pool's size is destroyed.
    void TakeBack(SceneObject o)
    {
        if (!o.IsAlive) return;
        o.SetActive(false);
        if (impactPool.Count < maxImpactVfx) impactPool.Enqueue(o);
        else o.Destroy();
    }

    protected override void OnDisable()
    {
        // A trigger held while the gun went away would fire on its own when it comes back.
        triggerHeld = false;
        // Effects out in the scene would stay for ever: the returns run from this gun's frame.
        for (int i = 0; i < outstanding.Count; i++) TakeBack(outstanding[i].Object);
        outstanding.Clear();
        HideMuzzleVfx();
    }

    protected override void OnDestroy()
    {
        // The pooled copies are loose objects of the scene; they go with the gun.
        while (impactPool.Count > 0) impactPool.Dequeue().Destroy();
        if (muzzleFlash is { IsAlive: true }) muzzleFlash.Destroy();
    }
}
