using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Audio;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// A prop whose mesh carries a kit body: held still until something happens to it, then demolished by the
/// kit with a break sound and effect.
/// </summary>
public abstract class BreakableProp : Behaviour
{
    /// <summary>Layers of the objects (as a rule vehicles) whose contact can break the prop.</summary>
    public LayerMask triggerLayers = LayerMask.FromLayers(8);
    /// <summary>Layers of the static ground.</summary>
    public LayerMask groundMask = LayerMask.FromLayers(0, 6);
    /// <summary>Relative contact speed (m/s) needed for a break.</summary>
    public float velocityThreshold = 2f;
    public SoundClip? breakClip;
    public float breakVolume = 1f;
    public Template? breakVfxPrefab;
    /// <summary>Seconds before the break effect is removed; 0 or less: never.</summary>
    public float breakVfxLife = 2f;
    /// <summary>Without permission the kit body gets demolition type none and a break plays sound and effect only.</summary>
    public bool allowWeaponDemolition = true;
    public DemolitionType weaponDemolitionType = DemolitionType.Runtime;

    protected KitBody? kit;
    protected RigidBody? body;
    protected bool broken;
    // Ground tests: 8 colliders at most.
    protected readonly Collider[] groundBuffer = new Collider[8];

    public bool Broken => broken;
    public KitBody? Kit => kit;

    protected override void OnCreate()
    {
        if (!float.IsFinite(velocityThreshold)) { Refused(); velocityThreshold = 2f; }
        if (!float.IsFinite(breakVolume)) { Refused(); breakVolume = 1f; }
        if (!float.IsFinite(breakVfxLife)) { Refused(); breakVfxLife = 2f; }
        kit = Get<KitBody>();
        if (kit is not null)
        {
            kit.Initialize();
            kit.DamageEnabled = false;
            kit.DemolitionType = allowWeaponDemolition ? weaponDemolitionType : DemolitionType.None;
        }
        else Log.Once($"breakable-nokit:{Id}", LogLevel.Warning, Texts.LogBreakableNoKit + Name);
        body = Get<RigidBody>();
        if (body is not null)
        {
            body.IsKinematic = true;
            body.Freeze = BodyFreeze.All;
        }
    }

    void Refused() => Log.Once($"breakable-setting:{Id}", LogLevel.Warning, Texts.LogBreakableSettingRefused + Name);

    protected bool FastTriggerContact(ContactEvent e) =>
        FragmentSettling.InMask(triggerLayers, e.SceneObject) && e.RelativeVelocity.Length() >= velocityThreshold;
}
