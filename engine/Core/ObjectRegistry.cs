/*
 * Holds a host's objects and components and runs their lifecycle callbacks. Activation calls
 * OnCreate once, then OnEnable, and queues OnStart until FlushStarts, which the host calls before
 * its physics, frame and after-frame callbacks. Hold and Release bracket a scene build or clone,
 * so callbacks wait until the outermost Release. Destroy requests wait in a queue that
 * ProcessDestroyQueue empties near the end of the frame, while DestroyNow skips the queue unless a
 * build or activation batch is running. The frame loop walks PhaseList snapshots that may still
 * hold disabled or just destroyed behaviours, so it tests started and IsEligible before each call.
 */
using System.Numerics;

namespace Sandbox.Engine.Core;

/// <summary>
/// The objects of one host and their lifecycle: registration, activation batches (scene builds and clones
/// are two-phase), the per-callback behaviour lists, start flush, finds, cloning and destruction.
/// </summary>
internal sealed class ObjectRegistry(EngineContext ctx)
{
    /// <summary>Bumped on every transform change; modules compare it to skip unchanged frames.</summary>
    public long TransformStamp;
    /// <summary>Transform type of UI objects, set by the UI module.</summary>
    public Type? UiRectType;

    // Components of live (non-template) objects, in creation order. Destroyed ones are compacted lazily.
    readonly List<Component> allComponents = new();
    /// <summary>
    /// Counts destroyed components still sitting in allComponents, which tells CompactComponents
    /// when a sweep is worth its cost.
    /// </summary>
    int deadComponents;

    // Callbacks held back while a scene or a clone is being built.
    int holdDepth;
    /// <summary>
    /// Takes in whatever object registers during a hold, children of a clone included, so an entry
    /// may have a parent by the time Release runs.
    /// </summary>
    readonly List<SceneObject> heldRoots = new();
    /// <summary>
    /// Above zero while an activation batch runs callbacks; DestroyNow then queues its work, so the
    /// tree being walked keeps its shape.
    /// </summary>
    int batchDepth;
    /// <summary>
    /// While this is set, new objects belong to the template and get no scene, no entry in
    /// allComponents and no activation.
    /// </summary>
    public Template? BuildingTemplate;

    /// <summary>
    /// Behaviours join these lists just before OnCreate and leave on destruction. Disabling one
    /// does not take it out.
    /// </summary>
    public readonly PhaseList StepList = new(), FrameList = new(), AfterFrameList = new(), GuiList = new();
    public readonly PhaseList FocusList = new(), RenderHookList = new();
    readonly List<Behaviour> pendingStart = new();
    /// <summary>
    /// FlushStarts walks this copy, so an OnStart that enables other behaviours can add to
    /// pendingStart without disturbing the loop.
    /// </summary>
    readonly List<Behaviour> startScratch = new();

    public void RegisterNewObject(SceneObject o)
    {
        if (BuildingTemplate is not null)
        {
            o.template = BuildingTemplate;
            return;
        }
        var active = ctx.Scenes.Active;
        o.scene = active;
        active.AddRoot(o);
        allComponents.Add(o.Transform);
        o.activeInHierarchy = true;
        // The object stays inactive during a hold, which keeps AddComponent from activating
        // anything on it; Release works out the real state from activeSelf and the parent.
        if (holdDepth > 0) { heldRoots.Add(o); o.activeInHierarchy = false; return; }
        // Live at once: nothing to activate until components are added.
    }

    /// <summary>
    /// Attaches a component and, on an active object outside a hold, runs its OnCreate and OnEnable
    /// before returning. Settings the caller makes afterwards are therefore not yet visible to
    /// those two callbacks.
    /// </summary>
    public Component AddComponent(SceneObject o, Type type)
    {
        // The caller still gets a non-null instance, but it is attached to nothing and no list
        // knows it.
        if (!o.IsAlive) { ctx.LogWarning($"Add {type.Name} on destroyed '{o.Name}' ignored"); return (Component)Activator.CreateInstance(type)!; }
        if (typeof(Transform).IsAssignableFrom(type)) { ctx.LogError($"'{o.Name}' already has a transform"); return o.Transform; }
        // The test is by registered base kind, not exact type: if a kind K is registered, a
        // component derived from K blocks another type derived from K, and the existing one is
        // returned.
        if (IsSingleKind(type, out var kind))
            foreach (var c in o.components)
                if (c.IsAlive && kind.IsInstanceOfType(c)) { ctx.LogError($"'{o.Name}' already has a {kind.Name}"); return c; }
        var comp = (Component)Activator.CreateInstance(type)!;
        comp.AttachTo(o);
        o.components.Add(comp);
        if (o.IsTemplate) return comp;
        allComponents.Add(comp);
        if (holdDepth == 0 && o.activeInHierarchy) ActivateComponent(comp);
        return comp;
    }

