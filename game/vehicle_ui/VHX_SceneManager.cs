using Sandbox.Engine.Core;
using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// The scene's registry of vehicles and its behaviour-preset switch. Only what the vehicles need so far:
/// the player vehicle and the preset selection with its change event.
/// </summary>
public sealed class VHX_SceneManager : VHX_Singleton<VHX_SceneManager>
{
    static Action? behaviorChanged;

    static VHX_SceneManager() => StaticReset.Register(static () => behaviorChanged = null);

    /// <summary>Raised after the active behaviour preset changed.</summary>
    public static event Action onBehaviorChanged
    {
        add => ClassEvent.Add(ref behaviorChanged, value);
        remove => ClassEvent.Remove(ref behaviorChanged, value);
    }

    public VHX_CarController? activePlayerVehicle;

    /// <summary>Selects preset <paramref name="index"/> of the shared settings; an index without a preset is refused.</summary>
    public void SetBehavior(int index)
    {
        if (!Settings.SelectBehavior(index)) return;
        Volatile.Read(ref behaviorChanged)?.Invoke();
    }
}
