using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>Where a gun's shots leave from: the muzzle's position, and the mount's forward axis.</summary>
public sealed class WeaponMount : Behaviour
{
    /// <summary>May be null: the mount's own position is used.</summary>
    public Transform? muzzle;

    public Vector3 GetMuzzlePosition() => muzzle is { IsAlive: true } m ? m.Position : Transform.Position;

    protected override void OnCreate()
    {
        if (muzzle is null) Log.Once($"mount-no-muzzle:{Id}", LogLevel.Warning, Texts.LogMountWithoutMuzzle + Name);
    }
}
