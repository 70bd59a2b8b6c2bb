using Sandbox.Engine.Core;

namespace Sandbox.Engine.Addons.Building;

/// <summary>What the player is doing with the building tools.</summary>
public enum BuildMode { None, Place, Destroy, Edit }

/// <summary>
/// The scene's building hub: the sockets and parts that are enabled, and the event raised whenever a part
/// is placed. One per scene, found or created on demand.
/// </summary>
public sealed class BuildingManager : Component
{
    public IReadOnlyList<BuildingSocket> Sockets => Context.Modules.Get<BuildingModule>()!.Sockets;
    public IReadOnlyList<BuildingPart> Parts => Context.Modules.Get<BuildingModule>()!.Parts;

    public event Action<BuildingPart>? PartPlaced;

    /// <summary>The scene's manager, or null.</summary>
    public static BuildingManager? Current => Scene.FindFirst<BuildingManager>();

    /// <summary>The scene's manager, made on a new object when there is none.</summary>
    public static BuildingManager FindOrCreate() => Current ?? new SceneObject("Building Manager").Add<BuildingManager>();

    internal void RaisePartPlaced(BuildingPart part)
    {
        var h = PartPlaced;
        if (h is null) return;
        foreach (Action<BuildingPart> a in h.GetInvocationList()) Context.Guard(() => a(part), "BuildingManager.PartPlaced");
    }
}

/// <summary>The player's building state: the mode and the part in hand. One per scene.</summary>
public sealed class BuildingPlacer : Component
{
    [Editable] BuildMode currentMode;
    BuildingPart? selectedPart;

    public BuildMode CurrentMode { get => currentMode; set => currentMode = value; }

    /// <summary>The part in hand; a destroyed part reads as none.</summary>
    public BuildingPart? SelectedPart
    {
        get => selectedPart is { IsAlive: true } ? selectedPart : null;
        set => selectedPart = value;
    }

    public static BuildingPlacer? Current => Scene.FindFirst<BuildingPlacer>();
}
