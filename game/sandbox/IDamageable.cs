namespace Sandbox.Game.Gameplay;

/// <summary>Something that takes damage from a hit.</summary>
public interface IDamageable
{
    void TakeDamage(in DamageEvent e);
}
