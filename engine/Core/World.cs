/*
 * Puts object lifetime behind static calls: destroying, moving a hierarchy into the persistent
 * scene, and cloning. Destruction and hierarchy cloning start with a main-thread check and hand
 * the real work to the current EngineContext's object registry. The Clone overloads choose source,
 * parent, pose and keepLocal, then meet in CloneCore, which copies a hierarchy or asks an asset to
 * copy itself. KeepAcrossScenes instead edits the scenes' root lists directly and rewrites the
 * scene field through the whole subtree.
 */
using System.Numerics;

namespace Sandbox.Engine.Core;

/// <summary>Destroying, cloning and keeping objects across scenes. (Not named after the engine: a class named Engine would clash with the Sandbox.Engine namespace in every file below Sandbox.)</summary>
public static class World
{
    /// <summary>Destroys at the end of the frame in which the delay (scaled seconds) has passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        MainThread.Check(obj, "World.Destroy");
        // Null and already dead objects are ignored, so destroying twice does nothing.
        if (obj is null || !obj.IsAlive) return;
        var ctx = EngineContext.CurrentOrNull;
        // With no current context there is no registry to queue the request in, so the object dies
        // at once and delaySeconds has no effect.
        if (ctx is null) { obj.IsAlive = false; obj.OnAssetDestroyed(); return; }
        ctx.Objects.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys at once (deferred when called inside an activation batch).</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        MainThread.Check(obj, "World.DestroyNow");
        if (obj is null || !obj.IsAlive) return;
        var ctx = EngineContext.CurrentOrNull;
        if (ctx is null) { obj.IsAlive = false; obj.OnAssetDestroyed(); return; }
        ctx.Objects.DestroyNow(obj);
    }

    /// <summary>Moves the object's root into the persistent set: it survives scene switches.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        MainThread.Check(obj, "World.KeepAcrossScenes");
        if (!obj.IsAlive || obj.IsTemplate) return;
        var root = obj.Transform.Root.SceneObject;
        var ctx = root.Context;
        // Already persistent: returning here keeps the root from being removed and added again.
        if (root.scene == ctx.Scenes.Persistent) return;
        // Must run before SetScene, which overwrites the field that tells which scene still lists
        // this root.
        root.scene?.RemoveRoot(root);
        SetScene(root, ctx.Scenes.Persistent);
        ctx.Scenes.Persistent.AddRoot(root);
    }

    /// <summary>
    /// Recurses through all descendants, since each object stores its own scene reference.
    /// </summary>
    static void SetScene(SceneObject o, Scene s)
    {
        o.scene = s;
        foreach (var c in o.Transform.children) SetScene(c.SceneObject, s);
    }

    public static T Clone<T>(T original) where T : EngineObject => CloneCore(original, null, null, null, false);

    public static T Clone<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        CloneCore(original, null, position, rotation, false);

    /// <summary>
    /// Without an explicit pose, keepLocal is true; the overload that takes position and rotation
    /// passes false.
    /// </summary>
    public static T Clone<T>(T original, Transform parent) where T : EngineObject => CloneCore(original, parent, null, null, true);

    public static T Clone<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : EngineObject =>
        CloneCore(original, parent, position, rotation, false);

    public static SceneObject Clone(Template template) => CloneCore<SceneObject>(template.Root, null, null, null, false);

    public static SceneObject Clone(Template template, Vector3 position, Quaternion rotation) =>
        CloneCore<SceneObject>(template.Root, null, position, rotation, false);

    public static SceneObject Clone(Template template, Transform parent) => CloneCore<SceneObject>(template.Root, parent, null, null, true);

    public static SceneObject Clone(Template template, Vector3 position, Quaternion rotation, Transform parent) =>
        CloneCore<SceneObject>(template.Root, parent, position, rotation, false);

    static T CloneCore<T>(T original, Transform? parent, Vector3? pos, Quaternion? rot, bool keepLocal) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        MainThread.Check(original, "World.Clone");
        var ctx = EngineContext.Current;
        SceneObject src;
        switch (original)
        {
            case Template t: return (T)(object)Clone(t);
            case SceneObject so: src = so; break;
            // A component is cloned by copying the whole SceneObject that carries it.
            case Component c: src = c.SceneObject; break;
            default:
                var asset = original.CloneAsset();
                if (asset is T ta) return ta;
                throw new NotSupportedException($"{original.GetType().Name} cannot be cloned");
        }
        var map = new CloneMap();
        var copy = ctx.Objects.CloneHierarchy(src, parent, pos, rot, keepLocal, map);
        // CloneHierarchy returns the copied SceneObject; when a component was passed in, its
        // counterpart is looked up in the map filled during the copy.
        return original switch
        {
            SceneObject => (T)(object)copy,
            _ => (T)map.map[original],
        };
    }
}
