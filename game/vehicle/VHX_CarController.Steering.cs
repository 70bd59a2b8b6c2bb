using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

// Steering and driving assistants: the steer angle by speed, the steering limiter and counter-steering, the
// cockpit steering wheel, the steering, traction and angular-drag helpers, the stability state and anti-roll.
public sealed partial class VHX_CarController
{
    /// <summary>Largest yaw-rate change (rad/s) the steering helper makes in one step.</summary>
    const float MaxHelperYawKick = 0.5f;
    Quaternion steeringWheelDefaultRotation = Quaternion.Identity;
    // The model whose rest rotation was taken; a new model is measured again.
    Transform? steeringWheelRestOf;
    float lastYaw;
    float velocityYawAngle;
    float slipAngle;
    float yawRate;
    Transform? velocityDirectionMarker;
    Transform? steeringDirectionMarker;

    /// <summary>Steering and traction helper state, for the dashboard and tests.</summary>
    public float SlipAngle => slipAngle;
    public float YawRate => yawRate;
    public float VelocityYawAngle => velocityYawAngle;

    /// <summary>Copies the shared behaviour preset into this vehicle unless it keeps its own behaviour (also the behaviour-changed handler).</summary>
    public void CheckBehavior()
    {
        if (overrideBehavior || !IsAlive) return;
        if (Settings.GetActiveBehavior() is null) return;
        SetBehavior(this);
    }

    void ResetAssistantState()
    {
        lastYaw = yawRate = velocityYawAngle = slipAngle = 0f;
    }

    /// <summary>The maximum steer angle for the current speed.</summary>
    void Steering()
    {
        switch (steeringType)
        {
            case SteeringType.Curve:
                if (steerAngleCurve is { Length: > 0 } curve) steerAngle = curve.Evaluate(speed);
                break;
            case SteeringType.Simple:
                // A reference speed of 0 or less means the high-speed angle applies at once.
                float t = highspeedsteerAngleAtspeed > 0f ? MathX.Clamp01(speed / highspeedsteerAngleAtspeed) : 1f;
                steerAngle = baseSteerAngle + (highspeedsteerAngle - baseSteerAngle) * t;
                break;
            case SteeringType.Constant:
                steerAngle = baseSteerAngle;
                break;
        }
        if (!float.IsFinite(steerAngle)) steerAngle = baseSteerAngle;
    }

    /// <summary>Limits the steering by the mean sideways slip and sets the counter-steering from the drift.</summary>
    void ApplySteeringLimits()
    {
        if (useSteeringLimiter)
        {
            float sum = 0f;
            int count = 0;
            foreach (var w in GetAllWheelColliders())
            {
                if (!w) continue;
                sum += w.wheelSlipAmountSideways;
                count++;
            }
            // Without wheels there is no slip to limit by.
            if (count > 0)
            {
                float a = sum / count;
                float m = Math.Clamp(1f - MathF.Abs(a), -1f, 1f);
                if (m > 0f) steerInput = Math.Clamp(steerInput, -m, m);
                else steerInput = -(a >= 0f ? 1f : -1f) * m;
            }
        }
        if (useCounterSteering) counterSteerInput = counterSteeringFactor * driftAmount;
        if (!float.IsFinite(counterSteerInput)) counterSteerInput = 0f;
    }

