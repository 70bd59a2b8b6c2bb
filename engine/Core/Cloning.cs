using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Sandbox.Engine.Core;

/// <summary>A hierarchy kept outside every scene; cloned into scenes. Its objects run no callbacks.</summary>
public sealed class Template : EngineObject
{
    Template(string name, SceneObject root) : base(name) { Root = root; }

    public SceneObject Root { get; private set; }

    /// <summary>Builds a template: objects created inside the callback belong to it.</summary>
    public static Template Build(string name, Action<SceneObject> build)
    {
        var ctx = EngineContext.Current;
        var prev = ctx.BuildingTemplate;
        var placeholder = new Template(name, null!);
        ctx.BuildingTemplate = placeholder;
        try
        {
            var root = new SceneObject(name);
            placeholder.Root = root;
            build(root);
        }
        finally { ctx.BuildingTemplate = prev; }
        return placeholder;
    }

    /// <summary>Moves a built hierarchy out of its scene into a new template.</summary>
    public static Template Capture(SceneObject root)
    {
        var ctx = EngineContext.Current;
        var t = new Template(root.Name, root);
        if (root.Transform.Parent is not null) root.Transform.SetParent(null);
        ctx.DetachIntoTemplate(root, t);
        return t;
    }
}

/// <summary>Maps originals to their copies during one clone.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    public T? Remap<T>(T? original) where T : EngineObject
    {
        if (original is null) return null;
        return map.TryGetValue(original, out var c) ? (T)c : original;
    }

    /// <summary>Copies a value under the cloning rules: inner references remapped, records deep-copied.</summary>
    public object? CopyValue(object? v) => Cloner.CopyValue(v, this);
}

internal static class Cloner
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> editorFields = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> recordFields = new();

    /// <summary>Editor-set fields: public instance fields (not [NotCloned]) and non-public ones marked [Editable].</summary>
    public static FieldInfo[] EditorFields(Type t) => editorFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        var chain = new List<Type>();
        for (var x = type; x is not null && x != typeof(Component) && x != typeof(Behaviour) && x != typeof(EngineObject) && x != typeof(object); x = x.BaseType)
            chain.Add(x);
        chain.Reverse(); // base class fields first
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsInitOnly && !f.IsPublic) continue;
                bool editable = f.IsPublic ? f.GetCustomAttribute<NotClonedAttribute>() is null : f.GetCustomAttribute<EditableAttribute>() is not null;
                if (editable && !f.IsInitOnly) list.Add(f);
            }
        return list.ToArray();
    });

    static FieldInfo[] RecordFields(Type t) => recordFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x is not null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    public static bool IsRecord(Type t) => t.IsClass && t.GetCustomAttribute<RecordAttribute>(true) is not null;

    public static object? CopyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.map.TryGetValue(eo, out var c) ? c : eo;
            case Delegate: return null;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var dst = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) dst.Add(CopyValue(e, map));
            return dst;
        }
        if (IsRecord(t)) return CopyRecord(v, map);
        return v; // other references are shared
    }

    public static object CopyRecord(object src, CloneMap map)
    {
        var t = src.GetType();
        var dst = Activator.CreateInstance(t, nonPublic: true)!;
        foreach (var f in RecordFields(t)) f.SetValue(dst, CopyValue(f.GetValue(src), map));
        return dst;
    }

    /// <summary>A deep copy of a record outside any clone (no references to remap).</summary>
    public static T DeepCopy<T>(T record) where T : class => (T)CopyValue(record, new CloneMap())!;

    public static void CopyEditorFields(Component src, Component dst, CloneMap map)
    {
        foreach (var f in EditorFields(src.GetType()))
        {
            try { f.SetValue(dst, CopyValue(f.GetValue(src), map)); }
            catch (Exception e) { Log.Warning($"Cloning {src.GetType().Name}.{f.Name}: {e.Message}"); }
        }
    }
}

internal sealed partial class EngineContext
{
    public void DetachIntoTemplate(SceneObject root, Template t)
    {
        if (!root.IsTemplate)
        {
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
                    catch (Exception e) { LogWarning($"Cloning settings of {sc.GetType().Name}: {e.Message}"); }
                }
                _ = c;
            }
            // Placement of the copy's root.
            Vector3 worldPos = original.Transform.Position;
            Quaternion worldRot = original.Transform.Rotation;
            if (original.IsTemplate && original.Transform.Parent is null)
            {
                worldPos = original.Transform.LocalPosition;
                worldRot = original.Transform.LocalRotation;
            }
            if (parent is not null)
            {
                copy.Transform.SetParent(parent, false);
                if (position.HasValue) copy.Transform.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
                else if (!keepLocal) copy.Transform.SetPositionAndRotation(worldPos, worldRot);
            }
            else if (position.HasValue) copy.Transform.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
            else
            {
                copy.Transform.SetPositionAndRotation(worldPos, worldRot);
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
        }
        finally { Release(); }
        return copy;
    }

    SceneObject CopyObjects(SceneObject src, SceneObject? dstParent, CloneMap map, List<SceneObject> originals, bool isRoot)
    {
        var o = new SceneObject(isRoot ? src.Name + "(Clone)" : src.Name, src.Transform.GetType(), this);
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
}
