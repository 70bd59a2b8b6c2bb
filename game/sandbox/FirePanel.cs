using Sandbox.Engine.Core;
using Sandbox.Engine.UI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// The on-screen fire buttons: finds the active weapon mount, makes sure its vehicle's topmost object has a
/// <see cref="GunGroup"/>, shows the panel and each button only when there are guns of that kind, and binds
/// the buttons' press, release and click to the group. A press remembers the group it pressed, and that
/// group is released, so a trigger never stays held when the group changes or a button is hidden mid-press.
/// </summary>
public sealed class FirePanel : Behaviour
{
    public bool findByWeaponMount = true;
    public Transform? preferredRoot;
    /// <summary>Shown and hidden as a whole; this object when null (then only the buttons are hidden).</summary>
    public SceneObject? panelRoot;
    public SceneObject? bulletButton;
    public SceneObject? explosiveButton;
    public float rescanInterval = 0.5f;
    public bool autoWire = true;
    public bool useHoldEvents = true;
    public bool alsoBindClickToOnce;

    GunGroup? group;
    double nextRescanTime;
    SceneObject? wiredBulletButton, wiredExplosiveButton;

    /// <summary>Who holds one side's trigger, and the group that was pressed.</summary>
    struct Hold
    {
        public GunGroup? Pressed;
        public bool ByPointer, ByKey;
    }

    Hold bulletHold, explosiveHold;

    public GunGroup? Group => group is { IsAlive: true } g ? g : null;

    /// <summary>Whether a source holds the given side's trigger.</summary>
    public bool IsHeld(DamageType side) => side == DamageType.Bullet ? Held(bulletHold) : Held(explosiveHold);
    static bool Held(in Hold h) => h.ByPointer || h.ByKey;

    protected override void OnStart()
    {
        panelRoot ??= SceneObject;
        rescanInterval = float.IsFinite(rescanInterval) ? MathF.Max(0f, rescanInterval) : 0.5f;
        Discover();
        nextRescanTime = Time.NowDouble + rescanInterval;
        UpdateVisibility();
        Wire();
    }

    protected override void OnFrame()
    {
        if (Time.NowDouble >= nextRescanTime)
        {
            Discover();
            nextRescanTime = Time.NowDouble + rescanInterval;
        }
        UpdateVisibility();
        Wire();
    }

    protected override void OnDisable()
    {
        ReleaseSide(DamageType.Bullet);
        ReleaseSide(DamageType.Explosive);
    }

    void Discover()
    {
        group = null;
        if (findByWeaponMount)
        {
            var mount = FindMount(preferredRoot) ?? FindMount(null);
            if (mount is not null)
            {
                var top = mount.Transform.Root.SceneObject;
                group = top.Get<GunGroup>() ?? top.Add<GunGroup>();
                group.Rescan();
            }
        }
        // Guns pressed through another group are let go: their release would otherwise never reach them.
        if (bulletHold.Pressed is not null && bulletHold.Pressed != group) ReleaseSide(DamageType.Bullet);
        if (explosiveHold.Pressed is not null && explosiveHold.Pressed != group) ReleaseSide(DamageType.Explosive);
        wiredBulletButton = null;
        wiredExplosiveButton = null;
    }

    readonly List<WeaponMount> mounts = new();

    WeaponMount? FindMount(Transform? root)
    {
        if (root is not null)
        {
            if (!root.IsAlive) return null;
            var first = root.SceneObject.GetInChildren<WeaponMount>(includeInactive: true);
            return first is not null && first.IsActiveAndEnabled ? first : null;
        }
        // Twice a second: into a list kept for it, not a fresh array.
        Scene.FindAll(mounts, includeInactive: true);
        WeaponMount? found = null;
        foreach (var m in mounts)
            if (m.IsActiveAndEnabled) { found = m; break; }
        mounts.Clear();
        return found;
    }

    void UpdateVisibility()
    {
        var g = Group;
        bool bullets = g is not null && g.HasBulletGuns;
        bool explosives = g is not null && g.HasExplosiveGuns;
        bool shown = bullets || explosives;
        if (panelRoot is { IsAlive: true } root)
        {
            // Hiding the panel's own object would stop the panel; then only the buttons hide.
            if (root != SceneObject) root.SetActive(shown);
            else Log.Once($"fire-panel-own-root:{Id}", LogLevel.Info, Texts.LogPanelOwnRoot);
        }
        SetButton(bulletButton, shown && bullets, DamageType.Bullet);
        SetButton(explosiveButton, shown && explosives, DamageType.Explosive);
    }

