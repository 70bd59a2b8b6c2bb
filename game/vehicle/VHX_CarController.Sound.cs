namespace Sandbox.Game.Vehicle;

// Vehicle sound. Still to come; the vehicle is silent for now.
public sealed partial class VHX_CarController
{
    void CreateAudioSources() { }

    void UpdateSounds() { }
}
