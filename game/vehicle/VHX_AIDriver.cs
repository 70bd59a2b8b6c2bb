using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

/// <summary>
/// An artificial driver of its vehicle. For now only the hand-over of control and the two announcements;
/// the driving itself is still to come.
/// </summary>
public sealed class VHX_AIDriver : VHX_Core
{
    static Action<VHX_AIDriver>? aiSpawned;
    static Action<VHX_AIDriver>? aiDestroyed;

    static VHX_AIDriver() => StaticReset.Register(static () =>
    {
        aiSpawned = null;
        aiDestroyed = null;
    });

    /// <summary>Raised when a driver is enabled.</summary>
    public static event Action<VHX_AIDriver> onVHXAISpawned
    {
        add => ClassEvent.Add(ref aiSpawned, value);
        remove => ClassEvent.Remove(ref aiSpawned, value);
    }

    /// <summary>Raised when a driver is disabled.</summary>
    public static event Action<VHX_AIDriver> onVHXAIDestroyed
    {
        add => ClassEvent.Add(ref aiDestroyed, value);
        remove => ClassEvent.Remove(ref aiDestroyed, value);
    }

    protected override void OnEnable()
    {
        if (CarController is { } car) car.externalController = true;
        Volatile.Read(ref aiSpawned)?.Invoke(this);
    }

    protected override void OnDisable()
    {
        if (CarController is { } car) car.externalController = false;
        Volatile.Read(ref aiDestroyed)?.Invoke(this);
    }
}
