namespace Sandbox.Engine.Core;

public sealed partial class HostOptions
{
    /// <summary>Solver iterations of the physics world (velocity, relaxation).</summary>
    public int PhysicsSolverIterations = 6;
    public int PhysicsRelaxationIterations = 4;
    /// <summary>Sub-steps per physics step.</summary>
    public int PhysicsSubsteps = 1;
}
