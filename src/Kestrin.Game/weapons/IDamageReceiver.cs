namespace Kestrin;

/// <summary>
/// Something the damage table can hurt. The component a row of the table looks for (on the hit object or one of its
/// parents) implements it: the player controller, a soldier, and each new kind of target (a zombie, a turret, a
/// destructible prop, a barricade, a turret's projectile) by answering its <see cref="Kind"/>.
/// </summary>
public interface IDamageReceiver
{
    /// <summary>The row of the damage table this receiver answers.</summary>
    HitKind Kind { get; }

    /// <summary>Takes one hit: the receiver's own damage operation, its reaction, and what it does about the attacker.</summary>
    void TakeDamage(in DamageHit hit);
}
