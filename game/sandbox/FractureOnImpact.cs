using System.Collections;
using Sandbox.Engine.Addons.Destruction;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>Breaks on a fast contact; a frame later the fragments stop taking kit damage.</summary>
public sealed class FractureOnImpact : ContactFracture
{
    // On the persistent host: a routine on this object would die with it if the object went away before
    // the next frame.
    protected override RoutineHandle? BeginRoutine() => PersistentRoutineHost.Run(Quieten());

    IEnumerator Quieten()
    {
        yield return Wait.NextFrame;
        if (fracture is null) yield break;
        foreach (var f in fracture.Fragments)
        {
            if (f is not { IsAlive: true }) continue;
            f.DamageEnabled = false;
            f.DemolitionType = DemolitionType.None;
        }
    }
}
