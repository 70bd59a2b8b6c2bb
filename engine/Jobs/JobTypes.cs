namespace Sandbox.Engine.Jobs;

/// <summary>
/// A unit of work: a struct whose fields are native arrays and plain values. The arrays in its fields
/// (nested structs included, managed arrays of them not) stay reserved until its handle is completed.
/// </summary>
public interface IJob
{
    void Execute();
}

/// <summary>
/// Work over an index range, split into batches that may run on different workers. Each index must
/// only write its own data, so the split never changes the result.
/// </summary>
public interface IJobFor
{
    void Execute(int index);
}

/// <summary>
/// Threaded: jobs run on the worker pool (or inline when completed before a worker took them).
/// Inline: each job runs at once inside Schedule. Both give bit-identical buffers because a job only
/// touches its own buffers and always runs after its dependencies.
/// </summary>
public enum JobMode { Threaded, Inline }

/// <summary>Thrown by <see cref="JobHandle.Complete"/> when the job, or a job it depends on, threw.</summary>
public sealed class JobException : Exception
{
    public JobException(string jobName, Exception inner)
        : base($"Job {jobName} failed: {inner.Message}", inner) { JobName = jobName; }

    /// <summary>Type name of the job that threw.</summary>
    public string JobName { get; }
}
