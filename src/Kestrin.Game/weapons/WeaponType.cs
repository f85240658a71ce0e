namespace Kestrin;

/// <summary>What kind of thing a carried weapon is; every switch decision reads it.</summary>
public enum WeaponType
{
    Shooter = 0,
    Melee = 1,
    Throwable = 2,
    ThrowableItem = 3,
}
