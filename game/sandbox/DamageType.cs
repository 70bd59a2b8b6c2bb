namespace Sandbox.Game.Gameplay;

/// <summary>The kind of a hit.</summary>
public enum DamageType : int
{
    Bullet = 0,
    Explosive = 1,
}
