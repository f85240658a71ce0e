namespace Kestrin;

/// <summary>The five powerups. The names are shown to the player (labels, messages) and name the inventory slots.</summary>
public enum PowerupType
{
    Healthkit = 0,
    Invincibility = 1,
    Speedboost = 2,
    DamageMultiplier = 3,
    InfiniteAmmo = 4,
}
