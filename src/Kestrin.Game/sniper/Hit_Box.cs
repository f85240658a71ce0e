/*
 * Adds nothing to DamageZone, so the inherited settings apply as they are.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

public sealed class Hit_Box : DamageZone { }
