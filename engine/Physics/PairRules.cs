using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>
/// Which collider pairs may touch and how: the layer matrix, each collider's excluded layers, triggers, bodies
/// that do not collide, pairs a joint keeps apart, and the combined material of a pair. Applied in the narrow phase.
/// </summary>
internal sealed class PairRules
{
    readonly BodyRegistry reg;
    readonly int[] layerCollides = new int[32];
    /// <summary>Body pairs (smaller Id first) joined without collision, with the number of joints that say so.</summary>
    readonly Dictionary<(long, long), int> noCollidePairs = new();
    /// <summary>Colliders with a material; until there is one, bodies keep the default friction and bounce.</summary>
    int materialColliders;

    /// <summary>
    /// No rule anywhere could refuse a pair or change its material: no trigger, ignored layer pair, excluded layer,
    /// body that does not collide, joint exclusion or material. Then the narrow phase keeps every pair of two
    /// bodies without looking at the colliders at all. Worked out again after any such setting changes.
    /// </summary>
    bool plain, plainStale = true;

    public PairRules(PhysicsModule module)
    {
        reg = module.Bodies;
        Array.Fill(layerCollides, -1);
        world = module.world;
        // Pair rules are applied in the narrow phase only: the broad phase keeps pairs once made, so a rule that
        // changes later (layers, triggers, joints, exclusions) would not reach pairs it had already rejected.
        plainFilter = world.NarrowPhaseFilter;
        rulesFilter = new NarrowFilter(this, plainFilter);
        world.NarrowPhaseFilter = rulesFilter;
    }

    readonly Jitter2.World world;
    readonly INarrowPhaseFilter? plainFilter;
    readonly NarrowFilter rulesFilter;

    /// <summary>
    /// Before each step: while no rule is in force the world's own filter is called directly, so the narrow
    /// phase does not go through the rules for every pair of every step.
    /// </summary>
    internal void ChooseFilter()
    {
        var want = Plain ? plainFilter : rulesFilter;
        if (!ReferenceEquals(world.NarrowPhaseFilter, want)) world.NarrowPhaseFilter = want;
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) { Log.Once($"physics.layer.{a}.{b}", LogLevel.Warning, $"Layer pair ({a}, {b}) is out of range"); return; }
        if (ignore) { layerCollides[a] &= ~(1 << b); layerCollides[b] &= ~(1 << a); }
        else { layerCollides[a] |= 1 << b; layerCollides[b] |= 1 << a; }
        plainStale = true;
        foreach (var body in reg.bodies) body.jb?.ClearContactCache();
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && (layerCollides[a] & (1 << b)) == 0;

    internal bool LayersCollide(int a, int b) => (layerCollides[a & 31] & (1 << (b & 31))) != 0;

    // ---- joints' exclusions ----

    internal static (long, long) PairKey(RigidBody a, RigidBody b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    internal void AddJointExclusion((long, long) key)
    {
        noCollidePairs[key] = noCollidePairs.TryGetValue(key, out int n) ? n + 1 : 1;
        plainStale = true;
    }

    internal void RemoveJointExclusion((long, long) key)
    {
        if (noCollidePairs.TryGetValue(key, out int n)) { if (n <= 1) noCollidePairs.Remove(key); else noCollidePairs[key] = n - 1; }
        plainStale = true;
    }

    /// <summary>A trigger flag, excluded layers or a body's collision detection changed, or a collider or body came or went.</summary>
    internal void SettingsChanged() => plainStale = true;

    /// <summary>Is no rule in force (see <see cref="plain"/>)?</summary>
    internal bool Plain
    {
        get
        {
            if (plainStale) Recompute();
            return plain;
        }
    }

    void Recompute()
    {
        plainStale = false;
        plain = false;
        if (materialColliders > 0 || noCollidePairs.Count > 0) return;
        for (int i = 0; i < layerCollides.Length; i++) if (layerCollides[i] != -1) return;
        foreach (var c in reg.colliders) if (c.IsTrigger || c.ExcludeLayers.Value != 0) return;
        foreach (var b in reg.bodies) if (!b.DetectCollisions) return;
        plain = true;
    }

    bool JoinedWithoutCollision(RigidBody a, RigidBody b)
    {
        if (noCollidePairs.Count == 0) return false;
        return noCollidePairs.ContainsKey(PairKey(a, b));
    }

    // ---- pairs ----

    /// <summary>Can the two colliders make a solid contact pair?</summary>
    internal bool ContactAllowed(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger || a.host == b.host) return false;
        return CommonAllowed(a, b);
    }

