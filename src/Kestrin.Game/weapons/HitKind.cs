namespace Kestrin;

/// <summary>What a hit landed on, as the damage table sorts it; <see cref="None"/> when nothing there takes damage.</summary>
public enum HitKind
{
    None,
    Player,
    Soldier,
    Zombie,
    Turret,
    /// <summary>A destructible prop.</summary>
    Prop,
    Barricade,
    /// <summary>A turret's projectile in flight, which explodes when shot.</summary>
    Projectile,
}
