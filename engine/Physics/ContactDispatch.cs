using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sandbox.Engine.Core;
using World = Jitter2.World;

namespace Sandbox.Engine.Physics;

/// <summary>Touching state of one collider pair (A has the smaller Id), reused between steps.</summary>
internal sealed class PairState
{
    public Collider A = null!, B = null!;
    public long IdA, IdB;
    public int Stamp = -1;
    public bool WasTouching, Asleep;
    public readonly List<(Vector3 Point, Vector3 NormalTowardA, float Separation)> Points = new(4);
    public Vector3 ImpulseOnA;
}

internal enum PairEvent { Begin, Stay, End }

/// <summary>
/// Contact and trigger reporting: after each step it gathers the touching collider pairs that someone listens
/// to, and on delivery sends begin, stay and end calls to the behaviours on both sides, in pair order.
/// </summary>
internal sealed class ContactDispatch
{
    readonly PhysicsModule m;
    readonly World world;
    readonly BodyRegistry reg;
    readonly PairRules rules;

    readonly Dictionary<(long, long), PairState> contactTable = new();
    readonly Dictionary<(long, long), PairState> triggerTable = new();
    readonly List<PairState> contactPairs = new();
    readonly List<PairState> triggerPairs = new();
    readonly Stack<PairState> pairPool = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<Collider> triggerScratch = new();
    static readonly Comparison<PairState> byKey = static (x, y) => x.IdA != y.IdA ? x.IdA.CompareTo(y.IdA) : x.IdB.CompareTo(y.IdB);
    int stepStamp;

    public ContactDispatch(PhysicsModule module)
    {
        m = module;
        world = module.world;
        reg = module.Bodies;
        rules = module.Rules;
    }

    PairState GetPair(Dictionary<(long, long), PairState> table, List<PairState> list, Collider x, Collider y)
    {
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        var key = (a.Id, b.Id);
        if (!table.TryGetValue(key, out var st))
        {
            st = pairPool.Count > 0 ? pairPool.Pop() : new PairState();
            st.A = a; st.B = b; st.IdA = a.Id; st.IdB = b.Id;
            st.Stamp = -1; st.WasTouching = false; st.Asleep = false;
            st.Points.Clear(); st.ImpulseOnA = default;
            table[key] = st;
            list.Add(st);
            if (list == contactPairs) contactsUnsorted = true; else triggersUnsorted = true;
        }
        if (st.Stamp != stepStamp)
        {
            st.Stamp = stepStamp;
            st.Points.Clear();
            st.ImpulseOnA = default;
            st.Asleep = true;
        }
        return st;
    }

    bool contactsUnsorted, triggersUnsorted;

    /// <summary>
    /// Will <see cref="Collect"/> gather anything this step? Only then are the velocities before the solver read
    /// (no game code runs between the pass before the solver and the gathering, so the answer holds for the step).
    /// </summary>
    internal bool Gathers => contactTable.Count != 0 || m.Context.Objects.ContactListeners != 0;

    /// <summary>After the step: the solid pairs touching now, with their points and impulses.</summary>
    internal void Collect()
    {
        stepStamp++;
        // Nobody takes contact calls and no pair waits for its end: nothing to gather.
        if (!Gathers) return;
        // Sleeping pairs are not revisited: a touching pair whose bodies all sleep stays touching (see DeliverList).
        CollectFrom(world.RawData.ActiveContacts, false);
    }

    /// <summary>Does any behaviour on the collider's object or its body's object take contact callbacks?</summary>
    static bool Listens(Collider c, Callbacks mask)
    {
        bool contacts = mask == ContactMask;
        var o = c.SceneObjectOrNull;
        if (o is null) return false;
        if (HasReceiver(o, mask, contacts)) return true;
        var bo = c.attached?.SceneObjectOrNull;
        return bo is not null && bo != o && HasReceiver(bo, mask, contacts);
    }

