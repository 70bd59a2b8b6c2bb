namespace Sandbox.Game.Vehicle;

// Steering and driving assistants. Still to come; the bodies below do nothing yet, so the steer angle stays
// at its scene value and no assistant acts.
public sealed partial class VHX_CarController
{
    /// <summary>Copies the shared behaviour preset into this vehicle (also the behaviour-changed handler).</summary>
    public void CheckBehavior() { }

    void ResetAssistantState() { }

    void Steering() { }

    void ApplySteeringLimits() { }

    void RotateSteeringWheel() { }

    void ApplySteeringHelper() { }

    void ApplyTractionHelper() { }

    void ApplyAngularDragHelper() { }

    void UpdateESP() { }

    void ApplyAntiRoll() { }
}
