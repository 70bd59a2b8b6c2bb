using System.Collections;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Vehicle;

// Class-wide vehicle events and the announcement of a new vehicle. The input manager's command handlers are
// still to come.
public sealed partial class VHX_CarController
{
    static Action<VHX_CarController>? playerSpawned;
    static Action<VHX_CarController>? playerDestroyed;

    static VHX_CarController() => StaticReset.Register(static () =>
    {
        playerSpawned = null;
        playerDestroyed = null;
    });

    /// <summary>Raised at the end of the frame in which a vehicle without an outside driver was enabled.</summary>
    public static event Action<VHX_CarController> onVHXPlayerSpawned
    {
        add => ClassEvent.Add(ref playerSpawned, value);
        remove => ClassEvent.Remove(ref playerSpawned, value);
    }

    /// <summary>Raised when a vehicle is destroyed.</summary>
    public static event Action<VHX_CarController> onVHXPlayerDestroyed
    {
        add => ClassEvent.Add(ref playerDestroyed, value);
        remove => ClassEvent.Remove(ref playerDestroyed, value);
    }

    void AnnounceSpawn() => StartRoutine(AnnounceAtEndOfFrame());

    IEnumerator AnnounceAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (externalController) yield break;
        Volatile.Read(ref playerSpawned)?.Invoke(this);
    }

    void RaiseDestroyed() => Volatile.Read(ref playerDestroyed)?.Invoke(this);

    void SubscribeInputEvents() { }

    void UnsubscribeInputEvents() { }
}
