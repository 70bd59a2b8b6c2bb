using Sandbox.Engine.Addons.Building;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>Wakes the physics condition of every building part at start and of each part when it is placed.</summary>
public sealed class BuildingPartWaker : Behaviour
{
    BuildingManager? manager;
    Action<BuildingPart>? placed;

    protected override void OnStart()
    {
        manager = BuildingManager.Current;
        if (manager is null) return;
        placed ??= Wake;
        manager.PartPlaced += placed;
        foreach (var part in manager.Parts.ToArray()) Wake(part);
    }

    protected override void OnDestroy()
    {
        if (manager is not null && placed is not null) manager.PartPlaced -= placed;
    }

    static void Wake(BuildingPart? part)
    {
        if (part is { IsAlive: true, Condition: { } condition }) condition.Sleeping = false;
    }
}
