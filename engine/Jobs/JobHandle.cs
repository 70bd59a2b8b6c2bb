namespace Sandbox.Engine.Jobs;

/// <summary>
/// Names one scheduled job (or a group of them). Default means "nothing": it is complete and no
/// dependency. Handles stay valid after completion: completing again returns at once. A failure is
/// thrown by the first complete of each handle it reached, then forgotten.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal readonly JobNode? node;
    internal readonly long id;

    internal JobHandle(JobNode node, long id) { this.node = node; this.id = id; }

    /// <summary>
    /// True once the job and its dependencies have finished running. Their buffers stay reserved
    /// until <see cref="Complete"/> is called.
    /// </summary>
    public bool IsCompleted => node is null || node.owner.IsFinished(this);

    /// <summary>
    /// Blocks until the job and all its dependencies finished, running a job no worker has started
    /// on this thread instead of waiting. Afterwards their writes are visible and their buffers free.
    /// Throws <see cref="JobException"/> (the job's exception as inner) when it or a dependency threw.
    /// </summary>
    public void Complete()
    {
        if (node is not null) node.owner.Complete(this);
    }

    /// <summary>A handle that completes when both have.</summary>
    public static JobHandle Combine(JobHandle a, JobHandle b)
    {
        Span<JobHandle> two = [a, b];
        return Combine(two);
    }

    /// <summary>A handle that completes when all of them have.</summary>
    public static JobHandle Combine(ReadOnlySpan<JobHandle> handles)
    {
        foreach (var h in handles)
            if (h.node is not null) return h.node.owner.Combine(handles);
        return default;
    }

    public bool Equals(JobHandle other) => node == other.node && id == other.id;
    public override bool Equals(object? obj) => obj is JobHandle h && Equals(h);
    public override int GetHashCode() => id.GetHashCode();
    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);
    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}