    // Kinds an object may carry at most once besides the transform (registered by modules, e.g. the rigid body).
    public readonly List<Type> SingleKinds = new();

    bool IsSingleKind(Type t, out Type kind)
    {
        foreach (var k in SingleKinds) if (k.IsAssignableFrom(t)) { kind = k; return true; }
        kind = t;
        return false;
    }

    // ---- holding (scene build and cloning are two-phase) ----

    public void Hold() => holdDepth++;

    /// <summary>
    /// Ends one hold; the outermost call activates what was collected. Calls must pair with Hold,
    /// which is why CloneHierarchy releases in a finally block.
    /// </summary>
    public void Release()
    {
        if (--holdDepth > 0) return;
        if (heldRoots.Count == 0) return;
        // The list is copied and emptied before any callback runs, because a callback may clone
        // and so start a hold and batch of its own.
        var roots = heldRoots.ToArray();
        heldRoots.Clear();
        // Activation state first, for the whole batch, so every object exists and knows whether it is active.
        foreach (var r in roots) if (r.IsAlive && r.Transform.Parent is null) RecomputeActive(r, true);
        // Held objects hung under a parent take their state from it. This also covers a copy
        // placed under an object outside the batch, which the pass over parentless objects does
        // not reach.
        foreach (var r in roots) if (r.IsAlive && r.Transform.Parent is not null) RecomputeActive(r, r.Transform.Parent.SceneObject.activeInHierarchy);
        Array.Sort(roots, (a, b) => a.Id.CompareTo(b.Id));
        batchDepth++;
        try
        {
            // Children may be visited twice, once through their parent and once as entries of
            // their own. With parent 5 and child 6 both held, the walk from 5 activates 6, and the
            // later visit finds created and enabledLive set and runs nothing.
            foreach (var r in roots) if (r.IsAlive) ActivateTree(r);
        }
        finally { batchDepth--; }
    }

    public bool InBatch => batchDepth > 0;

    /// <summary>
    /// Only sets flags and runs no callbacks, so callers pair it with ActivateTree or
    /// DeactivateTree.
    /// </summary>
    static void RecomputeActive(SceneObject o, bool parentActive)
    {
        o.activeInHierarchy = parentActive && o.activeSelf;
        foreach (var c in o.Transform.children) RecomputeActive(c.SceneObject, o.activeInHierarchy);
    }

    // ---- activation ----

    void ActivateTree(SceneObject o)
    {
        if (!o.IsAlive || !o.activeInHierarchy) return;
        // An index loop that rereads Count, since OnCreate or OnEnable may add components to this
        // same object; a foreach would throw on that change.
        for (int i = 0; i < o.components.Count; i++)
        {
            // An earlier component's callback may have switched the object off, in which case the
            // remaining ones wait for the next activation.
            if (!o.activeInHierarchy) return;
            ActivateComponent(o.components[i]);
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) ActivateTree(kids[i].SceneObject);
    }

    /// <summary>
    /// Brings a component to the state its flags ask for. OnCreate runs even when the component is
    /// disabled, as long as its object is activated; OnEnable also needs EnabledFlag. Repeated
    /// calls do nothing more.
    /// </summary>
    void ActivateComponent(Component c)
    {
        if (!c.IsAlive || c.IsDestroyPending || c is Transform) { if (c is Transform) c.created = true; return; }
        var o = c.SceneObject;
        if (!c.created)
        {
            c.created = true;
            if (c is Behaviour b0) RegisterPhases(b0);
            Life(c, LifeHook.Create);
        }
        // Tested again after OnCreate, which may have destroyed or disabled the component or
        // deactivated its object.
        if (c.IsAlive && !c.IsDestroyPending && c.EnabledFlag && !c.enabledLive && o.activeInHierarchy)
        {
            // Set before the callback, so a nested activation from inside OnEnable does not call
            // it a second time.
            c.enabledLive = true;
            Life(c, LifeHook.Enable);
            if (c is Behaviour b && !b.started) QueueStart(b);
        }
    }

