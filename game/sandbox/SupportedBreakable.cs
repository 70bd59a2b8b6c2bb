using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>
/// A prop that starts to fall as soon as nothing static is under it any more, and breaks on a fast hit from
/// the trigger layers or on a hard landing on static ground. Its fragments are left to the kit.
/// </summary>
public sealed class SupportedBreakable : BreakableProp
{
    /// <summary>Relative speed (m/s) of a landing on static ground that breaks it.</summary>
    public float fallBreakVelocity = 4f;
    /// <summary>Seconds between support checks.</summary>
    public float supportCheckStep = 0.25f;
    public bool logDebug;

    float supportTimer;

    /// <summary>The prop has been let go to fall.</summary>
    public bool Released => body is { IsAlive: true } b && !b.IsKinematic;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!float.IsFinite(fallBreakVelocity)) fallBreakVelocity = 4f;
        if (!float.IsFinite(supportCheckStep)) supportCheckStep = 0.25f;
    }

    protected override void OnFrame()
    {
        if (broken || body is not { IsAlive: true } || !body.IsKinematic) return;
        supportTimer += Time.Delta;
        if (supportTimer < supportCheckStep) return;
        supportTimer = 0f;
        if (FragmentSettling.NearStaticGround(Transform.Position, groundMask, groundBuffer)) return;
        body.IsKinematic = false;
        body.Freeze = BodyFreeze.None;
        body.WakeUp();
    }

    protected override void OnContactBegin(ContactEvent e)
    {
        if (broken) return;
        float speed = e.RelativeVelocity.Length();
        bool hit = FragmentSettling.InMask(triggerLayers, e.SceneObject) && speed >= velocityThreshold;
        bool landing = FragmentSettling.InMask(groundMask, e.SceneObject) && e.Collider.AttachedBody is null && speed >= fallBreakVelocity;
        if (hit || landing) Break(FragmentSettling.BreakPoint(e, Transform.Position));
    }

    /// <summary>Breaks the prop at the point: sound, effect and the kit's demolition.</summary>
    public void Break(System.Numerics.Vector3 point)
    {
        if (broken) return;
        broken = true;
        FragmentSettling.PlayAt(breakClip, point, breakVolume);
        FragmentSettling.SpawnTimed(breakVfxPrefab, point, breakVfxLife);
        if (logDebug) Log.Info(Texts.LogSupportedBroken + Name);
        kit?.DemolishNow();
    }
}
