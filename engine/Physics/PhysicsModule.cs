using System.Numerics;
using Jitter2;
using Sandbox.Engine.Core;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>
/// The physics world of a host, on the frame hooks. The work is done by its pieces: <see cref="BodyRegistry"/>
/// (bodies, colliders, mass), <see cref="PoseSync"/> (transforms in and out), <see cref="PairRules"/> (who may
/// touch), <see cref="BodyMotion"/> (forces and drag around the solver), <see cref="NonFiniteRepair"/>,
/// <see cref="JointBuilder"/>, <see cref="ContactDispatch"/> (contact and trigger calls) and
/// <see cref="PhysicsQueries"/>; <see cref="ContinuousGate"/> turns continuous collision on only where it is needed. Objects of an unloaded scene are destroyed before the next one is built, so
/// their bodies leave this world.
/// </summary>
internal sealed class PhysicsModule : EngineModule, IDisposable
{
    internal static Vector3 DefaultGravity => BodyMotion.DefaultGravity;

    internal readonly World world;
    internal readonly BodyRegistry Bodies;
    internal readonly PoseSync Poses;
    internal readonly PairRules Rules;
    internal readonly BodyMotion Motion;
    internal readonly NonFiniteRepair Repair;
    internal readonly JointBuilder Joints;
    internal readonly ContactDispatch Contacts;
    internal readonly PhysicsQueries Queries;
    internal readonly ContinuousGate Continuous;

    /// <summary>Steps taken; a body's per-step notes (velocities before the solver, sleep requests) carry it.</summary>
    internal int stepCounter;
    /// <summary>Inside <see cref="WorldStep"/>: shape changes wait for the next sync and queries do not sync.</summary>
    internal bool inStep;

    public PhysicsModule(EngineContext ctx) : base(ctx)
    {
        if (!ctx.Objects.SingleKinds.Contains(typeof(RigidBody))) ctx.Objects.SingleKinds.Add(typeof(RigidBody));
        world = new World();
        ctx.physics ??= this;
        // The broad phase keeps its pairs in a hash set whose hash is seeded anew in every process, so contacts
        // are made, and by the regular solver solved, in an order that differs per process: a run would repeat
        // exactly only inside one process. The deterministic solver orders them itself (a step costs 0-3% more).
        world.SolveMode = SolveMode.Deterministic;
        var o = ctx.Options;
        world.SolverIterations = (Math.Max(1, o.PhysicsSolverIterations), Math.Max(0, o.PhysicsRelaxationIterations));
        world.SubstepCount = Math.Max(1, o.PhysicsSubsteps);
        WarmContactStore(world);
        // Each piece takes the ones made before it.
        Bodies = new BodyRegistry(this);
        Poses = new PoseSync(this);
        Rules = new PairRules(this);
        Motion = new BodyMotion(this);
        Repair = new NonFiniteRepair(this);
        Joints = new JointBuilder(this);
        Contacts = new ContactDispatch(this);
        Queries = new PhysicsQueries(this);
        Continuous = new ContinuousGate(this);
        terrainContacts = new TerrainContacts(world, Rules);
    }

    /// <summary>Pairs with a terrain get their contacts from the terrain's grid; without a terrain every pair goes on as it is.</summary>
    readonly TerrainContacts terrainContacts;

    /// <summary>The broad-phase filter only while some terrain is in the world: it would look at every pair every step.</summary>
    internal void TerrainsChanged() => world.BroadPhaseFilter = Bodies.terrains.Count > 0 ? terrainContacts : null;

    public void Dispose() => world.Dispose();

    // Pairs made at once to give the world's stores room: its table of live pairs is split into a dozen or more
    // groups by a hash seeded anew in every process, and each group grows on its own, so a few dozen left some group
    // at three entries in some processes.
    const int WarmArbiters = 512;

    /// <summary>
    /// The world keeps the pairs whose contact ended for reuse, in a store that grows the first time one ends, and
    /// finds live pairs in a table that grows with the most pairs it has held. Pairs made and removed now (between
    /// the world's own static body and itself, under ids no shape gets) give both room and stock, so the first
    /// contacts that come and go while playing allocate nothing.
    /// </summary>
    static void WarmContactStore(World world)
    {
        var made = new Jitter2.Dynamics.Arbiter[WarmArbiters];
        var fixedBody = world.NullBody;
        for (int i = 0; i < made.Length; i++) world.GetOrCreateArbiter(ulong.MaxValue - 1 - (ulong)i, ulong.MaxValue, fixedBody, fixedBody, out made[i]);
        foreach (var a in made) world.Remove(a);
        // Removing a pair restarts its bodies' sleep timers: the static body would stay awake another second.
        fixedBody.SetActivationState(false);
    }

    // ---- registration (components call these when enabled and disabled) ----

    internal void Register(RigidBody b) => Bodies.Register(b);
    internal void Unregister(RigidBody b) => Bodies.Unregister(b);
    internal void Register(Collider c) => Bodies.Register(c);
    internal void Unregister(Collider c) => Bodies.Unregister(c);
    internal void Register(Joint j) => Joints.Register(j);
    internal void Unregister(Joint j) => Joints.Unregister(j);

    /// <summary>The ground cast of code running in the step (wheels); see <see cref="PhysicsQueries.CastRayFrom"/>.</summary>
    internal bool CastRayFrom(int layer, RigidBody? skip, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
        => Queries.CastRayFrom(layer, skip, origin, direction, maxDistance, out hit);

    internal bool SphereCastFrom(int layer, RigidBody? skip, Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit)
        => Queries.SphereCastFrom(layer, skip, origin, radius, direction, maxDistance, out hit);

    // ---- the frame hooks, in the order the host calls them ----

    public override void RestorePoses() => Poses.RestorePoses();

    public override void SyncIn()
    {
        Poses.SyncIn();
        Joints.SyncIn();
    }

    public override void PreStep(float dt) => Joints.PreStep(dt);

    public override void WorldStep(float dt)
    {
        Poses.BeginStep(dt);
        inStep = true;
        stepCounter++;
        try
        {
            if (Motion.BeforeSolve(dt, stepCounter, Contacts.Gathers)) Repair.Run();
            Continuous.BeforeStep(dt, stepCounter);
            Rules.ChooseFilter();

            try { world.Step(dt, false); }
            catch (ArithmeticException e)
            {
                // The collision stage met a non-finite value the guards above did not see; the pass below repairs the bodies.
                Log.Once("physics.step.nonfinite", LogLevel.Warning, $"Physics step stopped on a non-finite value ({e.Message})");
                Repair.Run();
            }

            if (Motion.AfterSolve(dt)) Repair.Run();
            Poses.PinMovers();
            Joints.PostStep(dt);
            Contacts.Collect();
            Contacts.DetectTriggers();
        }
        finally { inStep = false; }
    }

    public override void SyncOut() => Poses.SyncOut();

    public override void DeliverContacts() => Contacts.Deliver();

    public override void Interpolate(float factor) => Poses.Interpolate(factor);
}
