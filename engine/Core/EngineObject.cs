namespace Sandbox.Engine.Core;

/// <summary>
/// Base of every scene object, component and asset. A destroyed object keeps its fields readable but tests
/// as missing: <c>if (obj)</c> and <see cref="EngineObjectExtensions.Exists"/> are false from then on.
/// </summary>
public abstract class EngineObject
{
    string name;

    protected EngineObject(string? name = null)
    {
        Id = EngineContext.NextObjectId();
        this.name = name ?? GetType().Name;
    }

    /// <summary>Creation serial; never reused. "Creation order" means ascending Id.</summary>
    public long Id { get; }

    public virtual string Name { get => name; set => name = value ?? ""; }

    public bool IsAlive { get; internal set; } = true;

    /// <summary>True from a destroy request until it is carried out at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static implicit operator bool(EngineObject? o) => o is not null && o.IsAlive;

    public void Destroy(float delaySeconds = 0f) => World.Destroy(this, delaySeconds);

    /// <summary>Frees an asset's resources; scene objects and components override their own teardown.</summary>
    internal virtual void OnAssetDestroyed() { }

    /// <summary>An independent copy of an asset (meshes, materials); null when the kind cannot be copied.</summary>
    internal virtual EngineObject? CloneAsset() => null;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    public static bool Exists(this EngineObject? o) => o is not null && o.IsAlive;
}

/// <summary>Marks a non-public field as set by scenes and copied by cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditableAttribute : Attribute { }

/// <summary>Excludes a public field from cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute { }

/// <summary>A plain serialisable record: cloning deep-copies it.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class RecordAttribute : Attribute { }

/// <summary>Orders every callback phase of a behaviour class: lower first (default 0), then by creation.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
