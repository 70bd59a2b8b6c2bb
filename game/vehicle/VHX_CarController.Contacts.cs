using Sandbox.Engine.Physics;

namespace Sandbox.Game.Vehicle;

// Contacts of the vehicle's body. For now only the player vehicle's hard-crash announcement; sparks,
// scratches, crash sounds and damage are still to come.
public sealed partial class VHX_CarController
{
    const float HardContactSpeed = 5f;

    protected override void OnContactBegin(ContactEvent e)
    {
        if (e is null || e.RelativeVelocity.Length() < HardContactSpeed) return;
        // Nobody listens: do not bring a scene manager into being just to ask.
        if (!playerCollision.HasHandlers) return;
        if (SceneManager.activePlayerVehicle == this) RaisePlayerCollision(e);
    }
}
