using System.Numerics;
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Physics;
using Sandbox.Engine.Rendering;

namespace Sandbox.Engine.Addons.Destruction;

public enum DemolitionType { None = 0, Runtime = 1 }

/// <summary>
/// A destructible object. Demolition splits the world bounds of its renderers into a grid of box
/// fragments, each a scene root with a mesh in the original's material, a box collider, a body and a kit
/// body of its own. The original stays active (routines on it keep running) but is hidden, stops
/// colliding and its body turns kinematic.
/// </summary>
public sealed class KitBody : Behaviour
{
    [Editable] DemolitionType demolitionType;
    [Editable] bool damageEnabled;
    [Editable] int fragmentsPerAxis = 2;
    [Editable] float damageImpulse = 50f;
    [Editable] float scatterSpeed = 1.5f;

    /// <summary>
    /// Fastest a fragment is sent off by a demolition or a blast (m/s). Pieces flung faster cross a wall
    /// between two physics steps and mostly look like a glitch.
    /// </summary>
    public const float MaxScatterSpeed = 40f;

    readonly List<KitBody> fragments = new();
    Bounds initialBounds;
    bool damageQueued;

    public DemolitionType DemolitionType { get => demolitionType; set => demolitionType = value; }

    /// <summary>A strong enough contact demolishes a run-time body.</summary>
    public bool DamageEnabled { get => damageEnabled; set => damageEnabled = value; }

    /// <summary>Fragments along each axis (1..8); 2 gives eight pieces.</summary>
    public int FragmentsPerAxis { get => fragmentsPerAxis; set => fragmentsPerAxis = Math.Clamp(value, 1, 8); }

    /// <summary>Contact impulse (N·s) above which damage demolishes the body.</summary>
    public float DamageImpulse { get => damageImpulse; set { if (float.IsFinite(value)) damageImpulse = MathF.Max(0f, value); } }

    /// <summary>Outward speed (m/s) fragments get on top of the body's own velocity; 0..<see cref="MaxScatterSpeed"/>.</summary>
    public float ScatterSpeed { get => scatterSpeed; set { if (float.IsFinite(value)) scatterSpeed = Math.Clamp(value, 0f, MaxScatterSpeed); } }

    // Scenes and cloning write the field directly.
    float Scatter => float.IsFinite(scatterSpeed) ? Math.Clamp(scatterSpeed, 0f, MaxScatterSpeed) : 0f;

    /// <summary>The pieces of the demolition, filled when it happens.</summary>
    public List<KitBody> Fragments => fragments;

    public bool Initialized { get; private set; }

    /// <summary>The body is simulated (not kinematic).</summary>
    public bool Simulated { get; private set; }

    public bool IsDemolished { get; private set; }

    /// <summary>Renderer bounds taken at initialisation.</summary>
    public Bounds InitialBounds => initialBounds;

    /// <summary>Nothing when already initialised or when the object is inactive.</summary>
    public void Initialize()
    {
        if (Initialized || !IsAlive || !SceneObject.ActiveInHierarchy) return;
        Initialized = true;
        TryGetBounds(out initialBounds);
        var body = Get<RigidBody>();
        Simulated = body is not null && !body.IsKinematic;
    }

    /// <summary>A kinematic body becomes simulated.</summary>
    public void Activate()
    {
        if (!IsAlive || IsDemolished) return;
        var body = Get<RigidBody>();
        if (body is null) return;
        if (body.IsKinematic) body.IsKinematic = false;
        body.WakeUp();
        Simulated = true;
    }