    static bool HasReceiver(SceneObject o, Callbacks mask, bool contacts)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour b && (b.callbacks & mask) != 0 && (!contacts || b.WantsContacts)) return true;
        return false;
    }

    const Callbacks ContactMask = Callbacks.ContactBegin | Callbacks.ContactStay | Callbacks.ContactEnd;
    const Callbacks TriggerMask = Callbacks.TriggerBegin | Callbacks.TriggerStay | Callbacks.TriggerEnd;

    /// <summary>A touching pair not seen this step because its bodies sleep is still touching.</summary>
    bool RestingAsleep(PairState st)
    {
        if (!st.WasTouching || st.A.host is null || st.B.host is null) return false;
        if (st.A.module is null || st.B.module is null || !rules.ContactAllowed(st.A, st.B)) return false;
        int a = SleepState(st.A), b = SleepState(st.B);
        return a >= 0 && b >= 0 && (a == 1 || b == 1);
    }

    /// <summary>-1: an awake dynamic body; 1: a sleeping dynamic body; 0: static or kinematic.</summary>
    static int SleepState(Collider c)
    {
        var b = c.attached;
        if (b is null || b.IsKinematic || b.jb is null) return 0;
        return b.jb.IsActive ? -1 : 1;
    }

    void CollectFrom(Span<ContactData> span, bool asleep)
    {
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (!reg.byShape.TryGetValue(cd.Key.Key1, out var ca) || !reg.byShape.TryGetValue(cd.Key.Key2, out var cb)) continue;
            if (ca.host is null || cb.host is null || ca.IsTrigger || cb.IsTrigger) continue;
            Collider c1, c2;
            if (cd.Body1 == ca.host.Handle) { c1 = ca; c2 = cb; } else { c1 = cb; c2 = ca; }
            var p1 = cd.Body1.Data.Position.V();
            var p2 = cd.Body2.Data.Position.V();
            PairState? st = null;
            // Low four bits: slots valid now; high four: slots the solver used this step. A sliding contact
            // drifts past the break distance as the bodies move and loses its valid bit, yet it pushed.
            uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            for (int k = 0; k < 4; k++)
            {
                uint bit = k switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
                if ((mask & bit) == 0) continue;
                ref var ct = ref k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3;
                var w1 = p1 + ct.RelativePosition1.V();
                var w2 = p2 + ct.RelativePosition2.V();
                var n = ct.Normal.V();
                float sep = Vector3.Dot(w2 - w1, n);
                if (sep > 0.01f) continue;
                if (st is null)
                {
                    if (!contactTable.ContainsKey(c1.Id < c2.Id ? (c1.Id, c2.Id) : (c2.Id, c1.Id)) && !Listens(c1, ContactMask) && !Listens(c2, ContactMask)) break;
                    st = GetPair(contactTable, contactPairs, c1, c2);
                }
                if (!asleep) st.Asleep = false;
                var j2 = n * ct.Impulse + ct.Tangent1.V() * ct.TangentImpulse1 + ct.Tangent2.V() * ct.TangentImpulse2;
                var mid = (w1 + w2) * 0.5f;
                if (st.A == c2) { st.Points.Add((mid, n, sep)); st.ImpulseOnA += j2; }
                else { st.Points.Add((mid, -n, sep)); st.ImpulseOnA -= j2; }
            }
        }
    }

    /// <summary>After the step: trigger pairs whose shapes overlap now.</summary>
    internal void DetectTriggers()
    {
        if (reg.triggerCount == 0) return;
        triggerScratch.Clear();
        foreach (var c in reg.colliders) if (c.IsTrigger && c.host is not null) triggerScratch.Add(c);
        if (triggerScratch.Count == 0) return;
        var tree = world.DynamicTree;
        foreach (var c in triggerScratch)
        {
            foreach (var s in c.shapes)
            {
                candidates.Clear();
                var box = s.WorldBoundingBox;
                var sink = new ProxyListSink { List = candidates };
                tree.Query(ref sink, in box);
                for (int i = 0; i < candidates.Count; i++)
                {
                    if (candidates[i] is not IColliderShape oc) continue;
                    var other = oc.Owner;
                    if (other == c || other.host is null || !rules.TriggerAllowed(c, other)) continue;
                    var key = c.Id < other.Id ? (c.Id, other.Id) : (other.Id, c.Id);
                    if (triggerTable.TryGetValue(key, out var existing)) { if (existing.Stamp == stepStamp) continue; }
                    else if (!Listens(c, TriggerMask) && !Listens(other, TriggerMask)) continue;
                    if (candidates[i] is HeightfieldProxy hf ? !hf.Overlaps(s) : candidates[i] is not RigidBodyShape os || !ShapesOverlap(s, os)) continue;
                    var st = GetPair(triggerTable, triggerPairs, c, other);
                    st.Asleep = false;
                }
            }
        }
    }

    static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    // ---- delivery ----

    /// <summary>Sends the calls of this step's changes: triggers first, then contacts.</summary>
    internal void Deliver()
    {
        depth++;
        try
        {
            DeliverList(triggerPairs, triggerTable, true);
            DeliverList(contactPairs, contactTable, false);
        }
        finally { depth--; }
    }

    /// <summary>The record handed to every contact callback, refilled for each side (see <see cref="ContactEvent"/>).</summary>
    readonly ContactEvent shared = new();
    /// <summary>Deliveries running: one started from inside a callback gets records of its own.</summary>
    int depth;

    void DeliverList(List<PairState> list, Dictionary<(long, long), PairState> table, bool triggers)
    {
        if (list.Count == 0) return;
        if (triggers ? triggersUnsorted : contactsUnsorted) list.Sort(byKey);
        if (triggers) triggersUnsorted = false; else contactsUnsorted = false;
        int removed = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var st = list[i];
            bool now = st.Stamp == stepStamp && (triggers || st.Points.Count > 0);
            if (!now && !triggers && st.Stamp != stepStamp && RestingAsleep(st)) { st.Asleep = true; now = true; st.Stamp = stepStamp; }
            bool was = st.WasTouching;
            if (now && !was) Send(st, PairEvent.Begin, triggers);
            else if (now && was) { if (triggers || !st.Asleep) Send(st, PairEvent.Stay, triggers); }
            else if (was) Send(st, PairEvent.End, triggers);
            st.WasTouching = now;
            if (!now) { table.Remove((st.IdA, st.IdB)); pairPool.Push(st); list[i] = null!; removed++; }
        }
        if (removed > 0) list.RemoveAll(static p => p is null);
    }

    void Send(PairState st, PairEvent ev, bool trigger)
    {
        SendSide(st, st.A, st.B, true, ev, trigger);
        SendSide(st, st.B, st.A, false, ev, trigger);
    }

    static bool SideEligible(Collider c) => c.IsAlive && c.IsActiveAndEnabled && c.module is not null;

    void SendSide(PairState st, Collider self, Collider other, bool isA, PairEvent ev, bool trigger)
    {
        if (!SideEligible(self)) return;
        var flag = trigger
            ? ev switch { PairEvent.Begin => Callbacks.TriggerBegin, PairEvent.Stay => Callbacks.TriggerStay, _ => Callbacks.TriggerEnd }
            : ev switch { PairEvent.Begin => Callbacks.ContactBegin, PairEvent.Stay => Callbacks.ContactStay, _ => Callbacks.ContactEnd };
        ContactEvent? record = null;
        var o1 = self.SceneObject;
        DeliverTo(o1, st, self, other, isA, ev, flag, trigger, ref record);
        var body = self.attached;
        if (body is not null && body.IsAlive && body.SceneObjectOrNull is { } o2 && o2 != o1)
            DeliverTo(o2, st, self, other, isA, ev, flag, trigger, ref record);
    }

    void DeliverTo(SceneObject o, PairState st, Collider self, Collider other, bool isA, PairEvent ev, Callbacks flag, bool trigger, ref ContactEvent? record)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Has(flag) || !b.IsEligible) continue;
            try
            {
                if (trigger)
                {
                    switch (ev)
                    {
                        case PairEvent.Begin: b.OnTriggerBegin(other); break;
                        case PairEvent.Stay: b.OnTriggerStay(other); break;
                        default: b.OnTriggerEnd(other); break;
                    }
                }
                else
                {
                    record ??= MakeRecord(depth > 1 ? new ContactEvent(st.Points.Count) : shared, st, self, other, isA, ev);
                    switch (ev)
                    {
                        case PairEvent.Begin: b.OnContactBegin(record); break;
                        case PairEvent.Stay: b.OnContactStay(record); break;
                        default: b.OnContactEnd(record); break;
                    }
                }
            }
            catch (Exception e)
            {
                m.Context.LogError($"{o.Name}.{b.GetType().Name}.{flag}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    // Fills the record for one side that has a listener; its point buffer grows to the most points a pair has had.
    static ContactEvent MakeRecord(ContactEvent record, PairState st, Collider self, Collider other, bool isA, PairEvent ev)
    {
        var pts = record.PointBuffer(st.Points.Count);
        var mean = Vector3.Zero;
        for (int i = 0; i < pts.Length; i++)
        {
            var (p, n, s) = st.Points[i];
            pts[i] = new ContactPoint(p, isA ? n : -n, s, self, other);
            mean += p;
        }
        if (pts.Length > 0) mean /= pts.Length;
        var impulse = ev == PairEvent.End ? Vector3.Zero : isA ? st.ImpulseOnA : -st.ImpulseOnA;
        var rel = PointVelocity(other, mean) - PointVelocity(self, mean);
        var otherBody = other.attached is { } ob && ob.IsAlive ? ob : null;
        record.Set(self, other, otherBody, impulse, rel);
        return record;
    }

    static Vector3 PointVelocity(Collider c, Vector3 p)
    {
        var b = c.attached;
        if (b is null || b.jb is null || b.module is null || b.preStep != b.module.stepCounter) return Vector3.Zero;
        // Velocities from before the solver: an impact reports the speed it hit with.
        return b.preVel + Vector3.Cross(b.preAngVel, p - b.preCom);
    }
}
