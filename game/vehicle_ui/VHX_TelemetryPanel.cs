using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;
using Sandbox.Engine.UI;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Prints the player vehicle's inner values as text for tuning: per wheel, the assistants, the engine and
/// the driver's inputs. Shown while the settings' telemetry switch is on; written whenever there is a
/// player vehicle, shown or not.
/// </summary>
public sealed class VHX_TelemetryPanel : Behaviour
{
    public VHX_CarController? vehicle;
    public SceneObject? mainPanel;

    public TextLabel? RPM_WheelFL, RPM_WheelFR, RPM_WheelRL, RPM_WheelRR;
    public TextLabel? Torque_WheelFL, Torque_WheelFR, Torque_WheelRL, Torque_WheelRR;
    public TextLabel? Brake_WheelFL, Brake_WheelFR, Brake_WheelRL, Brake_WheelRR;
    public TextLabel? Force_WheelFL, Force_WheelFR, Force_WheelRL, Force_WheelRR;
    public TextLabel? Angle_WheelFL, Angle_WheelFR, Angle_WheelRL, Angle_WheelRR;
    public TextLabel? Sideways_WheelFL, Sideways_WheelFR, Sideways_WheelRL, Sideways_WheelRR;
    public TextLabel? Forward_WheelFL, Forward_WheelFR, Forward_WheelRL, Forward_WheelRR;
    public TextLabel? GroundHit_WheelFL, GroundHit_WheelFR, GroundHit_WheelRL, GroundHit_WheelRR;
    public TextLabel? ABS, ESP, TCS, speed, engineRPM, gear, finalTorque, drivetrain, angularVelocity, controllable;
    public TextLabel? throttle, steer, brake, handbrake, clutch;

    /// <summary>Whole numbers: speeds, torques, forces, angles, revs and the gear.</summary>
    public const string FirstFormat = "F0";
    /// <summary>Hundredths: slips and inputs.</summary>
    public const string SecondFormat = "F2";

    const float HiddenInterval = 0.25f;
    float hiddenWait;

    protected override void OnFrame()
    {
        bool shown = VHX_Core.Settings.useTelemetry;
        if (mainPanel is { IsAlive: true } panel && panel.ActiveSelf != shown) panel.SetActive(shown);

        var v = VHX_Core.SceneManager.activePlayerVehicle;
        vehicle = v is { IsAlive: true } ? v : null;
        if (vehicle is null) return;
        // Hidden labels are still kept current, but a few times a second rather than every frame: formatting
        // every value each frame would make garbage all the while the player drives with the panel off.
        if (!shown)
        {
            hiddenWait -= Time.UnscaledDelta;
            if (hiddenWait > 0f) return;
            hiddenWait = HiddenInterval;
        }
        Write(vehicle);
    }

    /// <summary>Writes every label from the vehicle's current state.</summary>
    public void Write(VHX_CarController v)
    {
        Wheel(v.FrontLeftWheelCollider, RPM_WheelFL, Torque_WheelFL, Brake_WheelFL, Force_WheelFL, Angle_WheelFL, Sideways_WheelFL, Forward_WheelFL, GroundHit_WheelFL);
        Wheel(v.FrontRightWheelCollider, RPM_WheelFR, Torque_WheelFR, Brake_WheelFR, Force_WheelFR, Angle_WheelFR, Sideways_WheelFR, Forward_WheelFR, GroundHit_WheelFR);
        Wheel(v.RearLeftWheelCollider, RPM_WheelRL, Torque_WheelRL, Brake_WheelRL, Force_WheelRL, Angle_WheelRL, Sideways_WheelRL, Forward_WheelRL, GroundHit_WheelRL);
        Wheel(v.RearRightWheelCollider, RPM_WheelRR, Torque_WheelRR, Brake_WheelRR, Force_WheelRR, Angle_WheelRR, Sideways_WheelRR, Forward_WheelRR, GroundHit_WheelRR);

        Set(ABS, v.ABSAct ? Texts.TelemetryOn : Texts.TelemetryOff);
        Set(ESP, v.ESPAct ? Texts.TelemetryOn : Texts.TelemetryOff);
        Set(TCS, v.TCSAct ? Texts.TelemetryOn : Texts.TelemetryOff);
        Number(speed, v.speed, FirstFormat);
        Number(engineRPM, v.engineRPM, FirstFormat);
        Number(gear, v.currentGear, FirstFormat);
        switch (v.wheelTypeChoise)
        {
            case VHX_CarController.WheelType.FWD: Set(drivetrain, Texts.TelemetryFwd); break;
            case VHX_CarController.WheelType.RWD: Set(drivetrain, Texts.TelemetryRwd); break;
            case VHX_CarController.WheelType.AWD: Set(drivetrain, Texts.TelemetryAwd); break;
        }
        var body = v.GetBody();
        Vector(angularVelocity, body is { IsAlive: true } ? body.AngularVelocity : Vector3.Zero);
        Set(controllable, v.canControl ? Texts.TelemetryControllable : Texts.TelemetryNotControllable);
        Number(throttle, v.throttleInput, SecondFormat);
        Number(steer, v.steerInput, SecondFormat);
        Number(brake, v.brakeInput, SecondFormat);
        Number(handbrake, v.handbrakeInput, SecondFormat);
        Number(clutch, v.clutchInput, SecondFormat);
    }

