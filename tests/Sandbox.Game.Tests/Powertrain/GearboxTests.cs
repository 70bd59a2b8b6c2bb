/*
 * Checks how the controller changes gear, builds its gear table and derives speeds from it. The
 * shift tests write a gear and direction, give a command, let the host run past the shift delay
 * and read both back. Both are needed because index 0 is first gear with direction 1 and reverse
 * with direction -1. The table test works on a bare controller, and the remaining tests use the
 * rig's sedan, sometimes after changing the template it is cloned from.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Tests.Vehicle;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Powertrain;

public class GearboxTests
{
    public enum Command { Up, Down, To }

    /// <summary>
    /// Gears are zero-based, and the argument counts for To alone, where -1 asks for reverse. In
    /// the row from reverse to first the index stays 0 and the direction turns from -1 to 1, which
    /// must still count as a change.
    /// </summary>
    [Theory]
    // from gear, direction | command | to gear, direction
    [InlineData(5, 1, Command.Up, 0, 5, 1)]      // top gear: refused
    [InlineData(2, 1, Command.Up, 0, 3, 1)]
    [InlineData(0, -1, Command.Up, 0, 0, 1)]     // out of reverse into first
    [InlineData(0, 1, Command.Down, 0, 0, -1)]   // first down is reverse
    [InlineData(3, 1, Command.Down, 0, 2, 1)]
    [InlineData(0, -1, Command.To, 0, 0, 1)]     // first gear from reverse, though both use index 0
    [InlineData(0, 1, Command.To, -1, 0, -1)]
    [InlineData(1, 1, Command.To, 4, 4, 1)]
    [InlineData(1, 1, Command.To, 6, 1, 1)]      // past the top gear: refused
    [InlineData(1, 1, Command.To, -2, 1, 1)]
    public void CommandedShifts(int gear, int direction, Command command, int argument, int expectedGear, int expectedDirection)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        // The car runs briefly before its gear is written, so the state under test is set on a
        // controller that has already started.
        host.RunFor(0.1f);
        car.currentGear = gear;
        car.direction = direction;
        car.gearShiftingDelay = 0.1f;
        switch (command)
        {
            case Command.Up: car.GearShiftUp(); break;
            case Command.Down: car.GearShiftDown(); break;
            default: car.GearShiftTo(argument); break;
        }
        // Read before the host runs on, because the 0.1 s change is over by the end of the 0.2 s
        // wait.
        bool started = car.changingGear;
        host.RunFor(0.2f);
        Assert.Equal(expectedGear, car.currentGear);
        Assert.Equal(expectedDirection, car.direction);
        // A refused command must not even begin a change: row (5, 1, Up) keeps gear and direction,
        // so started has to be false.
        Assert.Equal(expectedGear != gear || expectedDirection != direction, started);
    }

    [Theory]
    [InlineData(0, -1)]   // reverse asked for in reverse
    [InlineData(3, 3)]
    public void ShiftToTheEngagedGearStartsNoChange(int gear, int argument)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.1f);
        car.currentGear = gear;
        // Index 0 alone does not say reverse, so the direction is derived from the argument.
        car.direction = argument == -1 ? -1 : 1;
        car.GearShiftTo(argument);
        Assert.False(car.changingGear);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-2)]
    public void ChangeToAGearTheTableLacksIsIgnored(int gear)
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.1f);
        car.currentGear = 2;
        // Starts the routine directly, so ChangeGear has to reject the index itself, whatever the
        // shift commands check before it.
        car.StartRoutine(car.ChangeGear(gear));
        Assert.False(car.changingGear);
        host.RunFor(0.5f);
        Assert.Equal((2, 1), (car.currentGear, car.direction));
    }

    [Fact]
    public void SingleGearVehicleCanLeaveReverse()
    {
        using var host = VehicleRig.NewHost();
        // The template is altered and its table rebuilt before the car is made, so the car starts
        // with a single gear.
        var template = VehicleRig.TemplateController;
        template.totalGears = 1;
        template.InitGears();
        var car = VehicleRig.DrivenSedan();
        host.RunFor(0.1f);
        Assert.Single(car.gears);
        car.GearShiftDown();
        host.RunFor(car.gearShiftingDelay + 0.1f);
        Assert.Equal(-1, car.direction);
        car.GearShiftUp();
        host.RunFor(car.gearShiftingDelay + 0.1f);
        Assert.Equal(1, car.direction);
        // The index is 0 in reverse and in first, so the direction above is what proves the shift.
        Assert.Equal(0, car.currentGear);
    }

    /// <summary>
    /// Direction 0 is neither forward nor reverse. The throttle stays at 1 throughout, so the
    /// clutch must be held against a driver asking for power.
    /// </summary>
    [Fact]
    public void NeutralCompletesTheChangeWithoutDirectionAndHoldsTheClutch()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs { throttleInput = 1f };
        host.RunFor(0.5f);
        car.NGear = true;
        car.GearShiftUp();
        host.RunFor(car.gearShiftingDelay + 0.1f);
        Assert.Equal(0, car.direction);
        Assert.Equal(1f, car.clutchInput);
    }

    /// <summary>
    /// Nine gears have no default ratios, so the expected table is nine zeros, not an empty one.
    /// </summary>
    public static TheoryData<int, float[]> Tables => new()
    {
        { 1, [1f] },
        { 2, [2f, 1f] },
        { 3, [2f, 1.5f, 1f] },
        { 4, [2.86f, 1.62f, 1f, 0.72f] },
        { 5, [4.23f, 2.52f, 1.66f, 1.22f, 1f] },
        { 6, [4.35f, 2.5f, 1.66f, 1.23f, 1f, 0.85f] },
        { 7, [4.5f, 2.5f, 1.66f, 1.23f, 1f, 0.9f, 0.8f] },
        { 8, [4.6f, 2.5f, 1.86f, 1.43f, 1.23f, 1.05f, 0.9f, 0.72f] },
        { 9, [0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f] },
    };

    /// <summary>
    /// For three gears the first has (int)(250 / 3) = 83 as its top speed and (int)(250 / 3 * 0.8)
    /// = 66 as its shift speed. Keep the order of the float operations, since the cast turns a
    /// result just below a whole number into a full unit less.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void GearTableHasTheDefaultRatiosAndTruncatedSpeeds(int count, float[] ratios)
    {
        using var host = Host.Headless();
        var car = new SceneObject("Car").Add<VHX_CarController>();
        car.totalGears = count;
        car.maxspeed = 250f;
        car.gearShiftingThreshold = 0.8f;
        car.InitGears();
        Assert.Equal(ratios, car.gears.Select(g => g.maxRatio));
        for (int i = 0; i < count; i++)
        {
            Assert.Equal((int)(250f / count * (i + 1)), car.gears[i].maxSpeed);
            Assert.Equal((int)((i + 1) / (float)count * 250f * 0.8f), car.gears[i].targetSpeedForNextGear);
        }
    }

    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    public void GearCountsWithoutRatiosNeitherDriveNorBreakTheNumbers(int count)
    {
        using var host = VehicleRig.NewHost();
        // A scene without a stored table: the first step builds one for this count.
        VehicleRig.TemplateController.totalGears = count;
        VehicleRig.TemplateController.gears = [];
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs { throttleInput = 1f };
        host.RunFor(2f);
        Assert.NotEmpty(car.gears);
        Assert.True(float.IsFinite(car.maxspeed));
        Assert.True(float.IsFinite(car.engineRPM) && float.IsFinite(car.clutchInput));
        // maxSpeed is an integer, so IsFinite cannot reveal an infinite value behind it; the range
        // check does that instead.
        Assert.All(car.gears, g => Assert.InRange(g.maxSpeed, 0, 1000));
        // Nine gears have zero ratios, so full throttle must not move the car.
        if (count == 9) Assert.True(car.speed < 1f);
    }

    [Fact]
    public void TopSpeedFollowsTheWheelSizeAndGearing()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.DrivenSedan();
        host.FrameWithSteps(2);
        float radius = VehicleRig.EngineWheels(car)[2].Radius;
        float last = car.gears[^1].maxRatio;
        // Wheel circumference times wheel turns per minute gives metres per minute, then km/h.
        // With a radius of 0.3 m, 6000 rpm, a last ratio of 1 and a final ratio of 4, the wheel
        // turns 1500 times a minute and the speed is about 170 km/h.
        float expected = radius * MathF.Tau * (car.maxEngineRPM / (last * car.finalRatio)) * 60f / 1000f;
        Assert.Equal(expected, car.maxspeed, 0.01f);
        // At the same engine speed a gear's road speed is inversely proportional to its ratio: a
        // first gear of 4 against a last gear of 1 reaches a quarter of the top speed, cut to a
        // whole number.
        Assert.Equal((int)(last * expected / car.gears[0].maxRatio), car.gears[0].maxSpeed);
    }

    [Fact]
    public void LaunchClutchStaysFiniteWhenTheFirstGearHasNoShiftSpeed()
    {
        using var host = VehicleRig.NewHost();
        var car = VehicleRig.Sedan();
        car.overrideInputs = true;
        car.inputs = new VHX_Inputs { throttleInput = 1f };
        host.FrameWithSteps(1);
        // Written after the first step, once the table is in place. Dividing by this zero would
        // give infinity or NaN, and InRange rejects both.
        car.gears[0].targetSpeedForNextGear = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Frame(1f / 60f);
            Assert.InRange(car.clutchInput, 0f, 1f);
            Assert.True(float.IsFinite(car.engineRPM));
        }
        // Finite numbers are not enough: the car must still pull away.
        Assert.True(car.speed > 1f);
    }
}
