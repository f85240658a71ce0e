using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>One hit on its way to a receiver.</summary>
/// <param name="Amount">Hit points it takes.</param>
/// <param name="Attacker">Who answers for it and gets the credit or the anger: the player, a soldier, a turret; null when unknown.</param>
/// <param name="Inflictor">What struck: the gun, the rocket, the grenade (the attacker itself when nothing else).</param>
/// <param name="Source">The kind of thing that dealt it.</param>
/// <param name="Point">Where it struck, in the world.</param>
/// <param name="Direction">Which way it was travelling (zero when it had no direction).</param>
public readonly record struct DamageHit(int Amount, SceneObject? Attacker, SceneObject? Inflictor, DamageSource Source, Vector3 Point, Vector3 Direction);
