namespace Sandbox.Game.Vehicle;

// Set-up operations. Only the pipeline flare check is here so far: without a render pipeline there is
// nothing to convert.
public sealed partial class VHX_CarController
{
    static bool UsesPipelineLensFlares() => false;

    void ConvertLensFlares() { }
}
