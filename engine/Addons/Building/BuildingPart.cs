using Sandbox.Engine.Core;
using Sandbox.Engine.Physics;

namespace Sandbox.Engine.Addons.Building;

/// <summary>
/// Whether a part's physics rests. Bound to a part with a body, it reads and drives that body's sleep;
/// without a body it is a plain flag.
/// </summary>
public sealed class PhysicsCondition
{
    readonly BuildingPart? part;
    bool sleeping;

    public PhysicsCondition() { }
    internal PhysicsCondition(BuildingPart part) { this.part = part; }

    public bool Sleeping
    {
        get => part?.Body is { IsAlive: true } b ? b.IsSleeping : sleeping;
        set
        {
            sleeping = value;
            if (part?.Body is not { IsAlive: true } b) return;
            if (value) b.Sleep(); else b.WakeUp();
        }
    }
}

/// <summary>A piece the player can place into sockets.</summary>
public sealed class BuildingPart : Component
{
    [Editable] string partType = "";

    public BuildingPart() { Condition = new PhysicsCondition(this); }

    /// <summary>Sockets accept parts by this type name.</summary>
    public string PartType { get => partType; set => partType = value ?? ""; }

    /// <summary>Its physics state; null for parts without one.</summary>
    public PhysicsCondition? Condition { get; set; }

    public bool IsPlaced { get; private set; }

    /// <summary>The socket the part was snapped into, while that socket lives.</summary>
    public BuildingSocket? Socket { get; internal set; }

    internal RigidBody? Body => SceneObjectOrNull?.Get<RigidBody>();

    /// <summary>Turns on every collider of the part's hierarchy, on inactive objects too.</summary>
    public void EnableAllColliders()
    {
        if (!IsAlive) return;
        foreach (var c in GetAllInChildren<Collider>(true)) c.Enabled = true;
    }

    /// <summary>Marks the part placed and tells the scene's building manager.</summary>
    public void MarkPlaced()
    {
        if (!IsAlive) return;
        IsPlaced = true;
        BuildingManager.FindOrCreate().RaisePartPlaced(this);
    }

    protected internal override void OnEnable() => BuildingModule.Insert(Context.Modules.Get<BuildingModule>()!.Parts, this);
    protected internal override void OnDisable() => Context.Modules.Get<BuildingModule>()!.Parts.Remove(this);

    // Only the object going frees the socket: with the part component removed alone, the object still
    // sits in the socket as plain scenery.
    protected internal override void OnDestroy()
    {
        if (Socket is { } s && s.Occupant == this && SceneObjectOrNull is not { IsDestroyPending: false }) s.Occupied = false;
    }
}
