using System.Numerics;

namespace Sandbox.Game.Gameplay;

/// <summary>A line for every shot of the gun, hit or miss, from its start to its end.</summary>
public sealed class ShotTracer : TracerBase
{
    Action<Vector3, Vector3>? handler;

    public ShotTracer() => drawOnExplosive = true;

    protected override bool StyleOnTake => false;

    protected override void Subscribe(bool on)
    {
        if (gun is null || !gun.IsAlive) return;
        handler ??= OnGunShot;
        if (on) gun.Shot += handler;
        else gun.Shot -= handler;
    }

    void OnGunShot(Vector3 start, Vector3 end)
    {
        if (Wanted(start, end)) DrawLine(start, end);
    }

    protected override void ReleaseAll()
    {
        foreach (var t in activeTracers) ReleaseLine(t.lr);
        activeTracers.Clear();
    }
}
