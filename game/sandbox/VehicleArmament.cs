/*
 * Listens for vehicle changes while enabled, and on start builds the fire panel and arms the
 * vehicle that is already active. Both routes meet in ArmActive, which hands a live vehicle to the
 * static Arm; that measures the roof, fills an inactive holder through AddGun and then activates
 * it. A vehicle holding a Gun is refused, so repeated announcements add nothing. The panel is
 * built apart from the vehicles, and Panel is null until OnStart has run.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using Sandbox.Engine.UI;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// Arms the player's vehicle when the scene manager announces it: a roof gun firing bullets and a launcher
/// firing explosive shots, each with its tracer, on top of the vehicle's bodywork. It also puts up the fire
/// panel with its keys. A vehicle already carrying guns is left as it is.
/// </summary>
public sealed class VehicleArmament : Behaviour
{
    public bool roofGun = true;
    public bool launcher = true;

    Action? onChanged;
    FirePanel? panel;

    public FirePanel? Panel => panel;

    protected override void OnEnable()
    {
        // Made once and kept, so later enables reuse the same delegate. The event is static and
        // would go on calling this behaviour if OnDisable did not remove it.
        onChanged ??= ArmActive;
        VHX_SceneManager.onVehicleChanged += onChanged;
    }

    protected override void OnDisable()
    {
        if (onChanged is not null) VHX_SceneManager.onVehicleChanged -= onChanged;
    }

    protected override void OnStart()
    {
        panel = BuildPanel();
        // Covers a vehicle that became active before the subscription. If the event has armed it
        // already, Arm finds its guns and returns null.
        ArmActive();
    }

    void ArmActive()
    {
        var car = VHX_SceneManager.Instance.activePlayerVehicle;
        if (car is { IsAlive: true }) Arm(car.SceneObject, roofGun, launcher);
    }

    /// <summary>Adds the guns to the vehicle unless it already has one; returns the armament object or null.</summary>
    public static SceneObject? Arm(SceneObject vehicle, bool withRoofGun = true, bool withLauncher = true)
    {
        // Inactive guns count as well, so a vehicle whose armament is switched off is not armed
        // twice. One gun of either kind blocks both: after a call without the launcher, a second
        // call cannot add it.
        if (!vehicle.IsAlive || vehicle.GetInChildren<Gun>(includeInactive: true) is not null) return null;
        var t = vehicle.Transform;
        // Sit on the roof, whatever the body's shape: the top of the drawn vehicle in its own axes.
        float top = 1.45f, front = 1f;
        var b = VHX_BoundsUtility.GetBounds(t);
        // A vehicle with next to no drawn height keeps the defaults above, 1.45 for the roof and 1
        // for the forward factor.
        if (b.Size.Y > 0.1f)
        {
            // The bounds are in world axes while the guns hang in the vehicle's, so the top centre
            // is converted and its local height kept.
            top = t.InverseTransformPoint(new Vector3(b.Center.X, b.Max.Y, b.Center.Z)).Y;
            // A quarter of the Z extent, but at least 0.5: an extent of 2.4 gives 0.6, which puts
            // the roof gun 0.18 forward and the launcher 0.06, while 1.6 would give 0.4 and is
            // raised to 0.5.
            front = MathF.Max(0.5f, b.Extents.Z * 0.25f);
        }
        var holder = new SceneObject(Texts.ArmamentObject);
        // Inactive until filled, because AddGun can set the muzzle only after adding the
        // WeaponMount, whose OnCreate warns when the muzzle is null.
        holder.SetActive(false);
        holder.Transform.SetParent(t, false);
        var dark = new Material(Shaders.Lit) { Color = new Color(0.12f, 0.12f, 0.13f) };
        if (withRoofGun)
        {
            var gun = AddGun(holder.Transform, Texts.RoofGunObject, new Vector3(0.28f, top + 0.1f, front * 0.3f), 0.7f, 0.07f, dark);
            gun.damageType = DamageType.Bullet;
            gun.automatic = true;
            // 600 rounds a minute is one every 0.1 seconds; at 10 damage each that comes to at
            // most 100 a second.
            gun.fireRateRPM = 600f;
            gun.spreadDegrees = 0.8f;
            gun.range = 200f;
            gun.damagePerShot = 10f;
            gun.explosiveRadius = 0f;
            gun.impulse = 60f;
            gun.shootSfx = GunContent.GunshotClip;
            gun.shootSfxVolume = 0.45f;
            gun.impactSfx = GunContent.ImpactClip;
            gun.impactSfxVolume = 0.8f;
            gun.muzzleVfxPrefab = GunContent.MuzzleFlashTemplate;
            gun.impactVfxPrefab = GunContent.ImpactSparksTemplate;
            gun.maxImpactVfx = 16;
            var tracer = gun.SceneObject.Add<ShotTracer>();
            tracer.gun = gun;
            tracer.drawOnExplosive = false;
            tracer.lineColor = new Color(1f, 0.86f, 0.45f, 1f);
            tracer.startWidth = 0.05f;
            tracer.endWidth = 0.02f;
            tracer.lifetime = 0.08f;
            tracer.minScreenLength = 2f;
        }
        if (withLauncher)
        {
            var gun = AddGun(holder.Transform, Texts.LauncherObject, new Vector3(-0.32f, top + 0.13f, front * 0.1f), 0.6f, 0.16f, dark);
            gun.damageType = DamageType.Explosive;
            gun.automatic = false;
            gun.fireRateRPM = 50f;
            gun.spreadDegrees = 0.3f;
            gun.range = 150f;
            gun.damagePerShot = 50f;
            gun.explosiveRadius = 6f;
            gun.impulse = 400f;
            gun.shootSfx = GunContent.GunshotClip;
            gun.shootSfxVolume = 0.9f;
            gun.impactSfx = GunContent.ExplosionClip;
            gun.impactSfxVolume = 1f;
            gun.muzzleVfxPrefab = GunContent.MuzzleFlashTemplate;
            gun.impactVfxPrefab = GunContent.ExplosionBurstTemplate;
            gun.maxImpactVfx = 4;
            var tracer = gun.SceneObject.Add<HitTracer>();
            tracer.gun = gun;
            tracer.drawOnBullet = false;
            tracer.drawOnExplosive = true;
            tracer.lineColor = new Color(1f, 0.45f, 0.1f, 1f);
            tracer.startWidth = 0.12f;
            tracer.endWidth = 0.05f;
            tracer.lifetime = 0.25f;
            tracer.minScreenLength = 2f;
        }
        // Everything is set before the guns' creation runs.
        holder.SetActive(true);
        return holder;
    }

    /// <summary>
    /// Builds one gun along its own Z axis, with the origin at the rear of the barrel. For a length
    /// of 0.7 the barrel is centred at 0.35 and spans 0 to 0.7, and the muzzle lies at 0.75, just
    /// ahead of it. The parent must still be inactive here.
    /// </summary>
    static Gun AddGun(Transform parent, string name, Vector3 at, float length, float thickness, Material paint)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var barrel = new SceneObject(Texts.BarrelObject);
        barrel.Transform.SetParent(o.Transform, false);
        barrel.Transform.LocalPosition = new Vector3(0f, 0f, length * 0.5f);
        barrel.Transform.LocalScale = new Vector3(thickness, thickness, length);
        barrel.Add<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        barrel.Add<MeshRenderer>().SharedMaterial = paint;
        var muzzle = new SceneObject(Texts.MuzzleObject);
        muzzle.Transform.SetParent(o.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0f, length + 0.05f);
        var mount = o.Add<WeaponMount>();
        mount.muzzle = muzzle.Transform;
        var gun = o.Add<Gun>();
        gun.mount = mount;
        return gun;
    }

    // The fire panel at the bottom right, on a canvas of its own, with the keys beside it.
    static FirePanel BuildPanel()
    {
        if (Scene.FindFirst<UiEventSystem>(includeInactive: true) is null) new SceneObject(Texts.UiEventSystemObject).Add<UiEventSystem>();
        var hud = SceneObject.CreateUi(Texts.FireHud, null);
        hud.Add<Canvas>();
        var scaler = hud.Add<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MaxScale = 3f;
        // The size fits two 160 by 46 buttons with 12 around and between them: 12 + 160 + 12 = 184
        // wide and 12 + 46 + 12 + 46 + 12 = 128 high.
        var root = Rect(Texts.FirePanelObject, hud.Transform, new Vector2(1, 0), new Vector2(-16, 16), new Vector2(184, 128));
        root.SceneObject.Add<Image>().Color = new Color(0, 0, 0, 0.4f);
        var bullet = Button(root, Texts.FireBulletButtonObject, Texts.FirePanelBulletLabel, new Vector2(12, -12), new Color(0.8f, 0.25f, 0.2f, 0.9f));
        var explosive = Button(root, Texts.FireExplosiveButtonObject, Texts.FirePanelExplosiveLabel, new Vector2(12, -70), new Color(0.9f, 0.52f, 0.1f, 0.9f));
        var fp = hud.Add<FirePanel>();
        fp.panelRoot = root.SceneObject;
        fp.bulletButton = bullet;
        fp.explosiveButton = explosive;
        hud.Add<FireKeys>().panel = fp;
        return fp;
    }

    static SceneObject Button(UiRect parent, string name, string label, Vector2 at, Color colour)
    {
        var r = Rect(name, parent, new Vector2(0, 1), at, new Vector2(160, 46));
        var image = r.SceneObject.Add<Image>();
        image.Color = colour;
        r.SceneObject.Add<PushButton>().Image = image;
        var o = SceneObject.CreateUi(name, r);
        var lr = (UiRect)o.Transform;
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        // With the anchors stretched over the button, the size is relative to it: 160 - 16 leaves
        // 144 for the text.
        lr.SizeDelta = new Vector2(-16, 0);
        var text = o.Add<TextLabel>();
        text.Text = label;
        text.FontSize = 20;
        text.Color = Color.White;
        text.RaycastTarget = false;
        text.Alignment = TextAlignment.MiddleCenter;
        return r.SceneObject;
    }

    static UiRect Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiRect.Create(name, parent, anchor, anchor, position, size);
}
