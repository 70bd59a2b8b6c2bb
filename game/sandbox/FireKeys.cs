/*
 * Polls two named buttons each frame and passes their down and up edges to a FirePanel as key
 * holds, which it tracks apart from pointer holds.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Input;

namespace Sandbox.Game.Gameplay;

/// <summary>The keyboard side of the fire panel: the named fire buttons press and release its two sides.</summary>
public sealed class FireKeys : Behaviour
{
    public FirePanel? panel;
    public string bulletButton = Texts.FireBulletButton;
    public string explosiveButton = Texts.FireExplosiveButton;

    protected override void OnFrame()
    {
        // A missing or dead panel is looked up again and the result kept for later frames.
        var p = panel is { IsAlive: true } fp ? fp : panel = Get<FirePanel>();
        if (p is null) return;
        Read(p, bulletButton, DamageType.Bullet);
        Read(p, explosiveButton, DamageType.Explosive);
    }

    static void Read(FirePanel p, string button, DamageType side)
    {
        if (NamedButtons.GetDown(button)) p.Press(side, key: true);
        else if (NamedButtons.GetUp(button)) p.Release(side, key: true);
    }

    protected override void OnDisable()
    {
        // OnFrame reads no key-up once disabled, so both key holds end here; a side the pointer
        // still holds stays pressed.
        if (panel is not { IsAlive: true } p) return;
        p.Release(DamageType.Bullet, key: true);
        p.Release(DamageType.Explosive, key: true);
    }
}
