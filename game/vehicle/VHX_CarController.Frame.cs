using Sandbox.Engine.Core;
using System.Numerics;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Game.VehicleUI;

namespace Sandbox.Game.Vehicle;

// The work of each frame, in its fixed order: inputs, sounds, self-righting, damage and the drift state.
public sealed partial class VHX_CarController
{
    protected override void OnFrame()
    {
        float dt = Time.Delta;
        ProcessInputs();
        UpdateSounds();
        ResetIfFlipped();
        if (useDamage && damage is not null)
        {
            damage.UpdateRepair();
            damage.UpdateDamage();
        }
        RotateSteeringWheel();
        indicatorTimer += dt;
        launched = MathX.Clamp01(throttleInput >= 0.1f ? launched + throttleInput * dt : launched - dt);

        float rl = RearLeftWheelCollider ? RearLeftWheelCollider!.wheelSlipAmountSideways : 0f;
        float rr = RearRightWheelCollider ? RearRightWheelCollider!.wheelSlipAmountSideways : 0f;
        driftAmount = (rl + rr) / 2f;
        drifting = MathF.Abs(driftAmount) > 0.25f;
    }

    /// <summary>Turns this frame's raw input record into the processed inputs the physics steps use.</summary>
    public void ProcessInputs()
    {
        float dt = Time.Delta;
        if (canControl && !externalController)
        {
            if (!overrideInputs)
            {
                var shared = VHX_Singleton<VHX_InputManager>.Instance.inputs;
                if (shared is not null) inputs = shared;
            }
            var raw = inputs ??= new VHX_Inputs();

            // A gear engaged while neutral was held waits in neutral; letting go of neutral engages it.
            if (direction == 0 && !NGear && !changingGear) direction = engagedDirection;

            if (!automaticGear || gearLeverEngaged)
            {
                throttleInput = changingGear || cutGas ? 0f : Pedal(raw.throttleInput);
                brakeInput = Pedal(raw.brakeInput);
            }
            else
            {
                // Automatic: in reverse the brake control drives and the throttle control brakes. Only in
                // reverse: in neutral the brake still brakes.
                bool forward = direction != -1;
                float drive = Pedal(forward ? raw.throttleInput : raw.brakeInput);
                float brake = Pedal(forward ? raw.brakeInput : raw.throttleInput);
                throttleInput = changingGear || cutGas ? 0f : drive;
                brakeInput = cutGas ? 0f : brake;
            }

            float target = Axis(raw.steerInput) + counterSteerInput;
            if (useSteeringSensitivity)
            {
                // A vehicle whose scene steer angle is 0 steers at the full rate instead of dividing by zero.
                float ratio = baseSteerAngle > 0f ? MathX.Clamp01(steerAngle / baseSteerAngle) : 1f;
                float rate = dt * steeringSensitivityFactor * (10f - 5f * ratio);
                steerInput = MathX.MoveTowards(steerInput, target, rate);
            }
            else steerInput = target;
            ApplySteeringLimits();

            handbrakeInput = Pedal(raw.handbrakeInput);
            boostInput = Pedal(raw.boostInput);
            if (!automaticClutch) clutchInput = NGear ? 1f : Pedal(raw.clutchInput);
        }
        else if (!externalController)
        {
            throttleInput = brakeInput = steerInput = boostInput = 0f;
            handbrakeInput = 1f;
        }

        if (fuelInput <= 0f)
        {
            throttleInput = 0f;
            engineRunning = false;
        }
        if (changingGear || cutGas) throttleInput = 0f;
        if (!(useNOS && NoS >= 5f && throttleInput >= 0.75f)) boostInput = 0f;

        // Outside drivers write these directly: the same bounds hold for them.
        throttleInput = Pedal(throttleInput);
        boostInput = Pedal(boostInput);
        brakeInput = Pedal(brakeInput);
        handbrakeInput = Pedal(handbrakeInput);
        clutchInput = Pedal(clutchInput);
        steerInput = Axis(steerInput);

        float forwardVelocity = LocalForwardVelocity(GetBody());
        if (autoReverse || (brakeInput < 0.5f && speed < 5f)) reverseAllowed = true;
        else if (brakeInput > 0f && forwardVelocity > 1f) reverseAllowed = false;

        if (automaticGear && !gearLeverEngaged && !changingGear)
        {
            if (brakeInput > 0.9f && forwardVelocity < 1f && reverseAllowed && direction != -1)
                StartGearChange(-1);
            else if (throttleInput < 0.1f && forwardVelocity > -1f && direction == -1)
                StartGearChange(0);
        }
    }

