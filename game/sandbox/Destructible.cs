using System.Numerics;
using System.Reflection;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// The damage receiver of the sandbox. It keeps hit points and a decaying stress value; when a hit is
/// enough it has the destruction kit demolish every kit body it owns, confirms on the next frame that the
/// kit did so and then scatters the fragments. An explosive hit can set off the kit's explosion instead,
/// found by type name at run time. When the kit does nothing, a fallback removes the object with optional
/// debris and an area push.
/// </summary>
public sealed partial class Destructible : Behaviour, IDamageable
{
    /// <summary>Hit points at start, at least 1.</summary>
    public float maxHP = 40f;
    /// <summary>Stress at which the object breaks; 0 or less: no stress.</summary>
    public float stressThreshold;
    /// <summary>Decay rate of stress, at least 0: the stress keeps e^(-0.01 × rate) of itself per second.</summary>
    public float stressDecayPerSec = 25f;
    /// <summary>An explosive hit explodes instead of taking hit points.</summary>
    public bool explosiveTriggersExplosion = true;
    /// <summary>Explosion strength when the hit carries no impulse, at least 0.</summary>
    public float explosionForce = 300f;
    /// <summary>Upward lift of the area push.</summary>
    public float explosionUpwards = 0.15f;
    /// <summary>Without the kit, the fallback does nothing.</summary>
    public bool requireKitForExplosion;
    public Template? fallbackDebrisPrefab;
    /// <summary>Seconds before the fallback's debris is removed; 0 or less: never.</summary>
    public float fallbackDebrisLife = 3f;
    /// <summary>Switch every kit body to run-time demolition before demolishing it.</summary>
    public bool forceEnableDemolitionMode = true;
    /// <summary>Where kit bodies near an explosion are searched; this object when empty.</summary>
    public Transform? kitSearchRoot;
    /// <summary>When that search finds nothing, search everything under the topmost ancestor.</summary>
    public bool allowSearchInRoot = true;
    /// <summary>Smallest search radius around an explosion, at least 0.</summary>
    public float searchRadius = 25f;

    public bool scatterUseFalloff = true;
    /// <summary>Passes of a scatter, on consecutive frames, at least 1.</summary>
    public int scatterFrames = 1;
    /// <summary>Fragments pushed by one scatter over all its passes, at least 1.</summary>
    public int scatterMaxPieces = 256;

    public bool scatterOnBullet = true;
    public float bulletScatterForce = 12f;
    public float bulletScatterRadius = 4f;
    public float bulletScatterUpwards = 0.1f;
    public ForceMode bulletScatterMode = ForceMode.Impulse;
    /// <summary>Share of the push along the hit direction, 0 to 1.</summary>
    public float bulletDirectionalBias = 0.4f;

    public bool scatterOnExplosion = true;
    public float explosionScatterForce = 300f;
    public float explosionScatterRadius = 4f;
    public float explosionScatterUpwards = 0.2f;
    public ForceMode explosionScatterMode = ForceMode.Impulse;
    public float explosionDirectionalBias = 0.75f;

    /// <summary>After an explosion demolition, push the other bodies in reach.</summary>
    public bool globalPushEnabled = true;
    /// <summary>The area push after an explosion also pushes this object's own fragments.</summary>
    public bool globalAffectsFragments;
    public LayerMask globalAffectMask = LayerMask.All;

    public bool clampFragmentSpeed = true;
    /// <summary>Speed limit of pushed and scattered bodies (m/s), at least 0.5.</summary>
    public float maxFragmentSpeed = 22f;
    /// <summary>Once finished, further hits are ignored.</summary>
    public bool oneShot = true;
    public bool logDebug = true;

    float hp;
    float stress;
    double lastHitTime;
    bool finished;
    // A demolition asked of the kit and not yet confirmed: a second request would only be refused by the
    // kit and then read as a failure (or, for an explosion, set off the fallback on a broken object).
    bool awaitingConfirmation;

    Type? explosionType;
    MethodInfo? explodeMethod;
    PropertyInfo? radiusProperty, forceProperty;

    public float HP => hp;
    public float Stress => stress;
    public bool Finished => finished;
    /// <summary>A demolition waits for its check on the next frame.</summary>
    public bool AwaitingConfirmation => awaitingConfirmation;
    /// <summary>The kit's explosion component type, or null when the kit is absent.</summary>
    public Type? ExplosionType => explosionType;

