using Sandbox.Engine.Core;
using Sandbox.Game.Content;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.Tests.Vehicle;

public class DataAssetTests
{
    // Each vehicle data asset: its resource name, a factory and its load-once accessor.
    public static TheoryData<string, Func<DataAsset>, Func<DataAsset?>> Accessors => new()
    {
        { Texts.VehicleSettingsResource, () => new VHX_Settings(), () => VHX_Settings.Instance },
        { Texts.GroundMaterialsResource, () => new VHX_GroundMaterials(), () => VHX_GroundMaterials.Instance },
        { Texts.InitialSettingsResource, () => new VHX_InitialSettings(), () => VHX_InitialSettings.Instance },
        { Texts.ChangableWheelsResource, () => new VHX_ChangableWheels(), () => VHX_ChangableWheels.Instance },
        { Texts.DemoVehiclesResource, () => new VHX_DemoVehicles(), () => VHX_DemoVehicles.Instance },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void AccessorLoadsOnceAndLoadsAgainAfterTheAssetIsDestroyed(string name, Func<DataAsset> create, Func<DataAsset?> instance)
    {
        using var host = Host.Headless();
        var first = create();
        Assets.Register(name, first);
        Assert.Same(first, instance());

        // A replacement under the same name is not seen while the cached asset lives.
        var second = create();
        Assets.Register(name, second);
        Assert.Same(first, instance());

        // Destroyed at once rather than at the end of a frame, because no frame runs here; the
        // accessor must then drop its dead entry and pick up the second asset.
        World.DestroyNow(first);
        Assert.Same(second, instance());
    }

    [Theory]
    [MemberData(nameof(Accessors))]
    public void MissingOrWrongTypedResourceGivesNoneAndIsRetried(string name, Func<DataAsset> create, Func<DataAsset?> instance)
    {
        using var host = Host.Headless();
        // This early miss matters: if the null were remembered, the asset registered at the end
        // would not be found.
        Assert.Null(instance());

        // Another asset kind under the name is not taken.
        Assets.Register(name, name == Texts.VehicleSettingsResource ? new VHX_DemoVehicles() : new VHX_Settings());
        // The settings row was given a demo vehicle list and every other row a settings object, so
        // the registered type differs from the wanted one in each case.
        Assert.Null(instance());

        var asset = create();
        Assets.Register(name, asset);
        Assert.Same(asset, instance());
    }

    [Fact]
    public void CacheDoesNotOutliveItsHost()
    {
        // Declared outside the using block so that the first host's asset can still be compared
        // after that host is gone. The cache is static, so without a reset per host the second one
        // would be handed the old asset.
        VHX_Settings first;
        using (var host = Host.Headless(new HostOptions { Content = VehicleContent.Register }))
            first = VHX_Settings.Instance!;
        using var next = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        var second = VHX_Settings.Instance;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void ComponentBaseSharesTheAssetsOwnCache()
    {
        using var host = Host.Headless(new HostOptions { Content = VehicleContent.Register });
        // Both routes must return one object; with two, a change made through one would not show
        // in the other.
        Assert.Same(VHX_Settings.Instance, VHX_Core.Settings);
        Assert.Same(VHX_GroundMaterials.Instance, VHX_Core.GroundMaterials);
    }

    [Fact]
    public void ComponentBaseStandsInWhenNothingIsRegistered()
    {
        using var host = Host.Headless();
        var settings = VHX_Core.Settings;
        Assert.NotNull(settings);
        Assert.Null(settings.GetActiveBehavior());
        Assert.NotEmpty(VHX_Core.GroundMaterials.frictions);
        Assert.True(host.Log.Contains(Texts.LogSettingsMissing, LogLevel.Error));

        // Once the game registers the asset, the base takes it.
        var real = new VHX_Settings();
        Assets.Register(Texts.VehicleSettingsResource, real);
        Assert.Same(real, VHX_Core.Settings);
    }
}
