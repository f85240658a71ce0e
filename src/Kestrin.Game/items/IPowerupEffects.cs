namespace Kestrin;

/// <summary>
/// What the running powerups do to the player and the weapons. The level's powerups put their answer on the
/// runtime's instances under this type; the readers ask through <see cref="PowerupEffects.Of"/>.
/// </summary>
public interface IPowerupEffects
{
    /// <summary>The factor on a bullet's rolled damage: the damage boost's amount while it runs, otherwise 1.</summary>
    int DamageMultiplier { get; }

    /// <summary>While true, firing takes nothing from the magazine (it must still hold a cartridge to fire).</summary>
    bool InfiniteAmmo { get; }

    /// <summary>While true, damage to the player takes no health (the hit is still felt and heard).</summary>
    bool Invincible => false;

    /// <summary>Added to the player's movement speed, whichever speed is in use; 0 while no boost runs.</summary>
    float SpeedBoost => 0f;
}
