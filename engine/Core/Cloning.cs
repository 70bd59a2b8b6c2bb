/*
 * Copies component fields for cloning under fixed rules, and holds object hierarchies outside
 * scenes as templates. A CloneMap pairs originals with their copies, and Cloner.CopyValue carries
 * it down through arrays, lists and records to swap engine references. The map must hold its pairs
 * before values are copied, because an engine object missing from it is taken to lie outside the
 * clone and stays shared. Field lists come from reflection and are cached by type.
 */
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
        var prev = ctx.Objects.BuildingTemplate;
        // The template has to exist before its root, so Root stays null until the root has been
        // created under BuildingTemplate.
        var placeholder = new Template(name, null!);
        ctx.Objects.BuildingTemplate = placeholder;
        try
        {
            var root = new SceneObject(name);
            placeholder.Root = root;
            build(root);
        }
        finally { ctx.Objects.BuildingTemplate = prev; }
        return placeholder;
    }

    /// <summary>Moves a built hierarchy out of its scene into a new template.</summary>
    public static Template Capture(SceneObject root)
    {
        var ctx = EngineContext.Current;
        var t = new Template(root.Name, root);
        // Unparent first, so the hierarchy left in the scene does not keep a child that has moved
        // to the template.
        if (root.Transform.Parent is not null) root.Transform.SetParent(null);
        ctx.Objects.DetachIntoTemplate(root, t);
        return t;
    }
}

/// <summary>Maps originals to their copies during one clone.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by instance, whatever Equals a type may define.
    /// </summary>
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
        // The walk goes from derived to base, and DeclaredOnly lists fields class by class.
        chain.Reverse(); // base class fields first
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Subscriptions are not copied; the clone keeps whatever delegates its own
                // constructor set.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsInitOnly && !f.IsPublic) continue;
                bool editable = f.IsPublic ? f.GetCustomAttribute<NotClonedAttribute>() is null : f.GetCustomAttribute<EditableAttribute>() is not null;
                // Together with the test above, this leaves out readonly fields, public or not.
                if (editable && !f.IsInitOnly) list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>
    /// Wider than EditorFields: private and readonly fields count too, and only delegates are left
    /// out.
    /// </summary>
    static FieldInfo[] RecordFields(Type t) => recordFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x is not null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    public static bool IsRecord(Type t) => t.IsClass && (t.GetCustomAttribute<RecordAttribute>(true) is not null || t.IsDefined(typeof(Mathematics.DeepCopyAttribute), true));

    /// <summary>
    /// With A mapped to A2 and X unmapped, a list [A, X] becomes a new list [A2, X]. Value types
    /// are returned whole, without a look inside. A record reached by two paths becomes two copies,
    /// since the map is consulted just for engine objects.
    /// </summary>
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
        // Matches List<T> itself; a class derived from it falls through to the record test and is
        // otherwise shared.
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
        // The record type needs a parameterless constructor, which may be private; its results are
        // then overwritten field by field.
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
            // A field that fails is logged and keeps the value it had in the copy, while the
            // remaining fields are still copied.
            try { f.SetValue(dst, CopyValue(f.GetValue(src), map)); }
            catch (Exception e) { Log.Warning($"Cloning {src.GetType().Name}.{f.Name}: {e.Message}"); }
        }
    }
}
