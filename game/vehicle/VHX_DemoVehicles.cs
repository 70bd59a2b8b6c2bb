using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>The vehicle templates the demo selection and spawners offer, picked by index.</summary>
public sealed class VHX_DemoVehicles : DataAsset
{
    static VHX_DemoVehicles? instance;

    static VHX_DemoVehicles() => StaticReset.Register(static () => instance = null);

    public static VHX_DemoVehicles? Instance => DataAssetCache.Fetch(ref instance, Texts.DemoVehiclesResource);

    /// <summary>Controllers on the roots of vehicle templates.</summary>
    public VHX_CarController[] vehicles = [];
}
