using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// An object with a kit body that breaks once, when something on the trigger layers strikes it fast enough.
/// What follows the break is the variant's own.
/// </summary>
public abstract class ContactFracture : Behaviour
{
    /// <summary>Layers whose contact can break the object.</summary>
    public LayerMask triggerLayers = LayerMask.FromLayers(8);
    /// <summary>Relative contact speed (m/s) needed for a break.</summary>
    public float velocityThreshold = 2f;

    protected KitBody? fracture;
    protected RigidBody? body;
    protected bool triggered;
    protected RoutineHandle? routine;

    public bool Triggered => triggered;
    public KitBody? Fracture => fracture;
    /// <summary>The variant's follow-up routine is still running.</summary>
    public bool RoutineRunning => routine is { IsRunning: true };

    /// <summary>Holds the object still and keeps the kit from breaking it on its own.</summary>
    protected override void OnCreate()
    {
        if (!float.IsFinite(velocityThreshold))
        {
            Log.Once($"fracture-setting:{Id}", LogLevel.Warning, Texts.LogBreakableSettingRefused + Name);
            velocityThreshold = 2f;
        }
        fracture = Get<KitBody>();
        if (fracture is null) Log.Once($"fracture-nokit:{Id}", LogLevel.Warning, Texts.LogBreakableNoKit + Name);
        else
        {
            fracture.Initialize();
            fracture.DamageEnabled = false;
            fracture.DemolitionType = DemolitionType.None;
        }
        body = Get<RigidBody>();
        if (body is not null)
        {
            body.IsKinematic = true;
            body.Freeze = BodyFreeze.All;
        }
    }

    protected override void OnContactBegin(ContactEvent e)
    {
        if (triggered || !FragmentSettling.InMask(triggerLayers, e.SceneObject) || e.RelativeVelocity.Length() < velocityThreshold) return;
        triggered = true;
        BeforeDemolition();
        routine = BeginRoutine();
        DemolishNow();
    }

    /// <summary>Demolishes the kit body now. Its type is none until here so that nothing else breaks it.</summary>
    protected void DemolishNow()
    {
        if (fracture is not { IsAlive: true }) return;
        fracture.DemolitionType = DemolitionType.Runtime;
        fracture.DemolishNow();
    }

    /// <summary>Lets the body move.</summary>
    protected virtual void BeforeDemolition()
    {
        if (body is not { IsAlive: true }) return;
        body.IsKinematic = false;
        body.Freeze = BodyFreeze.None;
    }

    /// <summary>Starts the follow-up; its first step runs a frame later, once the fragment list is filled.</summary>
    protected abstract RoutineHandle? BeginRoutine();
}
