using Sandbox.Engine.Core;
using Sandbox.Game;

namespace Strandwork;

/// <summary>
/// One set of rope and connection settings applied when it is created, before the rope lays itself out:
/// the rope's stiffness, substeps, iterations and mass, and every connection's stiffness and damping.
/// Add it after the rope and its connections.
/// </summary>
public sealed class RopePreset : Behaviour
{
    public float stiffness = 1f;
    public float damping = 0.2f;
    public int substeps = 4;
    public int solverIterations = 12;
    public float massPerMeter = 3f;
    public Rope? rope;

    protected override void OnCreate() => Apply();

    /// <summary>
    /// Adds a preset to the rope's object with its values changed by <paramref name="configure"/>, applied
    /// again with them (a preset added from code applies its defaults as it is created). Call it before the
    /// rope lays out and after its connections are added.
    /// </summary>
    public static RopePreset AddTo(Rope rope, Action<RopePreset>? configure = null)
    {
        var preset = rope.Add<RopePreset>();
        if (configure is not null)
        {
            configure(preset);
            preset.Apply();
        }
        return preset;
    }

    /// <summary>Copies the values into the rope and its connections; without a rope it warns and switches off.</summary>
    public void Apply()
    {
        rope ??= Get<Rope>();
        if (rope is null || !rope.IsAlive)
        {
            Log.Once("rope-preset:" + Id, LogLevel.Warning, Texts.LogRopePresetNoRopeStart + Name + Texts.LogRopePresetNoRopeEnd);
            Enabled = false;
            return;
        }
        rope.simulation.stiffness = stiffness;
        rope.simulation.substeps = substeps;
        rope.simulation.solverIterations = solverIterations;
        rope.simulation.massPerMeter = massPerMeter;
        foreach (var c in rope.GetAll<RopeConnection>())
        {
            c.rigidbodySettings.stiffness = stiffness;
            c.rigidbodySettings.damping = damping;
        }
    }
}