    /// <summary>World bounds of the enabled renderers of the hierarchy (the colliders' when there are none).</summary>
    public bool TryGetBounds(out Bounds bounds)
    {
        bounds = default;
        if (!IsAlive) return false;
        bool any = false;
        foreach (var r in GetAllInChildren<Renderer>())
        {
            if (!r.Enabled) continue;
            var b = r.Bounds;
            if (any) bounds.Encapsulate(b); else bounds = b;
            any = true;
        }
        if (any) return true;
        foreach (var c in GetAllInChildren<Collider>())
        {
            if (!c.Enabled) continue;
            var b = c.Bounds;
            if (any) bounds.Encapsulate(b); else bounds = b;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Splits the object into fragments now. Nothing for demolition type none, when already demolished or
    /// when the object is inactive.
    /// </summary>
    public void DemolishNow()
    {
        if (!IsAlive || IsDestroyPending || demolitionType == DemolitionType.None || IsDemolished || !SceneObject.ActiveInHierarchy) return;
        if (!TryGetBounds(out var bounds) || bounds.Size.X <= 0f || bounds.Size.Y <= 0f || bounds.Size.Z <= 0f)
        {
            Log.Once($"kit:{Id}:nobounds", LogLevel.Warning, $"{Name}: nothing to demolish (no renderer or collider with a size)");
            return;
        }
        IsDemolished = true;

        var renderers = GetAllInChildren<Renderer>(true);
        Material? material = null;
        foreach (var r in renderers) if (r.SharedMaterial is { } m) { material = m; break; }
        var body = Get<RigidBody>();
        bool dynamic = body is not null && !body.IsKinematic;
        float totalMass = body?.Mass ?? 1f;

        int n = Math.Clamp(fragmentsPerAxis, 1, 8);
        var cell = bounds.Size / n;
        var mesh = MeshBuilder.Box(cell);
        mesh.Name = Name + " fragment";
        var min = bounds.Min;
        var centre = bounds.Center;
        // A light object split many ways would give pieces under the mass a body may have; they keep the least.
        float pieceMass = MathF.Max(totalMass / (n * n * n), Refusals.MinMass);
        int layer = SceneObject.Layer;
        float scatter = Scatter;
        int index = 0;
        for (int ix = 0; ix < n; ix++)
            for (int iy = 0; iy < n; iy++)
                for (int iz = 0; iz < n; iz++)
                {
                    var at = min + new Vector3(ix + 0.5f, iy + 0.5f, iz + 0.5f) * cell;
                    var o = new SceneObject($"{Name} fragment {index}") { Layer = layer };
                    o.Transform.Position = at;
                    o.Add<MeshFilter>().SharedMesh = mesh;
                    var mr = o.Add<MeshRenderer>();
                    if (material is not null) mr.SharedMaterial = material;
                    o.Add<BoxCollider>().Size = cell;
                    var rb = o.Add<RigidBody>();
                    rb.Mass = pieceMass;
                    // Small, light and flung fast: a discrete step would let pieces pass through walls and floors.
                    rb.CollisionDetection = CollisionDetection.Continuous;
                    var v = dynamic ? body!.GetPointVelocity(at) : Vector3.Zero;
                    var outward = at - centre;
                    if (outward.LengthSquared() > 1e-10f) v += Vector3.Normalize(outward) * scatter;
                    rb.Velocity = v;
                    rb.AngularVelocity = Tumble(index) * (scatter * 1.5f) + (dynamic ? body!.AngularVelocity : Vector3.Zero);
                    var kb = o.Add<KitBody>();
                    kb.demolitionType = DemolitionType.None;
                    kb.damageEnabled = damageEnabled;
                    kb.Initialized = true;
                    kb.Simulated = true;
                    kb.initialBounds = new Bounds(at, cell);
                    fragments.Add(kb);
                    index++;
                }

        foreach (var r in renderers) r.Enabled = false;
        foreach (var c in GetAllInChildren<Collider>(true)) c.Enabled = false;
        if (body is not null)
        {
            body.IsKinematic = true;
            body.DetectCollisions = false;
        }
        Simulated = false;
    }

    // A fixed spin per piece, so runs repeat exactly and pieces do not all turn alike.
    static Vector3 Tumble(int i)
    {
        uint h = (uint)i * 2654435761u;
        float x = ((h & 0xFF) / 255f) - 0.5f, y = (((h >> 8) & 0xFF) / 255f) - 0.5f, z = (((h >> 16) & 0xFF) / 255f) - 0.5f;
        return new Vector3(x, y, z);
    }

    // Only a body a hit can demolish listens: fragments (type none) lying in heaps would otherwise have a
    // contact record built for every touching pair on every step.
    internal override bool WantsContacts => damageEnabled && demolitionType == DemolitionType.Runtime && !IsDemolished;

    // The hit decides: checking resting contacts too would build a contact record for every lying fragment
    // on every step.
    protected internal override void OnContactBegin(ContactEvent e) => CheckDamage(e);

    void CheckDamage(ContactEvent e)
    {
        if (!damageEnabled || demolitionType != DemolitionType.Runtime || IsDemolished || damageQueued) return;
        if (e.Impulse.Length() <= damageImpulse) return;
        // Not while contacts are being handed out: demolish in this frame's timed-call pass.
        damageQueued = true;
        CallLater(DemolishFromDamage, 0f);
    }

    void DemolishFromDamage()
    {
        damageQueued = false;
        DemolishNow();
    }
}