    /// <summary>Turns the cockpit steering-wheel model with the steering, about its chosen local axis.</summary>
    void RotateSteeringWheel()
    {
        var model = SteeringWheel;
        if (!model) return;
        // The rest rotation is taken once per model, before it was ever turned: taking it again while the
        // model's rest is the identity would store an already turned wheel as its centre.
        if (!ReferenceEquals(steeringWheelRestOf, model))
        {
            var e = steeringWheelDefaultRotation;
            if (IsIdentityRotation(e) || steeringWheelRestOf is not null) steeringWheelDefaultRotation = model!.LocalRotation;
            steeringWheelRestOf = model;
        }
        var axis = steeringWheelRotateAround switch
        {
            SteeringWheelRotateAround.XAxis => Vector3.UnitX,
            SteeringWheelRotateAround.YAxis => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
        var target = steeringWheelDefaultRotation * Rot.AngleAxis(steerInput * steerAngle * -steeringWheelAngleMultiplier, axis);
        model!.LocalRotation = Rot.Lerp(model.LocalRotation, target, MathX.Clamp01(Time.Delta * 25f));
    }

    static bool IsIdentityRotation(Quaternion q)
    {
        var e = Rot.ToEuler(q);
        e = new Vector3(MathX.Repeat(e.X, 360f), MathX.Repeat(e.Y, 360f), MathX.Repeat(e.Z, 360f));
        return e.LengthSquared() < 1e-10f;
    }

    /// <summary>
    /// Turns the body toward where its front wheels point and bends the velocity with the heading, so the car
    /// follows its steering instead of sliding on.
    /// </summary>
    void ApplySteeringHelper()
    {
        if (!isGrounded) return;
        var rb = GetBody();
        if (!rb) return;
        if (!steeringDirectionMarker || !velocityDirectionMarker)
        {
            if (!steeringDirectionMarker) steeringDirectionMarker = Marker(Texts.SteeringDirectionMarker, new Vector3(1f, 2f, 0f));
            if (!velocityDirectionMarker) velocityDirectionMarker = Marker(Texts.VelocityDirectionMarker, new Vector3(-1f, 2f, 0f));
            return;
        }
        foreach (var w in GetAllWheelColliders())
            if (w && w.wheelHit.Point.LengthSquared() < 1e-10f) return;

        float forward = LocalForwardVelocity(rb);
        velocityYawAngle = rb!.AngularVelocity.Y * Math.Clamp(forward, -1f, 1f) * 57.29578f;
        var vm = velocityDirectionMarker!;
        var sm = steeringDirectionMarker!;
        vm.LocalRotation = Rot.Lerp(vm.LocalRotation,
            Rot.AngleAxis(Math.Clamp(velocityYawAngle / 3f, -45f, 45f), Vector3.UnitY), MathX.Clamp01(Time.Delta * 20f));
        var fl = FrontLeftWheelCollider ? FrontLeftWheelCollider!.GetWheelCollider() : null;
        sm.LocalRotation = Rot.AngleAxis(fl ? fl!.SteerAngle : 0f, Vector3.UnitY);

        float g = Rot.Angle(sm.LocalRotation, vm.LocalRotation);
        if (!(sm.LocalRotation.Y > vm.LocalRotation.Y)) g = -g;
        // At most a small yaw change per step, whatever the strength setting says.
        float yawKick = steerHelperAngularVelStrength * g * Math.Clamp(forward, -10f, 10f) / 1000f;
        if (float.IsFinite(yawKick)) rb.AddRelativeTorque(Vector3.UnitY * Math.Clamp(yawKick, -MaxHelperYawKick, MaxHelperYawKick), ForceMode.VelocityChange);

        float y = Transform.EulerAngles.Y;
        // A jump of 10 degrees or more is the heading wrapping round (359 to 0), not a turn.
        if (MathF.Abs(lastYaw - y) < 10f)
        {
            float bend = (y - lastYaw) * steerHelperLinearVelStrength * 0.5f;
            if (float.IsFinite(bend))
                rb.Velocity = Vector3.Transform(rb.Velocity, Rot.AngleAxis(Math.Clamp(bend, -5f, 5f), Vector3.UnitY));
        }
        lastYaw = y;
    }

    Transform Marker(string name, Vector3 localPosition)
    {
        var o = new SceneObject(name) { Layer = SceneObject.Layer };
        o.Transform.SetParent(Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = new Vector3(0.1f, 0.1f, 3f);
        return o.Transform;
    }

    /// <summary>
    /// While the front wheels steer against the slide, their sideways grip is eased with the yaw rate so they do
    /// not snap the car back.
    /// </summary>
    void ApplyTractionHelper()
    {
        if (!isGrounded) return;
        var rb = GetBody();
        if (!rb) return;
        var up = Transform.Up;
        var v = rb!.Velocity;
        v -= up * Vector3.Dot(v, up);
        float len = v.Length();
        var d = len > 0.00001f ? v / len : Vector3.Zero;
        slipAngle = -MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(Transform.Forward, d), up), -1f, 1f));
        yawRate = rb.AngularVelocity.Y;
        HelpTraction(FrontLeftWheelCollider);
        HelpTraction(FrontRightWheelCollider);
    }

    void HelpTraction(VHX_WheelCollider? w)
    {
        if (!w) return;
        var wc = w!.GetWheelCollider();
        float steer = wc ? wc!.SteerAngle : 0f;
        w.tractionHelpedSidewaysStiffness = slipAngle * steer < 0f
            ? 1f - MathX.Clamp01(tractionHelperStrength * MathF.Abs(yawRate))
            : 1f;
    }

    /// <summary>Angular drag grows with speed, calming spins at pace.</summary>
    void ApplyAngularDragHelper()
    {
        var rb = GetBody();
        if (rb) rb!.AngularDrag = MathX.Clamp01(speed * angularDragHelperStrength / 1000f) * 10f;
    }

    /// <summary>Under- and oversteer from the summed sideways slip of each axle; the wheels brake on it.</summary>
    void UpdateESP()
    {
        if (ESPBroken)
        {
            ESPAct = underSteering = overSteering = false;
            frontSlip = rearSlip = 0f;
            return;
        }
        frontSlip = SidewaysSlip(FrontLeftWheelCollider) + SidewaysSlip(FrontRightWheelCollider);
        rearSlip = SidewaysSlip(RearLeftWheelCollider) + SidewaysSlip(RearRightWheelCollider);
        underSteering = MathF.Abs(frontSlip) >= ESPThreshold;
        overSteering = MathF.Abs(rearSlip) >= ESPThreshold;
        ESPAct = underSteering || overSteering;
    }

    static float SidewaysSlip(VHX_WheelCollider? w) => w ? w!.wheelSlipAmountSideways : 0f;

    /// <summary>Pushes each wheel of a pair toward the other's suspension travel, across each axle and along each side.</summary>
    void ApplyAntiRoll()
    {
        var rb = GetBody();
        if (!rb) return;
        AntiRollPair(rb!, FrontLeftWheelCollider, FrontRightWheelCollider, antiRollFrontHorizontal);
        AntiRollPair(rb!, RearLeftWheelCollider, RearRightWheelCollider, antiRollRearHorizontal);
        AntiRollPair(rb!, FrontLeftWheelCollider, RearLeftWheelCollider, antiRollVertical);
        AntiRollPair(rb!, FrontRightWheelCollider, RearRightWheelCollider, antiRollVertical);
    }

    static void AntiRollPair(RigidBody rb, VHX_WheelCollider? a, VHX_WheelCollider? b, float stiffness)
    {
        if (!a || !b || !a!.IsActiveAndEnabled || !b!.IsActiveAndEnabled) return;
        var wa = a.GetWheelCollider();
        var wb = b.GetWheelCollider();
        if (!wa || !wb) return;
        bool groundedA = wa!.GetGroundHit(out var hitA);
        bool groundedB = wb!.GetGroundHit(out var hitB);
        float force = (Travel(wa, groundedA, hitA) - Travel(wb, groundedB, hitB)) * stiffness;
        if (!float.IsFinite(force) || force == 0f) return;
        if (groundedA) rb.AddForceAtPosition(wa.Transform.Up * -force, wa.Transform.Position, ForceMode.Force);
        if (groundedB) rb.AddForceAtPosition(wb.Transform.Up * force, wb.Transform.Position, ForceMode.Force);
    }

    // 0 fully compressed .. 1 fully extended; a wheel in the air counts as extended.
    static float Travel(WheelCollider wc, bool grounded, in GroundHit hit)
    {
        if (!grounded) return 1f;
        float s = wc.SuspensionDistance;
        // A suspension without travel cannot roll; count it as fully compressed.
        if (s <= 0f) return 0f;
        float h = wc.Transform.InverseTransformPoint(hit.Point).Y;
        return (-h - wc.Radius) / s;
    }
}