    /// <summary>
    /// Runs OnDisable only to match an earlier OnEnable: a component that was never live gets no
    /// callback.
    /// </summary>
    void DeactivateComponent(Component c)
    {
        if (!c.enabledLive) return;
        c.enabledLive = false;
        Life(c, LifeHook.Disable);
    }

    public void SetActive(SceneObject o, bool value)
    {
        bool wasActive = o.activeInHierarchy;
        o.activeSelf = value;
        if (o.IsTemplate) return;
        bool parentActive = o.Transform.Parent is null || o.Transform.Parent.SceneObject.activeInHierarchy;
        // For a held object storing activeSelf is enough, since Release derives the activation
        // state from it and then runs the callbacks.
        if (holdDepth > 0 && heldRoots.Count > 0 && IsHeld(o)) return;
        bool nowActive = parentActive && value;
        // Setting activeSelf under an inactive parent ends here: both states are false, so no
        // callback runs until the parent becomes active.
        if (wasActive == nowActive) return;
        if (nowActive)
        {
            RecomputeActive(o, parentActive);
            batchDepth++;
            try { ActivateTree(o); } finally { batchDepth--; }
        }
        else
        {
            // The order is the reverse of activation. DeactivateTree skips objects whose
            // activeInHierarchy is already false, so clearing the flags first would lose their
            // OnDisable calls; ActivateTree needs the flags set beforehand.
            DeactivateTree(o);
            RecomputeActive(o, parentActive);
        }
    }

    /// <summary>
    /// Looks through ancestors as well, because a held object may already hang under a live one,
    /// where its topmost root is not in heldRoots.
    /// </summary>
    bool IsHeld(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        foreach (var h in heldRoots) if (h == root || o.Transform.IsChildOf(h.Transform)) return true;
        return false;
    }

    // Copies of the lists walked while callbacks may change them, reused so that pooled objects can be
    // switched off every frame without garbage. One list per nesting level of the walk.
    readonly Stack<List<Component>> deactivateScratch = new();

    void DeactivateTree(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        var comps = deactivateScratch.Count > 0 ? deactivateScratch.Pop() : new List<Component>(8);
        try
        {
            comps.AddRange(o.components);
            foreach (var c in comps)
            {
                DeactivateComponent(c);
                // Routines are stopped for disabled components too, not just for those that
                // received OnDisable.
                if (c is Behaviour b) ctx.Routines.StopAll(b);
            }
            // The same list now carries the child transforms; each nested call takes its own list
            // from the stack, so this one is not overwritten.
            comps.Clear();
            foreach (var ch in o.Transform.children) comps.Add(ch);
            foreach (var ch in comps) DeactivateTree(ch.SceneObject);
        }
        finally
        {
            comps.Clear();
            deactivateScratch.Push(comps);
        }
        // Cleared last, after the children, so OnDisable callbacks still see the object as active
        // in the hierarchy.
        o.activeInHierarchy = false;
    }

    public void OnEnabledChanged(Component c)
    {
        var o = c.SceneObject;
        // Before OnCreate, or on an inactive object, the flag change has no immediate effect;
        // ActivateComponent reads EnabledFlag when the object is activated.
        if (o.IsTemplate || !c.created || !o.activeInHierarchy) return;
        if (c.EnabledFlag) ActivateComponent(c);
        else DeactivateComponent(c);
    }