    /// <summary>Can the two colliders make a trigger pair (one a trigger, at least one on a body)?</summary>
    internal bool TriggerAllowed(Collider a, Collider b)
    {
        if (!a.IsTrigger && !b.IsTrigger) return false;
        if (a.attached is null && b.attached is null) return false;
        if (a.host == b.host) return false;
        return CommonAllowed(a, b);
    }

    bool CommonAllowed(Collider a, Collider b)
    {
        var oa = a.SceneObjectOrNull; var ob = b.SceneObjectOrNull;
        if (oa is null || ob is null) return false;
        int la = oa.Layer, lb = ob.Layer;
        if (!LayersCollide(la, lb)) return false;
        if (a.ExcludeLayers.Contains(lb) || b.ExcludeLayers.Contains(la)) return false;
        var ba = a.attached; var bb = b.attached;
        if (ba is not null && !ba.DetectCollisions) return false;
        if (bb is not null && !bb.DetectCollisions) return false;
        if (ba is not null && bb is not null && ba != bb && JoinedWithoutCollision(ba, bb)) return false;
        return true;
    }

    /// <summary>The narrow-phase rule for contacts made outside the engine's narrow phase (terrain cells).</summary>
    internal bool PrepareContact(Collider a, Collider b)
    {
        if (!ContactAllowed(a, b)) return false;
        if (materialColliders > 0) PrepareMaterials(a, b);
        return true;
    }

    sealed class NarrowFilter(PairRules rules, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            // Two shapes of different bodies with no rule in force: kept as they are (the same body's shapes
            // still go through the rules, which refuse them).
            if (shapeA.RigidBody != shapeB.RigidBody && rules.Plain) return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (shapeA is IColliderShape a && shapeB is IColliderShape b)
            {
                if (!rules.ContactAllowed(a.Owner, b.Owner)) return false;
                // Bodies keep the default values until some collider has a material.
                if (rules.materialColliders > 0) PrepareMaterials(a.Owner, b.Owner);
            }
            return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    // ---- materials ----

    internal void ColliderAdded(Collider c)
    {
        if (c.SharedMaterial is not null) materialColliders++;
        plainStale = true;
    }

    internal void ColliderRemoved(Collider c)
    {
        if (c.SharedMaterial is not null) materialColliders--;
        plainStale = true;
    }

    internal void MaterialChanged(Collider c, PhysicMaterial? old)
    {
        if (c.module is null) return;
        if (old is null && c.SharedMaterial is not null) materialColliders++;
        else if (old is not null && c.SharedMaterial is null) materialColliders--;
        plainStale = true;
        c.host?.ClearContactCache();
    }

    /// <summary>
    /// The simulation takes the larger friction and restitution of the two bodies when a contact pair is created,
    /// right after the narrow-phase filter; both bodies get the pair's combined values here so that maximum is them.
    /// </summary>
    static void PrepareMaterials(Collider a, Collider b)
    {
        var ma = a.SharedMaterial; var mb = b.SharedMaterial;
        float f = 0.6f, r = 0f;
        if (ma is not null || mb is not null)
        {
            float fa = ma?.DynamicFriction ?? 0.6f, fb = mb?.DynamicFriction ?? 0.6f;
            float ra = ma?.Bounciness ?? 0f, rb = mb?.Bounciness ?? 0f;
            var fc = (PhysicMaterialCombine)Math.Max((int)(ma?.FrictionCombine ?? 0), (int)(mb?.FrictionCombine ?? 0));
            var rc = (PhysicMaterialCombine)Math.Max((int)(ma?.BounceCombine ?? 0), (int)(mb?.BounceCombine ?? 0));
            f = MathF.Max(0f, PhysicMaterial.Combine(fa, fb, fc));
            r = Math.Clamp(PhysicMaterial.Combine(ra, rb, rc), 0f, 1f);
            if (!float.IsFinite(f)) f = 0.6f;
            if (!float.IsFinite(r)) r = 0f;
        }
        var ha = a.host!; var hb = b.host!;
        if (ha.Friction != f) ha.Friction = f;
        if (hb.Friction != f) hb.Friction = f;
        if (ha.Restitution != r) ha.Restitution = r;
        if (hb.Restitution != r) hb.Restitution = r;
    }
}
