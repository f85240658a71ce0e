using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Soldiers;

/// <summary>
/// A small walled yard with a baked navigation mesh, the player (standing still unless moved) and the player's state
/// manager, into which a test puts soldiers. Runs at a fixed 60 frames a second.
/// </summary>
public sealed class SoldierArena
{
    public const float Frame = 1f / 60f;

    public SoldierArena(Vector3? playerAt = null, float playerYaw = 0f, Action<SceneObject>? addBlocks = null, bool withPlayer = true, PreferenceStore? prefs = null)
    {
        Runtime = new SceneRuntime(prefs ?? PreferenceStore.InMemory()) { Random = new Random(Kestrin.Tests.Support.TestDice.Seed) };
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        InputSetup.Bind(Runtime.Input.Bindings);
        GameLayers.Define();

        var world = new SceneObject("World");
        world.AddComponent<NavigationStatic>();
        LevelBuilder.AddBlock(world, new Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(40, 0.5f, 40), Surface.Concrete));
        addBlocks?.Invoke(world);
        Runtime.Add(world);
        Runtime.Navigation.BakeFromScene(new NavBakeSettings { AgentRadius = 0.4f, CellSize = 0.25f });

        if (withPlayer)
        {
            Player = PlayerTemplate.Build("Player", 0);
            Player.Transform.LocalPosition = playerAt ?? Vector3.Zero;
            Player.Transform.LocalRotation = MathUtil.Euler(0, playerYaw, 0);
            Runtime.Add(Player);
            Controller = Player.GetComponent<KestrinFPSController>();
        }
        var managers = new SceneObject("Managers");
        managers.AddComponent<gc_StateManager>(s => s.radiusWhileShooting = 12f);
        Runtime.Add(managers);
        Step(5);
    }

    public SceneRuntime Runtime { get; }
    public SceneObject? Player { get; }
    public KestrinFPSController? Controller { get; }
    public List<Exception> Exceptions { get; } = new();
    public int PlayerHealth => Controller!.Health.currentHealth;

    /// <summary>A wall block standing on the floor, centred at (x, z).</summary>
    public static Block Wall(string name, float x, float z, float sizeX, float sizeZ, float height = 3f) =>
        new(name, new Vector3(x, height / 2f, z), new Vector3(sizeX, height, sizeZ), Surface.Concrete);

    /// <summary>Puts a soldier at <paramref name="at"/> facing <paramref name="yaw"/> degrees (0 faces +Z).</summary>
    public ShooterAIStateManager Spawn(AIType side, Vector3 at, float yaw = 0f, Action<ShooterAIStateManager>? configure = null, IReadOnlyList<Transform>? patrol = null, string? name = null)
    {
        var soldier = SoldierTemplate.Build(name ?? (side == AIType.Enemy ? "Enemy" : "Companion"), side, patrol);
        var ai = soldier.GetComponent<ShooterAIStateManager>()!;
        configure?.Invoke(ai);
        Runtime.Add(soldier, at, MathUtil.Euler(0, yaw, 0));
        return ai;
    }

    /// <summary>A waypoint marker on the floor.</summary>
    public Transform Waypoint(string name, float x, float z) => Runtime.CreateObject(name, new Vector3(x, 0f, z)).Transform;

    public void Step(int frames = 1) => Runtime.Run(frames, Frame);

    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Runs until <paramref name="condition"/> holds or <paramref name="seconds"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float seconds) =>
        Runtime.RunUntil(condition, Frame, (int)MathF.Round(seconds / Frame));

    /// <summary>Frames run while watching: <paramref name="each"/> sees every frame.</summary>
    public void Watch(float seconds, Action each)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            Step();
            each();
        }
    }

    public static Vector3 FlatDir(Vector3 v) => new(v.X, 0, v.Z);

    public static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(new Vector3(a.X, 0, a.Z), new Vector3(b.X, 0, b.Z));
}