    /// <summary>
    /// Moves a transform between parents or to the scene's roots, takes the subtree into the new
    /// parent's scene, and runs activation callbacks only if the effective active state changes.
    /// </summary>
    public void Reparent(Transform t, Transform? newParent)
    {
        var o = t.SceneObject;
        var oldParent = t.Parent;
        if (oldParent is not null) oldParent.RemoveChild(t);
        else o.scene?.RemoveRoot(o);
        t.SetParentRaw(newParent);
        if (newParent is not null)
        {
            newParent.AddChild(t);
            var ns = newParent.SceneObject.scene;
            if (!o.IsTemplate) SetSceneRecursive(o, ns);
        }
        else if (!o.IsTemplate)
        {
            // An object that leaves its parent stays in the scene it shared with it; the active
            // scene is used when it has none.
            var s = o.scene ?? ctx.Scenes.Active;
            SetSceneRecursive(o, s);
            s.AddRoot(o);
        }
        if (o.IsTemplate) return;
        bool parentActive = newParent is null || newParent.SceneObject.activeInHierarchy;
        bool wasActive = o.activeInHierarchy;
        bool nowActive = parentActive && o.activeSelf;
        if (holdDepth > 0 && IsHeld(o)) return;
        if (wasActive && !nowActive) { DeactivateTree(o); RecomputeActive(o, parentActive); }
        else if (!wasActive && nowActive)
        {
            RecomputeActive(o, parentActive);
            batchDepth++;
            try { ActivateTree(o); } finally { batchDepth--; }
        }
    }

    static void SetSceneRecursive(SceneObject o, Scene? s)
    {
        o.scene = s;
        foreach (var c in o.Transform.children) SetSceneRecursive(c.SceneObject, s);
    }

    /// <summary>
    /// The member names appear in error logs as "On" plus the name, so they should match the
    /// callback methods.
    /// </summary>
    enum LifeHook { Create, Enable, Disable, Start, Destroy }

