using Sandbox.Game.Vehicle;

namespace Sandbox.Game.VehicleUI;

/// <summary>
/// Records and replays one vehicle's drive. For now only the mode switches the scene manager drives;
/// sampling and replay are still to come.
/// </summary>
public sealed class VHX_Recorder : VHX_Core
{
    public enum RecorderMode { Neutral = 0, Record = 1, Play = 2 }

    public RecorderMode mode = RecorderMode.Neutral;

    /// <summary>Starts recording, or stops a recording in progress.</summary>
    public void Record() => mode = mode == RecorderMode.Record ? RecorderMode.Neutral : RecorderMode.Record;

    /// <summary>Starts replaying, or stops a replay in progress.</summary>
    public void Play() => mode = mode == RecorderMode.Play ? RecorderMode.Neutral : RecorderMode.Play;

    /// <summary>Back to neutral.</summary>
    public void Stop() => mode = RecorderMode.Neutral;
}