    /// <summary>How the last hit that did something ended, for the log and for tests.</summary>
    public Outcome LastOutcome { get; private set; }

    public enum Outcome { None, Damaged, KitExplosion, Demolished, DemolitionFailed, Fallback, Removed, Refused }

    protected override void OnCreate()
    {
        Sanitise();
        hp = maxHP;
        stress = 0f;
        lastHitTime = Time.NowDouble;
        ResolveExplosionType();
    }

    void Sanitise()
    {
        maxHP = MathF.Max(1f, Check(maxHP, 40f));
        stressThreshold = Check(stressThreshold, 0f);
        stressDecayPerSec = MathF.Max(0f, Check(stressDecayPerSec, 25f));
        explosionForce = MathF.Max(0f, Check(explosionForce, 300f));
        explosionUpwards = Check(explosionUpwards, 0.15f);
        fallbackDebrisLife = Check(fallbackDebrisLife, 3f);
        searchRadius = MathF.Max(0f, Check(searchRadius, 25f));
        scatterFrames = Math.Max(1, scatterFrames);
        scatterMaxPieces = Math.Max(1, scatterMaxPieces);
        bulletScatterForce = Check(bulletScatterForce, 12f);
        bulletScatterRadius = MathF.Max(0.01f, Check(bulletScatterRadius, 4f));
        bulletScatterUpwards = Check(bulletScatterUpwards, 0.1f);
        bulletDirectionalBias = Math.Clamp(Check(bulletDirectionalBias, 0.4f), 0f, 1f);
        explosionScatterForce = Check(explosionScatterForce, 300f);
        explosionScatterRadius = MathF.Max(0.01f, Check(explosionScatterRadius, 4f));
        explosionScatterUpwards = Check(explosionScatterUpwards, 0.2f);
        explosionDirectionalBias = Math.Clamp(Check(explosionDirectionalBias, 0.75f), 0f, 1f);
        maxFragmentSpeed = MathF.Max(0.5f, Check(maxFragmentSpeed, 22f));
    }

    float Check(float value, float fallback)
    {
        if (float.IsFinite(value)) return value;
        Log.Once($"destructible-setting:{Id}", LogLevel.Warning, Texts.LogDestructibleSettingRefused + Name);
        return fallback;
    }

    // ---- the kit's explosion, found by name ----

    // One look-up per process: the loaded code does not change while it runs.
    static readonly Lazy<(Type? Type, MethodInfo? Explode, PropertyInfo? Radius, PropertyInfo? Strength)> kitExplosion = new(FindKitExplosion);

    void ResolveExplosionType()
    {
        var k = kitExplosion.Value;
        explosionType = k.Type;
        explodeMethod = k.Explode;
        radiusProperty = k.Radius;
        forceProperty = k.Strength;
    }

    /// <summary>Behaves as if the kit had no explosion component (tests of the paths without it).</summary>
    internal void ForgetKitExplosion()
    {
        explosionType = null;
        explodeMethod = null;
        radiusProperty = forceProperty = null;
    }

    static (Type?, MethodInfo?, PropertyInfo?, PropertyInfo?) FindKitExplosion()
    {
        Type? type = null;
        try { type = Type.GetType(Texts.KitExplosionTypeName, throwOnError: false); }
        catch (Exception) { type = null; }
        if (type is null)
            foreach (var module in AppDomain.CurrentDomain.GetAssemblies())
            {
                try { type = module.GetType(Texts.KitExplosionShortTypeName, throwOnError: false); }
                catch (Exception) { type = null; }
                if (type is not null) break;
            }
        if (type is null) return (null, null, null, null);
        const BindingFlags members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var explode = type.GetMethod(Texts.KitExplodeMethod, members, Type.EmptyTypes);
        var radius = type.GetProperty(Texts.KitRadiusProperty, members);
        var strength = type.GetProperty(Texts.KitStrengthProperty, members);
        return (type, explode, radius, strength);
    }

    // ---- hits ----

