namespace Sandbox.Game.Vehicle;

// Wheel effects and tyre deflation: skid marks, ground particles and sound, bumps and flat tyres. Still to
// come; only the flat-tyre flag is kept so that the frictions already soften a flat tyre.
public sealed partial class VHX_WheelCollider
{
    /// <summary>Rise of the suspension force since the previous step, N.</summary>
    [Sandbox.Engine.Core.NotCloned] public float bumpForce;
    [Sandbox.Engine.Core.NotCloned] public float oldForce;

    /// <summary>Flattens the tyre.</summary>
    public void Deflate() => deflated = true;

    /// <summary>Restores a flat tyre.</summary>
    public void Inflate() => deflated = false;

    void CreateGroundSoundSource() { }

    void CreateGroundParticles() { }

    void SilenceGroundSound() { }

    void UpdateSkidmarks() { }

    void UpdateGroundParticles() { }

    void UpdateGroundSound() { }

    void UpdateDeflation() { }
}