    // Called directly, the name built only on failure: pooled objects go through these on every reuse.
    void Life(Component c, LifeHook hook)
    {
        // A throwing callback is logged and the lifecycle goes on. The caller has already updated
        // its flags, so a failed OnCreate or OnStart is not tried again.
        try
        {
            switch (hook)
            {
                case LifeHook.Create: c.OnCreate(); break;
                case LifeHook.Enable: c.OnEnable(); break;
                case LifeHook.Disable: c.OnDisable(); break;
                case LifeHook.Destroy: c.OnDestroy(); break;
                case LifeHook.Start: ((Behaviour)c).OnStart(); break;
            }
        }
        catch (Exception e)
        {
            ctx.LogError($"{c.SceneObjectOrNull?.Name}.{c.GetType().Name}.On{hook}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    // ---- phases and start ----

    void RegisterPhases(Behaviour b)
    {
        if (b.Has(Callbacks.PhysicsStep)) StepList.Add(b);
        if (b.Has(Callbacks.Frame)) FrameList.Add(b);
        if (b.Has(Callbacks.AfterFrame)) AfterFrameList.Add(b);
        if (b.Has(Callbacks.ImmediateGui)) GuiList.Add(b);
        if (b.Has(Callbacks.AppFocus | Callbacks.AppPause)) FocusList.Add(b);
        if (b.Has(Callbacks.BeforeRender | Callbacks.AfterRender)) RenderHookList.Add(b);
        // The flag on the behaviour keeps ContactListeners balanced: it is counted once here and
        // taken off once in UnregisterPhases.
        if (b.Has(Callbacks.ContactBegin | Callbacks.ContactStay | Callbacks.ContactEnd) && !b.countedAsContactListener)
        {
            b.countedAsContactListener = true;
            ContactListeners++;
        }
    }

    /// <summary>Live behaviours that take contact callbacks; with none, physics does not gather contacts.</summary>
    internal int ContactListeners;

    void UnregisterPhases(Behaviour b)
    {
        // Removing from a list that does not hold the behaviour does nothing, so its callbacks
        // need not be checked again.
        StepList.Remove(b); FrameList.Remove(b); AfterFrameList.Remove(b); GuiList.Remove(b); FocusList.Remove(b); RenderHookList.Remove(b);
        pendingStart.Remove(b);
        if (b.countedAsContactListener) { b.countedAsContactListener = false; ContactListeners--; }
    }

    void QueueStart(Behaviour b)
    {
        // A behaviour switched off and on again before the next flush would otherwise be queued
        // twice.
        if (!pendingStart.Contains(b)) pendingStart.Add(b);
    }

    /// <summary>Runs pending OnStart calls of behaviours that are now eligible, in execution order.</summary>
    public void FlushStarts()
    {
        // Behaviours enabled by an OnStart are started in the next pass of the same flush. The cap
        // bounds endless chains: if each OnStart enables one more behaviour, 16 start now and the
        // 17th waits for the next flush.
        for (int pass = 0; pass < 16 && pendingStart.Count > 0; pass++)
        {
            startScratch.Clear();
            startScratch.AddRange(pendingStart);
            pendingStart.Clear();
            startScratch.Sort(PhaseList.Comparison);
            bool any = false;
            foreach (var b in startScratch)
            {
                if (b.started || !b.IsAlive) continue;
                if (!b.IsEligible) continue; // dropped; re-queued on its next enable
                // Set even for behaviours without an OnStart, because the frame loop skips those
                // that are not started.
                b.started = true;
                any = true;
                if (b.Has(Callbacks.Start)) Life(b, LifeHook.Start);
            }
            if (!any) break;
        }
    }

    // ---- templates and cloning ----

    public void DetachIntoTemplate(SceneObject root, Template t)
    {
        if (!root.IsTemplate)
        {
            // OnDisable runs while the hierarchy still belongs to its scene; only then is it
            // unlinked and marked as a template.
            DeactivateTree(root);
            root.scene?.RemoveRoot(root);
        }
        MarkTemplate(root, t);
    }

    static void MarkTemplate(SceneObject o, Template t)
    {
        o.template = t;
        o.scene = null;
        o.activeInHierarchy = false;
        foreach (var c in o.Transform.children) MarkTemplate(c.SceneObject, t);
    }

    /// <summary>Copies a hierarchy into the active scene; callbacks run after the whole copy exists.</summary>
    public SceneObject CloneHierarchy(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool keepLocal, CloneMap map)
    {
        Hold();
        SceneObject copy;
        try
        {
            var originals = new List<SceneObject>();
            // The whole copy is made first and recorded in the map, so the settings pass below can
            // turn references within the original hierarchy into references to their copies.
            copy = CopyObjects(original, null, map, originals, true);
            foreach (var o in originals)
            {
                var c = (SceneObject)map.map[o];
                for (int i = 0; i < o.components.Count; i++)
                {
                    var sc = o.components[i];
                    if (!sc.IsAlive || !map.map.TryGetValue(sc, out var dcObj)) continue;
                    var dc = (Component)dcObj;
                    if (sc is Transform st) ((Transform)dc).CopyLocalFrom(st);
                    Cloner.CopyEditorFields(sc, dc, map);
                    try { dc.CopySettingsFrom(sc, map); }
                    catch (Exception e) { ctx.LogWarning($"Cloning settings of {sc.GetType().Name}: {e.Message}"); }
                }
                _ = c;
            }
            // Placement of the copy's root.
            Vector3 worldPos = original.Transform.Position;
            Quaternion worldRot = original.Transform.Rotation;
            // A template root has no place in a scene, so its local pose serves as the world pose.
            if (original.IsTemplate && original.Transform.Parent is null)
            {
                worldPos = original.Transform.LocalPosition;
                worldRot = original.Transform.LocalRotation;
            }
            if (parent is not null)
            {
                copy.Transform.SetParent(parent, false);
                // A given position is in world space even under a parent, and a missing rotation
                // means identity, not the original's rotation.
                if (position.HasValue) copy.Transform.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
                else if (!keepLocal) copy.Transform.SetPositionAndRotation(worldPos, worldRot);
            }
            else if (position.HasValue) copy.Transform.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
            else
            {
                copy.Transform.SetPositionAndRotation(worldPos, worldRot);
                // The copy has no parent here, so the original's overall scale becomes its local
                // scale. With an explicit position the local scale copied earlier stays as it is.
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
        }
        finally { Release(); }
        // Unless an outer hold is open, OnCreate and OnEnable of the copy have already run at this
        // point; OnStart is still to come.
        return copy;
    }

    /// <summary>
    /// Builds the bare hierarchy parent first and fills the map and the list of originals. It must
    /// run inside a hold: components are attached directly, without AddComponent's checks or
    /// activation, and Release brings them to life.
    /// </summary>
    SceneObject CopyObjects(SceneObject src, SceneObject? dstParent, CloneMap map, List<SceneObject> originals, bool isRoot)
    {
        var o = new SceneObject(isRoot ? src.Name + "(Clone)" : src.Name, src.Transform.GetType(), ctx);
        o.activeSelf = src.activeSelf;
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.Hidden = src.Hidden;
        map.map[src] = o;
        map.map[src.Transform] = o.Transform;
        originals.Add(src);
        if (dstParent is not null) Reparent(o.Transform, dstParent.Transform);
        foreach (var c in src.components)
        {
            if (c is Transform || !c.IsAlive) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AttachTo(o);
            o.components.Add(copy);
            allComponents.Add(copy);
            // Enabled is a setting of the component, not run-time state.
            if (!c.EnabledFlag) copy.Enabled = false;
            map.map[c] = copy;
        }
        foreach (var child in src.Transform.children) CopyObjects(child.SceneObject, o, map, originals, false);
        return o;
    }

    // ---- finds ----

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var c in allComponents)
            if (Findable(c, includeInactive) && c is T t) return t;
        return null;
    }

    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list.ToArray();
    }

    public void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        foreach (var c in allComponents)
            if (Findable(c, includeInactive) && c is T t) into.Add(t);
    }