    public void TakeDamage(in DamageEvent e)
    {
        if (!IsAlive) return;
        if (finished && oneShot) return;
        if (!Finite.Of(e.point) || !Finite.Of(e.normal) || !float.IsFinite(e.amount) || float.IsNaN(e.radius) || float.IsNaN(e.impulse)
            || !Enum.IsDefined(e.type))
        {
            Log.Once($"destructible-hit:{Id}", LogLevel.Warning, Texts.LogDestructibleHitRefused + Name);
            LastOutcome = Outcome.Refused;
            return;
        }
        if (logDebug) Log.Info(Texts.LogDestructibleHit + Name + ": " + e.type + " " + e.amount + " r " + e.radius + " i " + e.impulse);

        double now = Time.NowDouble;
        float dt = (float)Math.Max(now - lastHitTime, 0.0);
        lastHitTime = now;
        if (stressThreshold > 0f) stress = MathF.Max(stress * MathF.Exp(-0.01f * stressDecayPerSec * dt), 0f);

        if (e.type != DamageType.Bullet)
        {
            if (explosiveTriggersExplosion) { Explode(in e); return; }
            hp = MathF.Max(hp - MathF.Max(e.amount, 0f), 0f);
            LastOutcome = Outcome.Damaged;
            if (!(hp <= 0f || (stressThreshold > 0f && stress >= stressThreshold))) return;
        }
        else
        {
            float a = MathF.Max(e.amount, 0f);
            hp = MathF.Max(hp - a, 0f);
            LastOutcome = Outcome.Damaged;
            if (stressThreshold <= 0f) { if (hp > 0f) return; }
            else
            {
                stress += a;
                if (hp > 0f && stress < stressThreshold) return;
            }
        }
        Demolish(in e);
    }

    // Into the struck surface; the own forward axis when the hit has no normal.
    Vector3 ExplosionDirection(in DamageEvent e) =>
        e.normal.LengthSquared() > 0.0001f ? -Vector3.Normalize(e.normal) : Transform.Forward;

    void Demolish(in DamageEvent e)
    {
        if (finished && oneShot) return;
        if (awaitingConfirmation) return;
        var bodies = CollectKitBodies();
        if (bodies.Count == 0)
        {
            if (logDebug) Log.Warning(Texts.LogDestructibleNoBodies + Name);
            finished = true;
            LastOutcome = Outcome.Removed;
            SceneObject.Destroy();
            return;
        }
        var point = e.point;
        float force = e.impulse > 0f ? e.impulse : bulletScatterForce;
        var direction = ExplosionDirection(in e);
        DemolishBodies(bodies,
            () =>
            {
                if (logDebug) Log.Info(Texts.LogDestructibleDemolished + Name + " (" + bodies.Count + ")");
                finished = true;
                LastOutcome = Outcome.Demolished;
                if (scatterOnBullet)
                    Scatter(bodies, bulletScatterMode, point, force, bulletScatterRadius, bulletScatterUpwards, direction, bulletDirectionalBias);
            },
            () =>
            {
                if (logDebug) Log.Warning(Texts.LogDestructibleDemolitionFailed + Name);
                LastOutcome = Outcome.DemolitionFailed;
            });
    }

    void Explode(in DamageEvent e)
    {
        if (finished && oneShot) return;
        if (awaitingConfirmation) return;
        float r = MathF.Max(e.radius, 0f), f = MathF.Max(e.impulse, 0f);
        float radius = r > 0f ? r : explosionScatterRadius;
        float strength = f > 0f ? f : explosionForce;
        var point = e.point;
        if (ExplodeWithKit(point, radius, strength))
        {
            if (logDebug) Log.Info(Texts.LogDestructibleKitExplosion + Name);
            finished = true;
            LastOutcome = Outcome.KitExplosion;
            return;
        }
        var bodies = FindKitBodiesNear(point, MathF.Max(r, searchRadius));
        if (bodies.Count == 0) { FallbackDestroy(point, radius, strength); return; }
        float scatterForce = f > 0f ? f : explosionScatterForce;
        float pushForce = f > 0f ? f : explosionForce;
        var direction = ExplosionDirection(in e);
        DemolishBodies(bodies,
            () =>
            {
                if (logDebug) Log.Info(Texts.LogDestructibleExploded + Name + " (" + bodies.Count + ")");
                finished = true;
                LastOutcome = Outcome.Demolished;
                if (scatterOnExplosion)
                    Scatter(bodies, explosionScatterMode, point, scatterForce, radius, explosionScatterUpwards, direction, explosionDirectionalBias);
                if (globalPushEnabled)
                    AreaPush(point, radius, pushForce, globalAffectsFragments ? null : FragmentBodies(bodies));
            },
            () =>
            {
                if (logDebug) Log.Warning(Texts.LogDestructibleDemolitionFailed + Name);
                FallbackDestroy(point, radius, strength);
            });
    }

