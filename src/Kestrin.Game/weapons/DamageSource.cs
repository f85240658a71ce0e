namespace Kestrin;

/// <summary>
/// What dealt a hit. A hit has one; the damage table's rows combine them to say which sources reach a receiver.
/// </summary>
[Flags]
public enum DamageSource
{
    /// <summary>The player's firearms: rays, and the player's projectiles when they land.</summary>
    Bullet = 1,
    /// <summary>The player's melee weapons.</summary>
    Melee = 2,
    /// <summary>The blast of a throwable.</summary>
    Blast = 4,
    /// <summary>A soldier's rifle.</summary>
    SoldierShot = 8,
    /// <summary>A turret's rays and rockets.</summary>
    TurretShot = 16,
    /// <summary>A zombie's blows.</summary>
    ZombieAttack = 32,
}