    /// <summary>A pedal value from the input record: 0..1, and 0 for a value that is not a number.</summary>
    internal static float Pedal(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>A steering value from the input record: -1..1, and 0 for a value that is not a number.</summary>
    internal static float Axis(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    /// <summary>
    /// Rights a vehicle that has lain on its side or roof, slow, for more than 3 s: upright, same heading, set
    /// on the ground under it at its ride height and still, so it neither drops nor bounces. The timer is kept
    /// while the conditions lapse and cleared on enable.
    /// </summary>
    void ResetIfFlipped()
    {
        var rb = GetBody();
        if (!Settings.autoReset || speed >= 5f || !rb || rb!.IsKinematic) return;
        float roll = Transform.EulerAngles.Z;
        if (!(roll > 60f && roll < 300f)) return;
        flipTimer += Time.Delta;
        if (flipTimer <= 3f) return;
        flipTimer = 0f;
        var upright = Rot.Euler(0f, Transform.EulerAngles.Y, 0f);
        var at = Transform.Position;
        at.Y = RestHeight(at, upright) ?? at.Y + 3f;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        Transform.SetPositionAndRotation(at, upright);
    }

    // The gap left under the wheels at their rest compression: they settle the last bit rather than start pressed in.
    const float RightingClearance = 0.02f;
    // How far above the body the ground is looked for: enough to clear the car lying on its roof.
    const float RightingProbe = 4f;
    readonly List<RayHit> rightingHits = new();

    /// <summary>
    /// The height for the root, turned to <paramref name="rotation"/> at <paramref name="at"/>, that puts the
    /// wheels on the highest ground under any of them at their rest compression; null with no ground below.
    /// The ground is looked for from a few metres above <paramref name="at"/> down.
    /// </summary>
    public float? RestHeight(Vector3 at, Quaternion rotation)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z) || !float.IsFinite(rotation.W + rotation.X + rotation.Y + rotation.Z)) return null;
        var body = GetBody();
        float? best = null;
        foreach (var w in GetAllWheelColliders())
        {
            if (!w || w.GetWheelCollider() is not { } wc) continue;
            var top = Transform.InverseTransformPoint(wc.Transform.TransformPoint(wc.Center));
            float reach = wc.SuspensionDistance * (1f - wc.SuspensionSpring.TargetPosition) + wc.Radius;
            var above = at + Vector3.Transform(top, rotation);
            if (Ground(body, new Vector3(above.X, at.Y + RightingProbe, above.Z)) is not { } ground) continue;
            float y = ground - (top.Y - reach) + RightingClearance;
            if (best is null || y > best) best = y;
        }
        return best;
    }

    // The highest surface straight below the point that is not part of this vehicle.
    float? Ground(RigidBody? body, Vector3 from)
    {
        rightingHits.Clear();
        Physics.CastRayAll(from, -Vector3.UnitY, rightingHits, RightingProbe * 4f, null, QueryTriggers.Ignore);
        float? best = null;
        foreach (var hit in rightingHits)
        {
            if ((body is not null && hit.Body == body) || hit.Collider.Transform.IsChildOf(Transform)) continue;
            if (best is null || hit.Point.Y > best) best = hit.Point.Y;
        }
        return best;
    }
}