    /// <summary>Sets off the kit's explosion at the point; false when the kit is absent or it failed.</summary>
    internal bool ExplodeWithKit(Vector3 point, float radius, float strength)
    {
        if (explosionType is null || explodeMethod is null) return false;
        SceneObject? temp = null;
        try
        {
            temp = new SceneObject(Texts.KitExplosionObject);
            temp.Transform.Position = point;
            var component = temp.Add(explosionType);
            radiusProperty?.SetValue(component, radius);
            forceProperty?.SetValue(component, strength);
            explodeMethod.Invoke(component, null);
            temp.Destroy(0.1f);
            return true;
        }
        catch (Exception x)
        {
            var inner = x is TargetInvocationException { InnerException: { } i } ? i : x;
            if (logDebug) Log.Warning(Texts.LogDestructibleKitExplosionFailed + Name + ": " + inner.Message);
            temp?.Destroy(0.1f);
            return false;
        }
    }

    /// <summary>Every kit body under this object (inactive ones too), then each ancestor's, nearest first.</summary>
    internal List<KitBody> CollectKitBodies()
    {
        var list = new List<KitBody>();
        SceneObject.GetAllInChildren(list, includeInactive: true);
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.Get<KitBody>() is { } kb) list.Add(kb);
        return list;
    }

    /// <summary>Kit bodies under the search root (or, failing that, under the topmost ancestor) within r of the point.</summary>
    internal List<KitBody> FindKitBodiesNear(Vector3 point, float r)
    {
        var list = new List<KitBody>();
        var root = kitSearchRoot is { IsAlive: true } s ? s.SceneObject : SceneObject;
        root.GetAllInChildren(list, includeInactive: true);
        if (list.Count == 0 && allowSearchInRoot) Transform.Root.SceneObject.GetAllInChildren(list, includeInactive: true);
        if (r > 0f) list.RemoveAll(b => Vector3.DistanceSquared(b.Transform.Position, point) > r * r);
        return list;
    }

    struct BodyState
    {
        public bool WasLive;
        public int Fragments;
    }

    /// <summary>
    /// Has the kit demolish the bodies now and checks on the next frame. Only a change counts: a body that
    /// was already inactive, or already in pieces, before the request says nothing about this demolition.
    /// </summary>
    internal void DemolishBodies(List<KitBody> bodies, Action onSuccess, Action onFailure)
    {
        if (bodies.Count == 0) { onFailure(); return; }
        var before = new BodyState[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            bool live = b.IsAlive && !b.IsDestroyPending && b.SceneObject.ActiveInHierarchy;
            before[i] = new BodyState { WasLive = live, Fragments = b.IsAlive ? b.Fragments.Count : 0 };
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsAlive) continue;
            if (forceEnableDemolitionMode) PrepareForDemolition(b);
            b.DemolishNow();
        }
        awaitingConfirmation = true;
        VokTaskRunner.RunNextFrame(() =>
        {
            awaitingConfirmation = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (!before[i].WasLive) continue;
                if (!b.IsAlive || b.IsDestroyPending || !b.SceneObject.ActiveInHierarchy || b.Fragments.Count > before[i].Fragments)
                {
                    onSuccess();
                    return;
                }
            }
            onFailure();
        });
    }

    static void PrepareForDemolition(KitBody b)
    {
        if (b.DemolitionType != DemolitionType.Runtime) b.DemolitionType = DemolitionType.Runtime;
        b.Initialize();
    }

    void FallbackDestroy(Vector3 point, float radius, float strength)
    {
        if (requireKitForExplosion)
        {
            if (logDebug) Log.Warning(Texts.LogDestructibleKitRequired + Name);
            LastOutcome = Outcome.DemolitionFailed;
            return;
        }
        if (fallbackDebrisPrefab is { IsAlive: true } debris)
        {
            var o = World.Clone(debris, Transform.Position, Transform.Rotation);
            if (fallbackDebrisLife > 0f) o.Destroy(fallbackDebrisLife);
        }
        AreaPush(point, radius, strength, null);
        if (logDebug) Log.Info(Texts.LogDestructibleFallback + Name);
        finished = true;
        LastOutcome = Outcome.Fallback;
        if (IsAlive) SceneObject.Destroy();
    }
}