    // A wheel the vehicle lacks leaves its labels blank.
    static void Wheel(VHX_WheelCollider? w, TextLabel? rpm, TextLabel? torque, TextLabel? brakeLabel, TextLabel? force,
        TextLabel? angle, TextLabel? sideways, TextLabel? forward, TextLabel? ground)
    {
        var wc = w is { IsAlive: true } ? w.GetWheelCollider() : null;
        if (w is null || !w.IsAlive || wc is null)
        {
            Set(rpm, ""); Set(torque, ""); Set(brakeLabel, ""); Set(force, ""); Set(angle, "");
            Set(sideways, ""); Set(forward, ""); Set(ground, "");
            return;
        }
        Number(rpm, wc.Rpm, FirstFormat);
        Number(torque, wc.MotorTorque, FirstFormat);
        Number(brakeLabel, wc.BrakeTorque, FirstFormat);
        Number(force, w.bumpForce, FirstFormat);
        Number(angle, wc.SteerAngle, FirstFormat);
        Number(sideways, w.wheelSlipAmountSideways, SecondFormat);
        Number(forward, w.wheelSlipAmountForward, SecondFormat);
        string name = "";
        if (w.isGrounded && wc.GetGroundHit(out var hit) && hit.Collider is { IsAlive: true } c) name = c.SceneObject.Name;
        Set(ground, name);
    }

    static void Set(TextLabel? label, string text)
    {
        // Fixed texts and object names: handing over the same string costs nothing and keeps the layout.
        if (label is null || !label.IsAlive) return;
        label.Text = text;
    }

    /// <summary>The text of a value in a format; invariant, so every machine shows the same.</summary>
    public static string Format(float value, string format)
    {
        Span<char> buffer = stackalloc char[MaxNumberChars];
        return new string(buffer[..FormatInto(buffer, value, format)]);
    }

    // Longest text of a finite float in either format, with its sign.
    const int MaxNumberChars = 64;

    /// <summary>Writes the value's text into the buffer; returns its length.</summary>
    static int FormatInto(Span<char> buffer, float value, string format)
    {
        if (!float.IsFinite(value)) value = 0f;
        // What rounds to zero shows as zero, never as "-0".
        int digits = format == SecondFormat ? 2 : 0;
        if (MathF.Round(value, digits) == 0f) value = 0f;
        return value.TryFormat(buffer, out int n, format, System.Globalization.CultureInfo.InvariantCulture) ? n : 0;
    }

    // Labels get their numbers as characters: no string is made while the panel is hidden and nobody reads them.
    static void Number(TextLabel? label, float value, string format)
    {
        if (label is null || !label.IsAlive) return;
        Span<char> buffer = stackalloc char[MaxNumberChars];
        label.SetText(buffer[..FormatInto(buffer, value, format)]);
    }

    static void Vector(TextLabel? label, Vector3 v)
    {
        if (label is null || !label.IsAlive) return;
        Span<char> buffer = stackalloc char[3 * MaxNumberChars + 6];
        label.SetText(buffer[..VectorInto(buffer, v)]);
    }

    /// <summary>A vector as "(x, y, z)" in hundredths.</summary>
    public static string VectorText(Vector3 v)
    {
        Span<char> buffer = stackalloc char[3 * MaxNumberChars + 6];
        return new string(buffer[..VectorInto(buffer, v)]);
    }

    static int VectorInto(Span<char> buffer, Vector3 v)
    {
        int n = 0;
        buffer[n++] = '(';
        n += FormatInto(buffer[n..], v.X, SecondFormat);
        buffer[n++] = ','; buffer[n++] = ' ';
        n += FormatInto(buffer[n..], v.Y, SecondFormat);
        buffer[n++] = ','; buffer[n++] = ' ';
        n += FormatInto(buffer[n..], v.Z, SecondFormat);
        buffer[n++] = ')';
        return n;
    }
}
