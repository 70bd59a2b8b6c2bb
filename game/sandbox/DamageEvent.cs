using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>One hit, handed to the receiver by reference; receivers read it and never change it.</summary>
public struct DamageEvent
{
    /// <summary>World point of the hit.</summary>
    public Vector3 point;
    /// <summary>Surface normal at the hit, pointing out of the struck surface.</summary>
    public Vector3 normal;
    /// <summary>Damage in hit points.</summary>
    public float amount;
    /// <summary>Explosion radius in metres; 0 or less: the receiver's own value.</summary>
    public float radius;
    /// <summary>Force or impulse to apply; 0 or less: the receiver's own value.</summary>
    public float impulse;
    public DamageType type;
    /// <summary>What caused the hit, or null.</summary>
    public Transform? instigator;
}
