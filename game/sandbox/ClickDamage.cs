using System.Numerics;
using Sandbox.Engine.Core;

namespace Sandbox.Game.Gameplay;

/// <summary>A press of the pointer on this object's collider blasts its destructible with an explosive hit.</summary>
public sealed class ClickDamage : Behaviour
{
    /// <summary>Explosion radius of the hit in metres.</summary>
    public float radius = 8f;
    /// <summary>Impulse of the hit.</summary>
    public float impulse = 1200f;

    protected override void OnPointerPressedOnCollider() => Blast();

    /// <summary>What a press does.</summary>
    public void Blast()
    {
        var target = SceneObject.GetInParents<Destructible>();
        if (target is null)
        {
            Log.Info(Texts.LogClickNoDestructible + Name);
            return;
        }
        var e = new DamageEvent
        {
            point = Transform.Position,
            normal = Vector3.UnitY,
            amount = 100f,
            radius = radius,
            impulse = impulse,
            type = DamageType.Explosive,
            instigator = Transform,
        };
        target.TakeDamage(in e);
    }
}
