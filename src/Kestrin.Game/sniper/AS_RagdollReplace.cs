/*
 * Fills LootAtObject with the root object at start unless one is already set.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

public sealed class AS_RagdollReplace : Component
{
    public SceneObject? LootAtObject;

    protected override void OnStart() => LootAtObject ??= Transform.Root.Owner;
}
