using Sandbox.Engine.Core;
using Sandbox.Engine.Input;

namespace Sandbox.Game.Gameplay;

/// <summary>Presses and releases one gun's trigger from a named button.</summary>
public sealed class GunButtonInput : Behaviour
{
    /// <summary>When null, the first active gun on this object or its children is taken at creation.</summary>
    public Gun? gun;
    public bool useButtonInput;
    public string fireButton = Texts.FireBulletButton;

    protected override void OnCreate()
    {
        gun ??= GetInChildren<Gun>();
        if (gun is null) Log.Once($"gun-button-no-gun:{Id}", LogLevel.Warning, Texts.LogGunButtonNoGun + Name);
    }

    protected override void OnFrame()
    {
        if (!useButtonInput || gun is null || !gun.IsAlive) return;
        if (NamedButtons.GetDown(fireButton)) gun.SetTrigger(true);
        else if (NamedButtons.GetUp(fireButton)) gun.SetTrigger(false);
    }
}
