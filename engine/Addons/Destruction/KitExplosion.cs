using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Engine.Addons.Destruction;

/// <summary>
/// A blast at the object's position: demolishes the run-time kit bodies in reach, then gives every body
/// in reach (the new fragments included) one explosion impulse. Kit bodies (fragments above all, which
/// are light) leave the blast no faster than <see cref="KitBody.MaxScatterSpeed"/>, or than they already
/// moved.
/// </summary>
public sealed class KitExplosion : Component
{
    [Editable] float radius = 5f;
    [Editable] float strength = 10f;

    readonly List<KitBody> inReach = new();
    readonly List<RigidBody> pushed = new();
    Collider[] overlap = new Collider[256];

    public float Radius { get => radius; set { if (float.IsFinite(value)) radius = MathF.Max(0f, value); } }

    /// <summary>Impulse strength at the centre (N·s), fading to zero at the radius.</summary>
    public float Strength { get => strength; set { if (float.IsFinite(value)) strength = value; } }

    public void Explode()
    {
        if (!IsAlive || SceneObjectOrNull is null) return;
        var centre = Transform.Position;
        float r2 = radius * radius;

        inReach.Clear();
        foreach (var kb in Scene.FindAll<KitBody>())
            if (kb.DemolitionType == DemolitionType.Runtime && !kb.IsDemolished && kb.TryGetBounds(out var b) && b.SqrDistance(centre) <= r2)
                inReach.Add(kb);

        pushed.Clear();
        foreach (var kb in inReach)
        {
            kb.DemolishNow();
            foreach (var f in kb.Fragments)
                if (f.IsAlive && f.Get<RigidBody>() is { } fb) AddOnce(fb);
        }

        int n;
        while ((n = Physics.Physics.OverlapSphere(centre, radius, overlap)) == overlap.Length) overlap = new Collider[overlap.Length * 2];
        for (int i = 0; i < n; i++)
            if (overlap[i].AttachedBody is { } body) AddOnce(body);
        Array.Clear(overlap, 0, n);

        // The push fades to nothing at the radius, so fragments lying beyond it stay put.
        foreach (var body in pushed)
        {
            if (!body.IsAlive || body.IsKinematic) continue;
            float before = body.Velocity.Length();
            body.AddExplosionForce(strength, centre, radius, 0f, ForceMode.Impulse);
            if (body.Get<KitBody>() is not null) CapSpeed(body, MathF.Max(before, KitBody.MaxScatterSpeed));
        }
        pushed.Clear();
        inReach.Clear();
    }

    static void CapSpeed(RigidBody body, float max)
    {
        var v = body.Velocity;
        float speed = v.Length();
        if (speed > max) body.Velocity = v * (max / speed);
    }

    void AddOnce(RigidBody b)
    {
        foreach (var p in pushed) if (p == b) return;
        pushed.Add(b);
    }
}