    /// <summary>Every live component of a type, including ones on inactive objects; creation order.</summary>
    public IEnumerable<Component> AllComponents => allComponents;

    /// <summary>
    /// Objects and components with a pending destroy are hidden from finds at once, although they
    /// live until the end of the frame. A disabled component on an active object is still found.
    /// </summary>
    static bool Findable(Component c, bool includeInactive)
    {
        if (!c.IsAlive || c.IsDestroyPending) return false;
        var o = c.SceneObjectOrNull;
        if (o is null || o.IsDestroyPending || o.IsTemplate) return false;
        return includeInactive || o.activeInHierarchy;
    }

    void CompactComponents()
    {
        // Sweeps once 64 entries are dead or at least a quarter of the list is: with 100 entries,
        // 10 dead ones are left (40 < 100) and 25 are removed.
        if (deadComponents < 64 && deadComponents * 4 < allComponents.Count) return;
        allComponents.RemoveAll(c => !c.IsAlive);
        deadComponents = 0;
    }

    // ---- destruction ----

    readonly List<DestroyRequest> destroyQueue = new();
    long destroySeq;

    record struct DestroyRequest(EngineObject Target, double Due, long Seq);

    public void RequestDestroy(EngineObject obj, float delay)
    {
        if (!obj.IsAlive) return;
        if (obj is Transform) { ctx.LogError($"Destroying the transform of '{obj.Name}' is not allowed; destroy the object"); return; }
        // Negative and NaN delays give a due time of now.
        double due = ctx.Time.NowDouble + Math.Max(0f, float.IsNaN(delay) ? 0f : delay);
        for (int i = 0; i < destroyQueue.Count; i++)
            if (destroyQueue[i].Target == obj)
            {
                // A target has one entry and the earliest time wins: at time 10, a delay of 5 and
                // then one of 2 leave it due at 12, and a further delay of 8 changes nothing.
                if (due < destroyQueue[i].Due) destroyQueue[i] = destroyQueue[i] with { Due = due };
                if (due <= ctx.Time.NowDouble) MarkPending(obj);
                return;
            }
        destroyQueue.Add(new DestroyRequest(obj, due, ++destroySeq));
        // A delayed target is not marked, so it keeps working and can be found until its time
        // comes.
        if (delay <= 0f) MarkPending(obj);
    }

    static void MarkPending(EngineObject obj)
    {
        obj.IsDestroyPending = true;
        if (obj is SceneObject so) MarkSubtreePending(so);
    }

    /// <summary>
    /// Marks the whole subtree, so that ActivateComponent passes over its components while they
    /// wait.
    /// </summary>
    static void MarkSubtreePending(SceneObject o)
    {
        o.IsDestroyPending = true;
        foreach (var c in o.components) c.IsDestroyPending = true;
        foreach (var ch in o.Transform.children) MarkSubtreePending(ch.SceneObject);
    }

