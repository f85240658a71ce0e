using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;

namespace Kestrin.Tests.Sniper;

/// <summary>A squad of sniper-mode soldiers placed down the slope where each has a clear line to the player.</summary>
public static class SniperSquad
{
    /// <summary>
    /// Places up to <paramref name="count"/> soldiers 55 to 85 m down the slope from <paramref name="eye"/>, each where
    /// the player's head and shoulders show from its muzzle (seeded, so the same every run); returns how many stand.
    /// </summary>
    public static int Place(SceneRuntime rt, Vector3 eye, int count = 6)
    {
        var rng = new Random(4);
        int placed = 0;
        for (int tries = 0; tries < 400 && placed < count; tries++)
        {
            float x = eye.X + rng.Next(-40, 40), z = eye.Z + rng.Next(55, 85);
            var feet = new Vector3(x, SniperScene.Height(x, z) + 0.05f, z);
            var muzzle = feet + new Vector3(0f, 1.45f, 0f);
            var line = eye + new Vector3(0f, -0.3f, 0f) - muzzle;
            if (!rt.Physics.Raycast(muzzle, line, out var hit, line.Length() + 1f) || !hit.Collider.CompareTag("Player")) continue;
            var soldier = SniperScene.BuildWalker(soldier: true);
            soldier.GetComponent<EnemyAdvanced>()!.random = new Random(10 + placed);
            rt.Add(soldier, feet);
            placed++;
        }
        return placed;
    }
}
