using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>For a kit body that starts still: a fast contact makes it simulated, then breaks it. Nothing follows.</summary>
public sealed class ActivateAndFracture : ContactFracture
{
    protected override void OnCreate()
    {
        fracture = Get<Engine.Addons.Destruction.KitBody>();
        if (fracture is null) Log.Once($"fracture-nokit:{Id}", LogLevel.Warning, Texts.LogBreakableNoKit + Name);
        else fracture.Initialize();
    }

    protected override void BeforeDemolition() => fracture?.Activate();

    protected override RoutineHandle? BeginRoutine() => null;
}
