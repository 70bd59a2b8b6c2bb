using Sandbox.Engine.Jobs;

namespace Sandbox.Engine.Core;

public sealed partial class HostOptions
{
    /// <summary>Threaded (default) runs jobs on the worker pool; Inline runs each job inside Schedule.</summary>
    public JobMode JobMode = JobMode.Threaded;

    /// <summary>Worker threads for jobs; 0 sizes the pool from the cores left after the physics threads.</summary>
    public int JobWorkerCount;
}
