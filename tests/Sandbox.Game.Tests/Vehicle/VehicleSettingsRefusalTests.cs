/*
 * Feeds unusable values into the shared VHX_InitialSettings and checks that SedanTemplate.Build
 * replaces them with the class defaults, warns once and still yields a working car. Fields are
 * reached by name through reflection, so one theory covers them all. The host must exist first,
 * because the test changes the settings instance found after its content is registered.
 */
using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

/// <summary>Settings a sedan cannot be built with are refused out loud, once, and a sane value is used.</summary>
public class VehicleSettingsRefusalTests
{
    /// <summary>
    /// Zero is listed for mass, radius, spring and suspension distance but not for damping, where
    /// just a negative value is tested.
    /// </summary>
    public static TheoryData<string, float> BadValues => new()
    {
        { nameof(VHX_InitialSettings.mass), 0f },
        { nameof(VHX_InitialSettings.mass), -1500f },
        { nameof(VHX_InitialSettings.wheelRadius), 0f },
        { nameof(VHX_InitialSettings.wheelRadius), -0.3f },
        { nameof(VHX_InitialSettings.suspensionSpring), 0f },
        { nameof(VHX_InitialSettings.suspensionSpring), -45000f },
        { nameof(VHX_InitialSettings.suspensionDamping), -1f },
        { nameof(VHX_InitialSettings.suspensionDistance), 0f },
        { nameof(VHX_InitialSettings.suspensionDistance), float.NaN },
        { nameof(VHX_InitialSettings.drag), float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_setting_is_refused_with_one_log_line_and_the_sedan_still_drives(string field, float value)
    {
        using var host = VehicleRig.NewHost();
        var initial = VHX_InitialSettings.Instance!;
        // The expected fallback comes from a newly constructed settings object, so it follows the
        // field initialisers if a default is changed.
        var fallback = (float)typeof(VHX_InitialSettings).GetField(field)!.GetValue(new VHX_InitialSettings())!;
        typeof(VHX_InitialSettings).GetField(field)!.SetValue(initial, value);
        // Removes what was logged during setup, so the count covers the two builds below.
        host.Log.Clear();

        var template = SedanTemplate.Build();
        // Puts the bad value back so the second build meets it as well; a single warning in total
        // then proves that the repeat is corrected silently.
        typeof(VHX_InitialSettings).GetField(field)!.SetValue(initial, value);
        SedanTemplate.Build();
        var lines = host.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains(field)).ToList();
        Assert.Single(lines);
        Assert.Contains(fallback.ToString(), lines[0].Text);
        Assert.Equal(fallback, (float)typeof(VHX_InitialSettings).GetField(field)!.GetValue(initial)!);

        var car = World.Clone(template, new Vector3(0f, 0.02f, 0f), Quaternion.Identity).Get<VHX_CarController>()!;
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs { throttleInput = 1f };
        host.RunFor(3f);
        var rb = car.GetBody()!;
        // Holds in every row, so the default mass has to remain 1500 for the mass rows to pass.
        Assert.Equal(1500f, rb.Mass);
        Assert.Equal(SedanTemplate.WheelRadius, car.FrontLeftWheelCollider!.GetWheelCollider()!.Radius);
        Assert.True(car.speed > 20f, $"{field} = {value}: only {car.speed} km/h after 3 s");
    }
}
