using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Harness;

/// <summary>
/// Level 1's yard (its geometry and colliders) with a number of turrets standing on its ground in two rings round
/// the middle, all firing at a beacon 14 m above the yard: half of them ray turrets, half rocket turrets (or rocket
/// turrets alone). The beacon sits on a layer the rockets fly through, so the rockets circle it until their 10 s run
/// out and explode, and the turrets keep firing: the field holds about 10 rockets in flight per rocket turret. The
/// turrets are the game's own template, tuned as in the levels but for their target layer. Headless, one frame every
/// 1/60 s.
/// </summary>
public sealed class TurretField
{
    public const float Frame = 1f / 60f;
    public const float BeaconHeight = 14f;

    public TurretField(int turrets, bool rocketsOnly, int seed = 42)
    {
        GameLayers.Define();
        Runtime = new SceneRuntime(PreferenceStore.InMemory()) { Random = new Random(seed) };
        Runtime.ExceptionReported += _ => Exceptions++;
        Runtime.Add(LevelBuilder.Build(CombatScene.LayoutFor(1), withPlacements: false));
        Runtime.Physics.Step(1f / 60f);

        var beacon = new SceneObject("Beacon") { Tag = GameTags.Player, Layer = GameLayers.Markers };
        beacon.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 1f));
        Runtime.Add(beacon, new Vector3(0f, BeaconHeight, 0f));
        // A view camera where the player would come in, as in a level: the turrets' health bars turn to it.
        var view = new SceneObject("View") { Tag = GameTags.MainCamera };
        view.AddComponent<Camera>();
        Runtime.Add(view, new Vector3(0f, 1.6f, -15f));

        int rocketTurrets = rocketsOnly ? turrets : turrets / 2;
        var tuning = TurretTemplate.RocketDefaults with
        {
            SightRange = 40f,
            Angle = 360f,
            TargetMask = 1 << GameLayers.Markers,
            FireRate = 0.5f,
            PoolSize = rocketTurrets * 12 + 8,
        };
        var spots = Spots(turrets);
        for (int i = 0; i < turrets; i++)
        {
            bool rockets = i < rocketTurrets;
            var o = TurretTemplate.Build($"Turret{i}", rockets ? ShootingType.Projectile : ShootingType.Raycast, rockets ? tuning : tuning with { FireRate = 4f });
            var p = spots[i];
            Runtime.Add(o, p, MathUtil.LookRotation(Sight.Flat(-p)));
            Turrets.Add(o.GetComponent<Turret>()!);
        }
        Pool = Runtime.Pools.Find(GameTags.Rocket);
    }

    public SceneRuntime Runtime { get; }
    public List<Turret> Turrets { get; } = new();
    public ObjectPool? Pool { get; }
    public int Exceptions { get; private set; }

    /// <summary>Rockets in flight now.</summary>
    public int RocketsInFlight => Pool?.Lent ?? 0;

    public void Step() => Runtime.Step(Frame);

    /// <summary>Places on the yard's open ground, in rings of 8 to 16 m round the middle, where a turret has room (fixed order, no randomness).</summary>
    private List<Vector3> Spots(int count)
    {
        var spots = new List<Vector3>(count);
        var physics = Runtime.Physics;
        for (float radius = 8f; spots.Count < count && radius <= 18f; radius += 1.6f)
            for (int k = 0; k < 64 && spots.Count < count; k++)
            {
                float a = (k * 0.618034f + radius) * MathF.PI * 2f;
                var p = new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
                if (physics.CheckSphere(p + new Vector3(0f, 1.1f, 0f), 0.9f)) continue;
                if (spots.Any(s => Vector3.DistanceSquared(s, p) < 1.6f * 1.6f)) continue;
                spots.Add(p);
            }
        // Whatever the rings could not hold stands wherever it must; the cost is the same.
        for (int k = 0; spots.Count < count; k++) spots.Add(new Vector3(-6f + (k % 8) * 1.7f, 0f, -18f + (k / 8) * 1.7f));
        return spots;
    }
}
