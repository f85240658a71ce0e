using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Turrets;

/// <summary>Something a turret can aim at that keeps the hits it was handed: a box tagged as the player, on the player's layer.</summary>
public sealed class HitCounter : Component, IDamageReceiver
{
    public HitKind Kind => HitKind.Player;
    public List<DamageHit> Hits { get; } = new();
    public void TakeDamage(in DamageHit hit) => Hits.Add(hit);
}

/// <summary>
/// A concrete floor in a headless runtime, stepped one physics step (1/50 s) per frame unless told otherwise, into
/// which a test puts turrets, targets and walls.
/// </summary>
public sealed class TurretArena
{
    public const float Step = 0.02f;

    public TurretArena()
    {
        Runtime = new SceneRuntime(PreferenceStore.InMemory()) { Random = new Random(Kestrin.Tests.Support.TestDice.Seed) };
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        GameLayers.Define();
        var world = new SceneObject("World");
        LevelBuilder.AddBlock(world, new Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(80, 0.5f, 80), Surface.Concrete));
        Runtime.Add(world);
        World = world;
    }

    public SceneRuntime Runtime { get; }
    public SceneObject World { get; }
    public List<Exception> Exceptions { get; } = new();

    /// <summary>A turret from the game's template at <paramref name="at"/> facing <paramref name="yaw"/>, adjusted before it enters the scene.</summary>
    public Turret Turret(ShootingType type, Vector3 at = default, float yaw = 0f, Action<Turret>? configure = null)
    {
        var o = TurretTemplate.Build(type == ShootingType.Projectile ? "RocketTurret" : "RayTurret", type);
        var t = o.GetComponent<Turret>()!;
        configure?.Invoke(t);
        Runtime.Add(o, at, MathUtil.Euler(0, yaw, 0));
        return t;
    }

    /// <summary>A box standing on the floor that takes hits as the player would, its middle at the turret's pivot height.</summary>
    public HitCounter Target(Vector3 at, string name = "Target")
    {
        var o = new SceneObject(name) { Tag = GameTags.Player, Layer = GameLayers.Player };
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 1.8f, 0.8f));
        var counter = o.AddComponent<HitCounter>();
        Runtime.Add(o, at);
        return counter;
    }

    public SceneObject Wall(Vector3 centre, Vector3 size, string name = "Wall") => LevelBuilder.AddBlock(World, new Block(name, centre, size, Surface.Concrete));

    public void Run(int frames, float frame = Step) => Runtime.Run(frames, frame);

    public void RunFor(float seconds, float frame = Step) => Run((int)MathF.Round(seconds / frame), frame);

    /// <summary>The heading of a transform's forward in degrees (0 along +Z, growing towards +X).</summary>
    public static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * MathUtil.Rad2Deg;
}
