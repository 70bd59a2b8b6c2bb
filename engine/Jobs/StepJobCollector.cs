namespace Sandbox.Engine.Jobs;

/// <summary>
/// Work that behaviours hand in from their physics-step callbacks and that is scheduled in one go once all of
/// them (and the step's routines) have run, before the physics world steps: work of many objects can then be
/// grouped into fewer, larger jobs. One instance per host and type, made on first use through
/// <see cref="Jobs.Collector{T}"/>; it lives as long as the host.
/// </summary>
public abstract class StepJobCollector
{
    /// <summary>Called once per physics step, after the behaviours' step callbacks and the step's routines.</summary>
    protected internal abstract void ScheduleCollected();
}
