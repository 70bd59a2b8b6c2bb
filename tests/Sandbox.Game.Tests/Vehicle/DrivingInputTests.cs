/*
 * Drives a rig-built sedan through an input record the test keeps a reference to, so a field
 * changed between two runs reaches the car without being assigned again. The first test pairs the
 * record's public fields with extreme values, drives normally for a second, breaks one field, and
 * then inspects the body and the processed controls. The second gains speed, shifts up in neutral
 * and checks that full brake still stops the car, whether neutral is released or not.
 */
using System.Numerics;
using System.Reflection;
using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

/// <summary>What the player's sedan does with a broken input record, and with the neutral key held across a gear change.</summary>
public class DrivingInputTests
{
    const float Frame = 1f / 60f;

    public static TheoryData<string, float> BrokenFields()
    {
        // Reflection supplies the rows, so a public field added to the record gets its four bad
        // values without an edit here.
        var rows = new TheoryData<string, float>();
        foreach (var field in typeof(VHX_Inputs).GetFields(BindingFlags.Public | BindingFlags.Instance))
            foreach (float v in new[] { float.NaN, float.PositiveInfinity, 1e30f, -1e30f })
                rows.Add(field.Name, v);
        return rows;
    }

    static void Write(VHX_Inputs record, string name, float value)
    {
        var f = typeof(VHX_Inputs).GetField(name)!;
        // Integers can't hold NaN or 1e30, so NaN becomes 0, 1e30 becomes int.MaxValue and -1e30
        // becomes int.MinValue. A field of a type not listed throws, which forces a new case here.
        if (f.FieldType == typeof(float)) f.SetValue(record, value);
        else if (f.FieldType == typeof(int)) f.SetValue(record, float.IsNaN(value) ? 0 : value > 0 ? int.MaxValue : int.MinValue);
        else if (f.FieldType == typeof(Vector2)) f.SetValue(record, new Vector2(value, value));
        else throw new InvalidOperationException($"no case for {f.FieldType}");
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    [MemberData(nameof(BrokenFields))]
    public void A_broken_input_value_neither_throws_nor_poisons_the_body(string field, float value)
    {
        using var host = VehicleRig.NewHost();
        var inputs = new VHX_Inputs { throttleInput = 0.5f };
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        car.inputs = inputs;
        // Manual clutch and nitrous, so the clutch and boost fields are read too.
        car.automaticClutch = false;
        car.useNOS = true;
        host.RunFor(1f, Frame);
        // The car holds this same object, so the bad value arrives while it is already moving.
        Write(inputs, field, value);
        host.RunFor(2f, Frame);

        var rb = car.GetBody()!;
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
        Assert.True(Finite(rb.Transform.Position) && Finite(rb.Velocity) && Finite(rb.AngularVelocity),
            $"{field} = {value}: position {rb.Transform.Position}, velocity {rb.Velocity}, spin {rb.AngularVelocity}");
        Assert.InRange(car.steerInput, -1f, 1f);
        Assert.InRange(car.throttleInput, 0f, 1f);
        Assert.InRange(car.brakeInput, 0f, 1f);
        Assert.True(rb.AngularVelocity.Length() < 20f, $"{field} = {value}: spinning at {rb.AngularVelocity.Length()} rad/s");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_gear_change_made_in_neutral_the_brake_still_stops_the_car(bool neutralStillHeld)
    {
        using var host = VehicleRig.NewHost();
        var inputs = new VHX_Inputs { throttleInput = 1f };
        var car = VehicleRig.Sedan(new Vector3(0f, 0.02f, -150f));
        car.overrideInputs = true;
        car.inputs = inputs;
        host.RunUntil(() => car.speed > 40f, 60 * 10, Frame);
        inputs.throttleInput = 0f;
        car.NGear = true;
        car.GearShiftUp();
        // The run outlasts the shifting delay by 0.2 s, so neutral is released or kept only once
        // the shift has had time to finish.
        host.RunFor(car.gearShiftingDelay + 0.2f, Frame);
        car.NGear = neutralStillHeld;
        inputs.brakeInput = 1f;
        host.RunFor(0.1f, Frame);
        Assert.True(car.brakeInput > 0.9f, $"brake {car.brakeInput}, direction {car.direction}");
        bool stopped = host.RunUntil(() => car.speed < 1f, 60 * 6, Frame);
        Assert.True(stopped, $"still at {car.speed:0} km/h with the brake held");
        // Direction is checked only after neutral is released, when the car must be back in a
        // forward gear.
        if (!neutralStillHeld) Assert.Equal(1, car.direction);
    }
}
