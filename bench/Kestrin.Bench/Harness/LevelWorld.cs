using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Harness;

/// <summary>
/// A combat level's geometry alone in a headless runtime (its blocks, stairs and ramps with their colliders), with
/// the navigation mesh baked as the level bakes it when it loads. No player, no soldiers, no HUD.
/// </summary>
public sealed class LevelWorld
{
    /// <summary>The bake the soldiers walk on, the one a level makes as it loads.</summary>
    public static NavBakeSettings SoldierBake => LevelBuilder.Navigation;

    public LevelWorld(int level, bool bake = true)
    {
        GameLayers.Define();
        Layout = CombatScene.LayoutFor(level);
        Runtime = new SceneRuntime(PreferenceStore.InMemory());
        Runtime.ExceptionReported += _ => Exceptions++;
        Runtime.Add(LevelBuilder.Build(Layout, withPlacements: false));
        Runtime.Physics.Step(1f / 60f); // takes the level's colliders in
        if (bake) Mesh = Runtime.Navigation.BakeFromScene(SoldierBake);
    }

    public LevelLayout Layout { get; }
    public SceneRuntime Runtime { get; }
    public NavMesh? Mesh { get; }
    public int Exceptions { get; private set; }

    /// <summary>
    /// Random points on the mesh that can be walked to from the player's start (other islands, such as ground
    /// outside the walls, are left out), drawn from the mesh's bounds with a fixed seed.
    /// </summary>
    public List<Vector3> ReachablePoints(int count, int seed)
    {
        var mesh = Mesh ?? throw new InvalidOperationException("The level's mesh is not baked.");
        var (min, max) = Bounds();
        var random = new Random(seed);
        var points = new List<Vector3>(count);
        var path = new NavPath();
        if (!mesh.SamplePosition(Layout.PlayerStart, out var start, 2f))
            throw new InvalidOperationException($"Level {Layout.Number}: the player's start is not on the mesh.");
        for (int tries = 0; points.Count < count && tries < count * 200; tries++)
        {
            var probe = new Vector3(Lerp(min.X, max.X, random.NextSingle()), Lerp(min.Y, max.Y, random.NextSingle()), Lerp(min.Z, max.Z, random.NextSingle()));
            if (!mesh.SamplePosition(probe, out var hit, 3f)) continue;
            if (!mesh.CalculatePath(start.Position, hit.Position, path) || path.Status != NavPathStatus.Complete) continue;
            points.Add(hit.Position);
        }
        if (points.Count < count) throw new InvalidOperationException($"Level {Layout.Number}: only {points.Count} of {count} reachable points were found.");
        return points;
    }

    /// <summary>The box holding every walkable cell.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Mesh!.ForEachCell((a, b) =>
        {
            min = Vector3.Min(min, Vector3.Min(a, b));
            max = Vector3.Max(max, Vector3.Max(a, b));
        });
        return (min, max);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
