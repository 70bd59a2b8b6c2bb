using Sandbox.Engine.Physics;

namespace Sandbox.Engine.Core;

public sealed partial class HostOptions
{
    /// <summary>Solver iterations of the physics world (velocity, relaxation).</summary>
    public int PhysicsSolverIterations = 6;
    public int PhysicsRelaxationIterations = 4;
    /// <summary>Sub-steps per physics step.</summary>
    public int PhysicsSubsteps = 1;
}

public sealed partial class Host
{
    /// <summary>Test access to the physics world settings of this host.</summary>
    public PhysicsWorldInfo Physics => new(this);
}

/// <summary>Read-only facts about a host's physics world, for tests and tools.</summary>
public readonly struct PhysicsWorldInfo
{
    readonly Host host;
    internal PhysicsWorldInfo(Host host) { this.host = host; }
    PhysicsModule? M => PhysicsModule.Of(host.ctx);
    public int BodyCount => M?.BodyCount ?? 0;
    public int ColliderCount => M?.ColliderCount ?? 0;
    public int AwakeBodyCount => M?.AwakeBodyCount ?? 0;
}
