/*
 * Checks that VehicleContent.Register leaves the vehicle asset singletons filled consistently:
 * ground materials with their friction entries, changeable wheels and demo vehicles. Each test
 * registers the content in a fresh headless host first, because the Instance properties and
 * VehicleContent lookups are read straight afterwards.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

public class VehicleContentTests
{
    [Theory]
    [InlineData(Texts.GroundAsphalt, false)]
    [InlineData(Texts.GroundGrass, false)]
    [InlineData(Texts.GroundSand, false)]
    [InlineData(Texts.GroundGravel, false)]
    [InlineData(Texts.GroundMud, false)]
    [InlineData(Texts.GroundIce, false)]
    [InlineData(Texts.GroundSpikeStrip, true)]
    public void EveryGroundHasARegisteredMaterialAndOneEntry(string ground, bool deflates)
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var material = VehicleContent.Ground(ground);
        Assert.NotNull(material);
        // Single fails on a missing entry and on a duplicate, so a ground can't have two competing
        // friction settings.
        var entry = Assert.Single(VHX_GroundMaterials.Instance!.frictions, f => f.groundMaterial == material);
        Assert.Equal(deflates, entry.deflate);
    }

    [Fact]
    public void FallbackEntryIsAsphaltAndIceGripsLeast()
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var frictions = VHX_GroundMaterials.Instance!.frictions;
        // The position matters here: asphalt has to stay at index 0 when entries are added or
        // reordered.
        Assert.Same(VehicleContent.Ground(Texts.GroundAsphalt), frictions[0].groundMaterial);
        var ice = frictions.Single(f => f.groundMaterial == VehicleContent.Ground(Texts.GroundIce));
        Assert.All(frictions, f => Assert.True(f.sidewaysStiffness >= ice.sidewaysStiffness));
    }

    [Fact]
    public void ChangeableWheelsAreMeasurableTemplatesAndTheSedanIsADemoVehicle()
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var wheels = VHX_ChangableWheels.Instance!.wheels;
        Assert.NotEmpty(wheels);
        // Measures the template itself, without cloning it; the 1e-4 margin absorbs float rounding
        // when the extent equals the wheel radius.
        Assert.All(wheels, w => Assert.True(VHX_BoundsUtility.MaxBoundsExtent(w.wheel!.Root.Transform) >= SedanTemplate.WheelRadius - 1e-4f));
        Assert.Same(VehicleContent.Sedan!.Root.Get<VHX_CarController>(), Assert.Single(VHX_DemoVehicles.Instance!.vehicles));
    }
}
