using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Harness;

/// <summary>
/// A big walled floor (90 m square) with rows of cover walls, a baked navigation mesh, the player shut in a walled
/// pen in one corner (present, never seen) and a number of enemy soldiers patrolling routes of random waypoints
/// across the rest. A few noise spheres jump to new random places every few seconds, so the soldiers near them
/// turn to search where they were heard. Headless, one frame every 1/60 s.
/// </summary>
public sealed class SoldierField
{
    public const float Frame = 1f / 60f;
    private const float Half = 45f;
    /// <summary>Where the player stands, shut in a pen in one corner.</summary>
    public static readonly Vector3 Pen = new(-41f, 0, -41f);
    private readonly Random _random;
    private readonly List<SceneObject> _noises = new();
    private float _untilNoiseMoves;

    public SoldierField(int soldiers, int seed = 42, int noiseSpheres = 2)
    {
        _random = new Random(seed);
        Runtime = new SceneRuntime(PreferenceStore.InMemory()) { Random = new Random(seed) }; // the same crowd each run
        Runtime.ExceptionReported += _ => Exceptions++;
        InputSetup.Bind(Runtime.Input.Bindings);
        GameLayers.Define();

        BuildArena(Runtime, _random);

        Player = PlayerTemplate.Build("Player", 0);
        Runtime.Add(Player, Pen, MathUtil.Euler(0, 45f, 0));
        var managers = new SceneObject("Managers");
        managers.AddComponent<gc_StateManager>(s => s.radiusWhileShooting = 12f);
        Runtime.Add(managers);

        var mesh = Runtime.Navigation.Mesh!;
        for (int i = 0; i < soldiers; i++)
        {
            var route = new List<Transform>();
            for (int w = 0; w < 3; w++) route.Add(Runtime.CreateObject($"S{i}W{w}", RandomPoint(mesh)).Transform);
            var soldier = SoldierTemplate.Build($"Enemy{i}", AIType.Enemy, route);
            soldier.GetComponent<ShooterAIStateManager>()!.PatrolBehaviour.PatrolDelay = 1f + (float)_random.NextDouble();
            Runtime.Add(soldier, RandomPoint(mesh), MathUtil.Euler(0, 360f * (float)_random.NextDouble(), 0));
            Soldiers.Add(soldier.GetComponent<ShooterAIStateManager>()!);
        }
        for (int i = 0; i < noiseSpheres; i++)
        {
            var o = new SceneObject("Noise" + i) { Tag = GameTags.AwarenessTrigger, Layer = GameLayers.PlayerSensor };
            o.AddComponent<SphereCollider>(s => { s.Radius = 3f; s.IsTrigger = true; });
            _noises.Add(Runtime.Add(o, RandomPoint(mesh)));
        }
        _untilNoiseMoves = 3f;
    }

    /// <summary>The walled floor with its staggered cover walls and the player's pen, baked for walking.</summary>
    public static void BuildArena(SceneRuntime runtime, Random random)
    {
        var world = new SceneObject("World");
        world.AddComponent<NavigationStatic>();
        LevelBuilder.AddBlock(world, new Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(2 * Half + 2, 0.5f, 2 * Half + 2), Surface.Concrete));
        foreach (var (x, z, sx, sz) in new[] { (0f, Half + 0.5f, 2 * Half + 2, 1f), (0f, -Half - 0.5f, 2 * Half + 2, 1f), (Half + 0.5f, 0f, 1f, 2 * Half + 2), (-Half - 0.5f, 0f, 1f, 2 * Half + 2) })
            LevelBuilder.AddBlock(world, Wall("Outer", x, z, sx, sz, 4f));
        // Cover: short walls on a staggered grid, turned either way.
        int n = 0;
        for (float x = -36f; x <= 36f; x += 9f)
            for (float z = -36f; z <= 36f; z += 9f)
            {
                if (x < -30f && z < -30f) continue; // the player's corner
                bool along = ((int)(x + z) / 9 & 1) == 0;
                float ox = (float)(random.NextDouble() * 3 - 1.5), oz = (float)(random.NextDouble() * 3 - 1.5);
                LevelBuilder.AddBlock(world, Wall($"Cover{n++}", x + ox, z + oz, along ? 3f : 0.6f, along ? 0.6f : 3f, 1.4f));
            }
        // The player's pen: closed walls, higher than any soldier's eye.
        LevelBuilder.AddBlock(world, Wall("PenN", Pen.X, Pen.Z + 3f, 6.6f, 0.6f, 4f));
        LevelBuilder.AddBlock(world, Wall("PenE", Pen.X + 3f, Pen.Z, 0.6f, 6.6f, 4f));
        runtime.Add(world);
        runtime.Navigation.BakeFromScene(LevelWorld.SoldierBake);

    }

    public SceneRuntime Runtime { get; }
    public SceneObject Player { get; }
    public List<ShooterAIStateManager> Soldiers { get; } = new();
    public int Exceptions { get; private set; }

    /// <summary>One frame: the noises move every 3 s of game time, then the runtime steps.</summary>
    public void Step()
    {
        _untilNoiseMoves -= Frame;
        if (_untilNoiseMoves <= 0f)
        {
            _untilNoiseMoves = 3f;
            foreach (var noise in _noises) noise.Transform.Position = RandomPoint(Runtime.Navigation.Mesh!);
        }
        Runtime.Step(Frame);
    }

    /// <summary>How many soldiers are in each state now.</summary>
    public string States() => string.Join(", ", Soldiers.GroupBy(s => s.currentShooterState).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}"));

    /// <summary>A random point on the mesh outside the player's corner (soldiers and their routes stay over 20 m from the player).</summary>
    private Vector3 RandomPoint(NavMesh mesh) => RandomPoint(mesh, _random);

    /// <summary>A random point on the arena's mesh outside the player's corner.</summary>
    public static Vector3 RandomPoint(NavMesh mesh, Random random)
    {
        while (true)
        {
            var p = new Vector3(-Half + 2 * Half * (float)random.NextDouble(), 0, -Half + 2 * Half * (float)random.NextDouble());
            if (p.X < -20f && p.Z < -20f) continue;
            if (mesh.SamplePosition(p, out var hit, 1.5f)) return hit.Position;
        }
    }

    private static Block Wall(string name, float x, float z, float sizeX, float sizeZ, float height) =>
        new(name, new Vector3(x, height / 2f, z), new Vector3(sizeX, height, sizeZ), Surface.Concrete);
}
