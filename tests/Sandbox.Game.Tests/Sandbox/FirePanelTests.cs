/*
 * Checks that the fire panel shows the buttons matching the guns in use and that no trigger stays
 * pressed once its button, gun or vehicle goes away. The tests build vehicles of automatic guns
 * and a panel, then run frames so that the panel finds a GunGroup and binds its buttons. Presses
 * are played by invoking the bound pointer entries directly, after which the guns are watched
 * through TriggerHeld and their Shot events. As the panel looks for guns at intervals, a change to
 * a vehicle needs simulated time before it shows.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.UI;
using Sandbox.Game.Gameplay;

namespace Sandbox.Game.Tests.Gameplay;

public class FirePanelTests
{
    // A vehicle stand-in: a root with the given guns under it, each on its own mount.
    static (SceneObject Root, Gun[] Guns) Vehicle(string name, params DamageType[] kinds)
    {
        var root = new SceneObject(name);
        // At 600 rounds a minute a held trigger gives one shot every 0.1 s, for explosive guns as
        // well. The guns come back in the order of the given kinds, which the tests rely on when
        // they index them.
        var guns = kinds.Select(k => GunRig.Gun(setUp: g => { g.damageType = k; g.automatic = true; g.fireRateRPM = 600f; }, parent: root.Transform)).ToArray();
        return (root, guns);
    }

    static FirePanel Panel()
    {
        var o = new SceneObject("Fire HUD");
        // Kept inactive until the references are set, so that the panel doesn't start with empty
        // ones. The panel component sits above panelRoot, so hiding panelRoot leaves the component
        // itself active and able to show it again.
        o.SetActive(false);
        var root = new SceneObject("Panel");
        root.Transform.SetParent(o.Transform, false);
        var bullet = new SceneObject("Bullet");
        bullet.Transform.SetParent(root.Transform, false);
        var explosive = new SceneObject("Explosive");
        explosive.Transform.SetParent(root.Transform, false);
        var panel = o.Add<FirePanel>();
        panel.panelRoot = root;
        panel.bulletButton = bullet;
        panel.explosiveButton = explosive;
        o.SetActive(true);
        return panel;
    }

    static void Pointer(SceneObject button, PointerEventType type)
    {
        // The buttons are built without a PointerEventTrigger, so the panel must have bound them
        // first; call this only after frames have run. Each matching entry is invoked, so a doubly
        // bound one would act twice.
        foreach (var e in button.Get<PointerEventTrigger>()!.Entries)
            if (e.EventType == type) e.Callback.Invoke(new PointerData());
    }

    [Fact]
    public void A_vehicle_with_only_explosive_guns_shows_the_panel_with_the_explosive_button_alone()
    {
        using var host = GunRig.NewHost();
        var (root, _) = Vehicle("Car", DamageType.Explosive);
        var panel = Panel();
        host.Frames(2);
        Assert.True(panel.panelRoot!.ActiveSelf);
        Assert.False(panel.bulletButton!.ActiveSelf);
        Assert.True(panel.explosiveButton!.ActiveSelf);
        // Vehicle adds no GunGroup, so finding one on the root shows that it was put there while
        // the frames ran.
        Assert.NotNull(root.Get<GunGroup>());
    }

    [Fact]
    public void Without_an_active_mount_the_panel_hides_within_half_a_second()
    {
        using var host = GunRig.NewHost();
        var (root, _) = Vehicle("Car", DamageType.Bullet, DamageType.Explosive);
        var panel = Panel();
        host.Frames(2);
        Assert.True(panel.panelRoot!.ActiveSelf && panel.bulletButton!.ActiveSelf && panel.explosiveButton!.ActiveSelf);
        root.SetActive(false);
        host.RunFor(0.5f);
        Assert.False(panel.panelRoot.ActiveSelf);
        Assert.False(panel.bulletButton.ActiveSelf);
        Assert.False(panel.explosiveButton.ActiveSelf);
    }

    [Fact]
    public void Rediscovery_never_binds_a_second_pointer_entry()
    {
        using var host = GunRig.NewHost();
        Vehicle("Car", DamageType.Bullet);
        var panel = Panel();
        // Long enough for four half-second searches, each of which could add another entry if
        // binding were repeated.
        host.RunFor(2.2f);
        var entries = panel.bulletButton!.Get<PointerEventTrigger>()!.Entries;
        Assert.Equal(1, entries.Count(e => e.EventType == PointerEventType.PointerDown));
        Assert.Equal(1, entries.Count(e => e.EventType == PointerEventType.PointerUp));
    }

    [Fact]
    public void Holding_the_bullet_button_keeps_the_automatic_guns_firing_until_it_is_let_go()
    {
        using var host = GunRig.NewHost();
        var (_, guns) = Vehicle("Car", DamageType.Bullet, DamageType.Explosive);
        var panel = Panel();
        host.Frames(2);
        int bullets = 0, explosives = 0;
        guns[0].Shot += (_, _) => bullets++;
        guns[1].Shot += (_, _) => explosives++;
        Pointer(panel.bulletButton!, PointerEventType.PointerDown);
        host.Frames(60);
        Pointer(panel.bulletButton!, PointerEventType.PointerUp);
        host.Frames(30);
        // Ten bullets at 0.1 s each match the 60 frames of holding. The 30 frames after the
        // release would add about five more if the trigger were still held. The other gun is just
        // as fast, so its 0 shows that the button reaches bullet guns alone.
        Assert.Equal(10, bullets);
        Assert.Equal(0, explosives);
        Assert.False(guns[0].TriggerHeld);
    }

    [Fact]
    public void A_trigger_pressed_on_one_vehicle_is_released_when_the_panel_moves_to_another()
    {
        using var host = GunRig.NewHost();
        var (_, first) = Vehicle("First Car", DamageType.Bullet);
        var (_, second) = Vehicle("Second Car", DamageType.Bullet);
        var panel = Panel();
        host.Frames(2);
        Pointer(panel.bulletButton!, PointerEventType.PointerDown);
        Assert.True(first[0].TriggerHeld);

        // The first car's mount goes out of use while the button is held: the panel finds the second.
        first[0].mount!.Enabled = false;
        host.RunFor(0.6f);
        Assert.Same(second[0].SceneObject.Transform.Root.SceneObject.Get<GunGroup>(), panel.Group);
        // The button comes up when the panel's Group is already the second car's. Both triggers
        // must still end up released, and the first gun must not fire in the frames that follow.
        Pointer(panel.bulletButton!, PointerEventType.PointerUp);
        int shots = 0;
        first[0].Shot += (_, _) => shots++;
        host.Frames(30);
        Assert.False(first[0].TriggerHeld);
        Assert.Equal(0, shots);
        Assert.False(second[0].TriggerHeld);
    }

    [Fact]
    public void A_held_button_that_is_hidden_lets_its_guns_go()
    {
        using var host = GunRig.NewHost();
        var (_, guns) = Vehicle("Car", DamageType.Bullet);
        var panel = Panel();
        host.Frames(2);
        Pointer(panel.bulletButton!, PointerEventType.PointerDown);
        Assert.True(guns[0].TriggerHeld);
        guns[0].SceneObject.SetActive(false);
        host.RunFor(1.1f);   // the group rescans and has no bullet guns; the button hides
        Assert.False(panel.bulletButton!.ActiveSelf);
        // No pointer-up is ever sent in this test. The gun returns to find its trigger released,
        // so the release must come from the button being hidden; otherwise it would go on firing
        // by itself.
        guns[0].SceneObject.SetActive(true);
        host.Frames(3);
        Assert.False(guns[0].TriggerHeld);
    }
}