    public bool HasDueDestroys()
    {
        foreach (var r in destroyQueue) if (r.Due <= ctx.Time.now + 1e-9) return true;
        return false;
    }

    /// <summary>F13: carries out due destroys, including those requested during the pass.</summary>
    public void ProcessDestroyQueue()
    {
        // The queue is searched afresh for each destroy, because the callbacks may add or remove
        // requests. The limit ends a pass in which OnDestroy keeps asking for more; what is left
        // stays queued.
        for (int guard = 0; guard < 10000; guard++)
        {
            int idx = -1;
            // Takes the first due entry in request order, not the one with the earliest due time.
            for (int i = 0; i < destroyQueue.Count; i++)
                if (destroyQueue[i].Due <= ctx.Time.now + 1e-9) { idx = i; break; }
            if (idx < 0) break;
            var req = destroyQueue[idx];
            destroyQueue.RemoveAt(idx);
            DestroyImmediate(req.Target);
        }
        CompactComponents();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (!obj.IsAlive) return;
        if (obj is Transform) { ctx.LogError($"Destroying the transform of '{obj.Name}' is not allowed"); return; }
        // Falls back to the queue during a hold or batch, where removing objects would change
        // lists that are being walked.
        if (InBatch || holdDepth > 0) { RequestDestroy(obj, 0); return; }
        for (int i = destroyQueue.Count - 1; i >= 0; i--) if (destroyQueue[i].Target == obj) destroyQueue.RemoveAt(i);
        DestroyImmediate(obj);
    }

    void DestroyImmediate(EngineObject obj)
    {
        if (!obj.IsAlive) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Component c: DestroyComponent(c); break;
            default:
                obj.IsDestroyPending = false;
                // Marked dead before its resources are freed, so a repeated destroy from inside
                // OnAssetDestroyed returns early.
                obj.IsAlive = false;
                try { obj.OnAssetDestroyed(); } catch (Exception e) { ctx.LogError($"Freeing '{obj.Name}': {e.Message}"); }
                break;
        }
    }

    void DestroyObject(SceneObject so)
    {
        // Templates are just marked dead, without OnDisable or OnDestroy.
        if (so.IsTemplate) { MarkDead(so); return; }
        MarkSubtreePending(so);
        var list = new List<SceneObject>();
        CollectPreOrder(so, list);
        // OnDisable runs over the whole tree, parents first, before the first OnDestroy. The
        // hierarchy stays linked through both rounds, so callbacks can still reach parents and
        // children.
        foreach (var o in list)
            foreach (var c in o.components.ToArray())
            {
                DeactivateComponent(c);
                if (c is Behaviour b) { ctx.Routines.StopAll(b); ctx.Timed.CancelAll(b); }
            }
        foreach (var o in list)
            foreach (var c in o.components.ToArray())
                if (c.created && c is not Transform)
                {
                    c.created = false;
                    Life(c, LifeHook.Destroy);
                }
        var t = so.Transform;
        if (t.Parent is not null) { t.Parent.RemoveChild(t); t.SetParentRaw(null); }
        else so.scene?.RemoveRoot(so);
        foreach (var o in list)
        {
            o.activeInHierarchy = false;
            foreach (var c in o.components)
            {
                if (c is Behaviour b) UnregisterPhases(b);
                // Counted only on the change from alive to dead, since a nested destroy in a
                // callback may have counted this one already.
                if (c.IsAlive) deadComponents++;
                c.IsAlive = false;
                c.IsDestroyPending = false;
            }
            o.IsAlive = false;
            o.IsDestroyPending = false;
        }
    }

    static void MarkDead(SceneObject so)
    {
        var list = new List<SceneObject>();
        CollectPreOrder(so, list);
        foreach (var o in list) { foreach (var c in o.components) c.IsAlive = false; o.IsAlive = false; }
    }

    static void CollectPreOrder(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.children) CollectPreOrder(c.SceneObject, into);
    }

    void DestroyComponent(Component c)
    {
        if (c is Transform) return;
        var o = c.SceneObject;
        // Set first so that OnDisable cannot bring the component back: ActivateComponent refuses
        // pending ones.
        c.IsDestroyPending = true;
        DeactivateComponent(c);
        if (c is Behaviour b) { ctx.Routines.StopAll(b); ctx.Timed.CancelAll(b); }
        if (c.created)
        {
            c.created = false;
            Life(c, LifeHook.Destroy);
        }
        if (c is Behaviour b2) UnregisterPhases(b2);
        o.components.Remove(c);
        c.IsAlive = false;
        c.IsDestroyPending = false;
        deadComponents++;
    }

    /// <summary>Destroys every object of the active scene (scene switch), keeping the persistent set.</summary>
    public void DestroyScene(Scene s)
    {
        // Teardown callbacks may create objects (a find-or-create singleton asked for again): go on until
        // the scene is empty, so nothing survives the switch outside every scene.
        for (int pass = 0; pass < 8 && s.roots.Count > 0; pass++)
            foreach (var r in s.roots.ToArray()) if (r.IsAlive) DestroyObject(r);
        if (s.roots.Count > 0) ctx.LogWarning($"Objects kept being created while '{s.Name}' was torn down; {s.roots.Count} left");
        // Drops requests whose target died with the scene; those for assets or persistent objects
        // that are still alive stay queued.
        for (int i = destroyQueue.Count - 1; i >= 0; i--)
            if (!destroyQueue[i].Target.IsAlive) destroyQueue.RemoveAt(i);
        CompactComponents();
    }

    /// <summary>Everything, at host dispose or quit.</summary>
    public void DestroyAll()
    {
        // The active scene goes first, so its teardown callbacks can still use persistent objects.
        DestroyScene(ctx.Scenes.Active);
        DestroyScene(ctx.Scenes.Persistent);
        destroyQueue.Clear();
    }
}

