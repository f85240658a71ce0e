namespace Kestrin;

/// <summary>How a shot travels: an instant ray, or a projectile lent by the projectile pool.</summary>
public enum ShootingType
{
    Raycast = 0,
    Projectile = 1,
}
