using Sandbox.Engine.Physics;

namespace Sandbox.Game.Gameplay;

/// <summary>A line from the muzzle to each hit point of the gun; misses draw nothing.</summary>
public sealed class HitTracer : TracerBase
{
    /// <summary>Start point of the lines instead of the gun's mount.</summary>
    public WeaponMount? mountOverride;

    Action<RayHit>? handler;

    public HitTracer() => minScreenLength = 0.1f;

    protected override bool StyleOnTake => true;

    protected override void Subscribe(bool on)
    {
        if (gun is null || !gun.IsAlive) return;
        handler ??= OnGunHit;
        if (on) gun.Hit += handler;
        else gun.Hit -= handler;
    }

    void OnGunHit(RayHit hit)
    {
        var from = mountOverride is { IsAlive: true } o ? o : gun?.mount is { IsAlive: true } m ? m : null;
        if (from is null) return;
        var start = from.GetMuzzlePosition();
        if (Wanted(start, hit.Point)) DrawLine(start, hit.Point);
    }

    protected override void ReleaseAll()
    {
        for (int i = activeTracers.Count - 1; i >= 0; i--)
        {
            ReleaseLine(activeTracers[i].lr);
            activeTracers.RemoveAt(i);
        }
    }
}