/// <summary>Behaviours of one callback phase, sorted by (execution order, id); iterated over a cached snapshot.</summary>
internal sealed class PhaseList
{
    readonly List<Behaviour> items = new();
    /// <summary>
    /// May be longer than the member count; snapshotCount says how many slots are in use.
    /// </summary>
    Behaviour[] snapshot = Array.Empty<Behaviour>();
    int snapshotCount;
    bool dirty;

    /// <summary>
    /// Lower execution order first, then lower Id: (-5, Id 9) comes before (0, Id 3), which comes
    /// before (0, Id 7). Ids are unique, so the binary searches find exactly one behaviour,
    /// provided executionOrder does not change while it is listed.
    /// </summary>
    public static int Compare(Behaviour a, Behaviour b)
    {
        int c = a.executionOrder.CompareTo(b.executionOrder);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    static readonly Comparer<Behaviour> comparer = Comparer<Behaviour>.Create(Compare);
    public static readonly Comparison<Behaviour> Comparison = Compare;

    public void Add(Behaviour b)
    {
        int i = items.BinarySearch(b, comparer);
        if (i >= 0) return;
        // A failed search returns the complement of the insertion index: adding Id 5 between 3 and
        // 7 of equal order gives -2, and ~(-2) is 1.
        items.Insert(~i, b);
        dirty = true;
    }

    public void Remove(Behaviour b)
    {
        int i = items.BinarySearch(b, comparer);
        if (i < 0) return;
        items.RemoveAt(i);
        dirty = true;
    }

    public int Count => items.Count;

    /// <summary>The current members; stable while callbacks add or remove members.</summary>
    public ReadOnlySpan<Behaviour> Snapshot()
    {
        // Rebuilt only after a change, so steady frames allocate nothing. The span shares this
        // buffer, so do not keep one across a later Snapshot call on the same list.
        if (dirty)
        {
            // Grows at least twofold: a fifth member with a buffer of 4 gives 8 slots.
            if (snapshot.Length < items.Count) snapshot = new Behaviour[Math.Max(items.Count, snapshot.Length * 2)];
            items.CopyTo(snapshot);
            // Clears slots left over from a longer snapshot, so the buffer does not keep removed
            // behaviours in memory.
            for (int i = items.Count; i < snapshotCount; i++) snapshot[i] = null!;
            snapshotCount = items.Count;
            dirty = false;
        }
        return new ReadOnlySpan<Behaviour>(snapshot, 0, snapshotCount);
    }
}