    void SetButton(SceneObject? button, bool visible, DamageType side)
    {
        if (button is null || !button.IsAlive) return;
        if (!visible && button.ActiveSelf)
        {
            // A hidden button gets no pointer-up: its press ends here.
            ref var h = ref HoldOf(side);
            if (h.ByPointer) { h.ByPointer = false; if (!Held(h)) ReleaseSide(side); }
        }
        button.SetActive(visible);
    }

    void Wire()
    {
        var g = Group;
        if (!autoWire || g is null) return;
        if (g.HasBulletGuns && bulletButton is { IsAlive: true, ActiveInHierarchy: true })
        {
            if (bulletButton != wiredBulletButton)
            {
                BindButton(bulletButton, DamageType.Bullet);
                wiredBulletButton = bulletButton;
            }
        }
        else wiredBulletButton = null;
        if (g.HasExplosiveGuns && explosiveButton is { IsAlive: true, ActiveInHierarchy: true })
        {
            if (explosiveButton != wiredExplosiveButton)
            {
                BindButton(explosiveButton, DamageType.Explosive);
                wiredExplosiveButton = explosiveButton;
            }
        }
        else wiredExplosiveButton = null;
    }

    // Made once: the buttons are bound again after every rescan, twice a second.
    Action<PointerData>? bulletDown, bulletUp, explosiveDown, explosiveUp;
    Action? fireBulletOnce, fireExplosiveOnce;

    void BindButton(SceneObject button, DamageType side)
    {
        if (useHoldEvents)
        {
            var trigger = button.GetOrAdd<PointerEventTrigger>();
            if (side == DamageType.Bullet)
            {
                AddTriggerEntry(trigger, PointerEventType.PointerDown, bulletDown ??= BulletDown);
                AddTriggerEntry(trigger, PointerEventType.PointerUp, bulletUp ??= BulletUp);
            }
            else
            {
                AddTriggerEntry(trigger, PointerEventType.PointerDown, explosiveDown ??= ExplosiveDown);
                AddTriggerEntry(trigger, PointerEventType.PointerUp, explosiveUp ??= ExplosiveUp);
            }
        }
        if (alsoBindClickToOnce && button.Get<PushButton>() is { } push)
        {
            push.OnClick.RemoveAllListeners();
            push.OnClick.AddListener(side == DamageType.Bullet ? fireBulletOnce ??= FireBulletOnce : fireExplosiveOnce ??= FireExplosiveOnce);
        }
    }

    /// <summary>Adds an entry for the event type unless the trigger already has one (which is left as it is).</summary>
    static void AddTriggerEntry(PointerEventTrigger? trigger, PointerEventType type, Action<PointerData>? action)
    {
        if (trigger is null || action is null || trigger.Has(type)) return;
        trigger.Add(type).Callback.AddListener(action);
    }

    void BulletDown(PointerData _) => Press(DamageType.Bullet, key: false);
    void BulletUp(PointerData _) => Release(DamageType.Bullet, key: false);
    void ExplosiveDown(PointerData _) => Press(DamageType.Explosive, key: false);
    void ExplosiveUp(PointerData _) => Release(DamageType.Explosive, key: false);
    void FireBulletOnce() => Group?.FireBulletOnce();
    void FireExplosiveOnce() => Group?.FireExplosiveOnce();

    ref Hold HoldOf(DamageType side) => ref side == DamageType.Bullet ? ref bulletHold : ref explosiveHold;

    /// <summary>Presses one side's guns for a pointer or a key; the first holder presses the current group.</summary>
    public void Press(DamageType side, bool key)
    {
        ref var h = ref HoldOf(side);
        var g = Group;
        if (g is null) return;
        bool wasHeld = Held(h);
        if (key) h.ByKey = true; else h.ByPointer = true;
        if (wasHeld && h.Pressed == g) return;
        h.Pressed = g;
        if (side == DamageType.Bullet) g.PressBullet(); else g.PressExplosive();
    }

    /// <summary>Ends one holder's press; when nobody holds the side any more, the pressed group is released.</summary>
    public void Release(DamageType side, bool key)
    {
        ref var h = ref HoldOf(side);
        if (key) h.ByKey = false; else h.ByPointer = false;
        if (!Held(h)) ReleaseSide(side);
    }

    void ReleaseSide(DamageType side)
    {
        ref var h = ref HoldOf(side);
        var pressed = h.Pressed;
        h = default;
        if (pressed is null || !pressed.IsAlive) return;
        if (side == DamageType.Bullet) pressed.ReleaseBullet(); else pressed.ReleaseExplosive();
    }
}
