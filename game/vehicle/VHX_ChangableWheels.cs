using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>The wheel models the wheel customisation offers, picked by index.</summary>
public sealed class VHX_ChangableWheels : DataAsset
{
    static VHX_ChangableWheels? instance;

    static VHX_ChangableWheels() => StaticReset.Register(static () => instance = null);

    public static VHX_ChangableWheels? Instance => DataAssetCache.Fetch(ref instance, Texts.ChangableWheelsResource);

    public ChangableWheels[] wheels = [];
}

[Record]
public sealed class ChangableWheels
{
    /// <summary>Template of one wheel model.</summary>
    public Template? wheel;
}
