using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Jobs;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Strandwork;

/// <summary>How drawn positions are derived between physics steps.</summary>
public enum RopeInterpolation { None = 0, Interpolate = 1, Extrapolate = 2 }

/// <summary>Solver settings of a rope. A copy of the rope gets its own copy of them.</summary>
[Record]
public sealed class SimulationSettings
{
    public bool enabled = true;
    /// <summary>Particles per metre of spawn curve.</summary>
    public float resolution = 10f;
    /// <summary>Kilograms per metre.</summary>
    public float massPerMeter = 0.2f;
    /// <summary>Fraction of a distance error corrected per iteration.</summary>
    public float stiffness = 1f;
    /// <summary>Fraction of velocity removed per substep.</summary>
    public float energyLoss = 0.0025f;
    /// <summary>Scale of the rest spacing.</summary>
    public float lengthMultiplier = 1f;
    public float gravityMultiplier = 1f;
    public bool useCustomGravity;
    /// <summary>The physics gravity when the settings are made; a copied rope keeps the original's value.</summary>
    public Vector3 customGravity = Physics.Gravity;
    public int substeps = 4;
    public int solverIterations = 2;
}

/// <summary>Collision settings of a rope.</summary>
[Record]
public sealed class CollisionSettings
{
    public bool enabled;
    public bool influenceRigidbodies = true;
    /// <summary>Only every stride-th particle collides.</summary>
    public int stride = 2;
    public float friction = 0.1f;
    /// <summary>Metres added to the radius for collisions.</summary>
    public float collisionMargin = 0.025f;
    public LayerMask ignoreLayers;
}

/// <summary>A mesh drawn once per particle instead of the tube (chain links).</summary>
[Record]
public sealed class CustomMeshSettings
{
    public Mesh? mesh;
    /// <summary>Degrees of roll added per particle.</summary>
    public float rotation = 90f;
    public Vector3 scale = Vector3.One;
    /// <summary>Stretch each copy to its segment's length instead of the rest spacing.</summary>
    public bool stretch;
}

/// <summary>The rope's layout as laid out from its spawn points.</summary>
public struct Measurements
{
    public float spawnCurveLength;
    public float realCurveLength;
    public int segmentCount;
    public int particleCount;
    public float particleSpacing;

    /// <summary>The particle nearest to a distance along the rope, clamped to the rope.</summary>
    public readonly int GetParticleIndexAt(float distance)
    {
        int i = (int)(distance / particleSpacing + 0.5f);
        return Math.Clamp(i, 0, Math.Max(0, particleCount - 1));
    }
}

/// <summary>
/// One simulated rope: a chain of particles laid out along the spawn points, stepped once per physics step by
/// a job on the engine's workers, and drawn every frame as a tube or as copies of a mesh. Buffers are native
/// arrays that only the main thread touches, and only after completing the rope's pending job.
/// </summary>
[ExecutionOrder(RopeExecutionOrder)]
public sealed partial class Rope : Behaviour
{
    /// <summary>After the behaviours that pin or pull particles, so their writes land before the solve.</summary>
    public const int RopeExecutionOrder = 100;
    public const int MaxCollisionPlanesPerParticle = 3;
    public const int InitialParticleTargetCapacity = 3;
    public const int MaxRigidbodyConnections = 24;
    /// <summary>Most particles one rope may have; a longer curve gets wider spacing.</summary>
    public const int MaxParticles = 100_000;

    // ---- editor values ----
    /// <summary>Tube radius in metres; also the collision radius (plus the collision margin).</summary>
    public float radius = 0.05f;
    /// <summary>Vertices around each ring (the last repeats the first); at least 3 are used.</summary>
    public int radialVertices = 6;
    public bool isLoop;
    public Material? material;
    public ShadowMode shadowMode = ShadowMode.On;
    public CustomMeshSettings customMesh = new();
    /// <summary>Polyline in the rope object's local space.</summary>
    public List<Vector3> spawnPoints = new();
    public RopeInterpolation interpolation = RopeInterpolation.None;
    public SimulationSettings simulation = new();
    public CollisionSettings collisions = new();

    // ---- run-time state (never copied: not public) ----
    bool initialized;
    bool jobPending;
    bool connectionsStale;
    bool meshDirty;
    bool splitDone;
    int segmentCountOverride;
    float timeSinceFixedUpdate;
    JobHandle jobHandle;
    // Set while this step's job waits in the host's batcher, not yet scheduled.
    RopeStepBatcher? batcher;
    int batchSlot = -1;
    int ringVertices;
    NativeArray<Vector3> positions, prevPositions, interpolatedPositions, bitangents, smoothedBitangents;
    NativeArray<float> massMultipliers;
    NativeArray<int> collisionPlanesActive;
    NativeArray<CollisionPlane> collisionPlanes;
    RigidBody?[] collisionPlaneBodies = Array.Empty<RigidBody?>();
    readonly List<RigidbodyConnection> queuedConnections = new();
    readonly List<RigidbodyConnection> activeConnections = new();
    NativeArray<ParticleTarget> particleTargets;
    NativeArray<Vector3> particleTargetFeedbacks;
    NativeArray<Vector3> vertices, normals;
    NativeArray<Vector3> cosLookup, sinLookup;
    Mesh? ropeMesh;
    Measurements measurements;
    readonly Collider?[] overlapBuffer = new Collider?[3];

    /// <summary>Matrices for custom-mesh drawing, shared by the ropes of a thread (a host runs on one) and only grown.</summary>
    [ThreadStatic] static Matrix4x4[]? instanceMatrices;

    static float FixedDeltaTime => Time.InPhysicsStep ? Time.Delta : Time.StepLength;

    /// <summary>True once the buffers exist.</summary>
    public bool IsInitialized => initialized;

    /// <summary>The rope's own tube mesh (null before initialisation).</summary>
    public Mesh? RopeMesh => ropeMesh;

    void LogOnce(string what, string end)
    {
        Log.Once("rope:" + Id + ":" + what, LogLevel.Warning, Sandbox.Game.Texts.LogRopeStart + Name + end);
    }
}
