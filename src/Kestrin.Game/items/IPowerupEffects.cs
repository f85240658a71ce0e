namespace Kestrin;

/// <summary>
/// What the running powerups do to the weapons. The level's powerups put their answer on the runtime's instances
/// under this type; the weapons read it through <see cref="PowerupEffects.Of"/>.
/// </summary>
public interface IPowerupEffects
{
    /// <summary>The factor on a bullet's rolled damage: the damage boost's amount while it runs, otherwise 1.</summary>
    int DamageMultiplier { get; }

    /// <summary>While true, firing takes nothing from the magazine (it must still hold a cartridge to fire).</summary>
    bool InfiniteAmmo { get; }

    /// <summary>While true, nothing hurts the player: not shots, not blasts.</summary>
    bool Invincible => false;
}
