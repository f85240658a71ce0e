/*
 * A DamageZone that sets its damage multiplier to 3 and Suffix to 1.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

public sealed class Hit_Head : DamageZone
{
    public Hit_Head() { DamageMult = 3f; Suffix = 1; }
}
