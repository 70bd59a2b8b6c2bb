using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;

namespace Sandbox.Game.Vehicle;

// The visible wheel: a pivot at the model's centre, placed every frame at the collider's pose with spin,
// steer, camber and caster.
public sealed partial class VHX_WheelCollider
{
    Transform? pivot;
    string? missingModelWarning;

    // The model's origin need not be its centre: a pivot at the centre of its renderers holds it, so that
    // spin and steer turn the wheel about its middle.
    void CreatePivot()
    {
        var model = wheelModel;
        if (!model) return;
        var o = new SceneObject(Texts.WheelPivotPrefix + model!.SceneObject.Name) { Layer = model.SceneObject.Layer };
        var t = o.Transform;
        t.SetPositionAndRotation(VHX_BoundsUtility.GetBoundsCenter(model), Transform.Rotation);
        if (model.Parent) t.SetParent(model.Parent, keepWorldPose: true);
        model.SetParent(t, keepWorldPose: true);
        wheelModel = pivot = t;
    }

    void WheelAlign(VHX_CarController vehicle)
    {
        // Something that hands the raw model over after set-up must not undo the pivot.
        if (pivot && wheelModel && wheelModel != pivot && wheelModel!.Parent == pivot) wheelModel = pivot;
        var model = wheelModel;
        if (!model)
        {
            Log.Warning(missingModelWarning ??= SceneObject.Name + Texts.LogWheelModelMissingMiddle + vehicle.SceneObject.Name + Texts.LogWheelModelMissingEnd);
            return;
        }
        var wc = GetWheelCollider();
        if (!wc) return;
        wc!.GetWorldPose(out wheelPosition, out wheelRotation);
        // Kept within a turn so that slow spin stays smooth after a long drive.
        RotationValue = MathX.Repeat(RotationValue + wc.Rpm * 6f * Time.Delta, 360f);

        var own = Transform;
        model!.SetPositionAndRotation(wheelPosition, own.Rotation * Rot.Euler(RotationValue, wc.SteerAngle, 0f));
        bool left = IsLeft;
        if (camber != 0f) model.RotateAround(wheelPosition, own.Forward, left ? -camber : camber);
        if (caster != 0f) model.RotateAround(wheelPosition, own.Right, left ? -caster : caster);
    }
}
