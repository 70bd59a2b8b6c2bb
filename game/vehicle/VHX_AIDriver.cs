using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// An artificial driver of its vehicle. For now only the hand-over of control and the two announcements;
/// the driving itself is still to come.
/// </summary>
public sealed class VHX_AIDriver : VHX_Core
{
    static readonly ClassEvent<Action<VHX_AIDriver>> aiSpawned = new();
    static readonly ClassEvent<Action<VHX_AIDriver>> aiDestroyed = new();

    /// <summary>Raised when a driver is enabled.</summary>
    public static event Action<VHX_AIDriver> onVHXAISpawned { add => aiSpawned.Add(value); remove => aiSpawned.Remove(value); }

    /// <summary>Raised when a driver is disabled.</summary>
    public static event Action<VHX_AIDriver> onVHXAIDestroyed { add => aiDestroyed.Add(value); remove => aiDestroyed.Remove(value); }

    protected override void OnEnable()
    {
        if (CarController is { } car) car.externalController = true;
        aiSpawned.Handlers?.Invoke(this);
    }

    protected override void OnDisable()
    {
        if (CarController is { } car) car.externalController = false;
        aiDestroyed.Handlers?.Invoke(this);
    }
}
