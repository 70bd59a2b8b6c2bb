/*
 * Checks the ground materials that content registration sets up, using a headless host without a
 * vehicle. One test looks up each named ground and its entry in the shared friction table, and the
 * other checks the table's order and its grip values.
 */
using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

public class GroundMaterialContentTests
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
        // Two entries for one material fail here just as a missing one does.
        var entry = Assert.Single(VHX_GroundMaterials.Instance!.frictions, f => f.groundMaterial == material);
        Assert.Equal(deflates, entry.deflate);
    }

    [Fact]
    public void FallbackEntryIsAsphaltAndIceGripsLeast()
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var frictions = VHX_GroundMaterials.Instance!.frictions;
        // Order matters: the asphalt entry must stay at index 0.
        Assert.Same(VehicleContent.Ground(Texts.GroundAsphalt), frictions[0].groundMaterial);
        var ice = frictions.Single(f => f.groundMaterial == VehicleContent.Ground(Texts.GroundIce));
        // Other grounds may tie with ice in sideways stiffness, but none may fall below it.
        Assert.All(frictions, f => Assert.True(f.sidewaysStiffness >= ice.sidewaysStiffness));
    }
}
