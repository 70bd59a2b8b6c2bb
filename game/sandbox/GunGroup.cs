using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// The guns of one vehicle, sorted by damage type: sits on the vehicle's topmost object and presses,
/// releases and fires each kind together.
/// </summary>
public sealed class GunGroup : Behaviour
{
    /// <summary>Seconds between rescans of its own; 0 never rescans by itself.</summary>
    public float rescanInterval = 1f;
    public bool includeDisabled;
    public readonly List<Gun> bulletGuns = new(4);
    public readonly List<Gun> explosiveGuns = new(2);
    double nextRescanTime;
    readonly List<Gun> scratch = new(8);

    public bool HasBulletGuns => bulletGuns.Count > 0;
    public bool HasExplosiveGuns => explosiveGuns.Count > 0;

    /// <summary>Sorts every gun on this object and below (in hierarchy order) into the two lists.</summary>
    public void Rescan()
    {
        bulletGuns.Clear();
        explosiveGuns.Clear();
        SceneObject.GetAllInChildren(scratch, includeInactive: true);
        foreach (var g in scratch)
        {
            if (!includeDisabled && !g.IsActiveAndEnabled) continue;
            (g.damageType == DamageType.Bullet ? bulletGuns : explosiveGuns).Add(g);
        }
        scratch.Clear();
    }

    public void PressBullet() => Press(bulletGuns);
    public void PressExplosive() => Press(explosiveGuns);
    public void ReleaseBullet() => Release(bulletGuns);
    public void ReleaseExplosive() => Release(explosiveGuns);
    public void FireBulletOnce() => Once(bulletGuns);
    public void FireExplosiveOnce() => Once(explosiveGuns);

    static void Press(List<Gun> guns)
    {
        foreach (var g in guns) if (g.IsAlive) g.SetTrigger(true);
    }

    static void Release(List<Gun> guns)
    {
        foreach (var g in guns) if (g.IsAlive) g.SetTrigger(false);
    }

    static void Once(List<Gun> guns)
    {
        foreach (var g in guns) if (g.IsAlive) g.TryFire();
    }

    protected override void OnEnable()
    {
        rescanInterval = float.IsFinite(rescanInterval) ? MathF.Max(0f, rescanInterval) : 1f;
        Rescan();
        nextRescanTime = Time.NowDouble + rescanInterval;
    }

    protected override void OnFrame()
    {
        if (rescanInterval > 0f && Time.NowDouble >= nextRescanTime)
        {
            Rescan();
            nextRescanTime = Time.NowDouble + rescanInterval;
        }
    }
}
