using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The turrets: a bolted steel plinth, a toothed yaw ring that turns with the gun's heading and carries the yoke,
/// and the gun in the yoke: an armoured housing with a sensor eye and either twin barrels with cooling jackets and
/// muzzle brakes (a ray turret) or a two-tube rocket pod (a rocket turret). Their rockets have a body, a red nose,
/// a nozzle and four swept fins, and trail smoke. Also the muzzle flashes, the rocket's explosion and the blast
/// that wrecks a turret.
/// </summary>
public static class TurretTemplate
{
    /// <summary>Height of the gun's pivot above the ground.</summary>
    public const float PivotHeight = 1.22f;
    private const float RingHeight = 0.82f;

    /// <summary>How a placed turret fights; what a placement leaves out keeps these.</summary>
    public sealed record Tuning
    {
        public float SightRange { get; init; } = 24f;
        public float Angle { get; init; } = 60f;
        /// <summary>Degrees a physics step: a turn every 2.4 s, slow enough to be seen coming round, quick enough that each look covers new ground.</summary>
        public float SweepSpeed { get; init; } = 3f;
        public float FollowSpeed { get; init; } = 2f;
        public int Health { get; init; } = 120;
        public float FireRate { get; init; } = 4f;
        public int MinDamage { get; init; } = 2;
        public int MaxDamage { get; init; } = 4;
        public float RayRange { get; init; } = 40f;
        public int RocketDamage { get; init; } = 14;
        public float RocketForce { get; init; } = 60f;
        public float RocketTurn { get; init; } = 2.5f;
        public int PoolSize { get; init; } = 24;
        /// <summary>Layers a turret looks for targets on: the player's alone in the levels, so it never fights the soldiers it guards.</summary>
        public int TargetMask { get; init; } = 1 << GameLayers.Player;
    }

    public static readonly Tuning RayDefaults = new();
    public static readonly Tuning RocketDefaults = new() { Health = 150, FireRate = 0.35f };

    private static readonly Color Paint = Color.Hex("#56603f");
    private static readonly Color PaintDark = Color.Hex("#3d4530");
    private static readonly Color Steel = Color.Hex("#5a5f66");
    private static readonly Color Gunmetal = Color.Hex("#2c2f33");
    private static readonly Color Burnt = Color.Hex("#1b1a19");

    /// <summary>A turret of <paramref name="type"/>, detached: add it to the scene where it should stand.</summary>
    public static SceneObject Build(string name, ShootingType type, Tuning? tuning = null)
    {
        var t = tuning ?? (type == ShootingType.Projectile ? RocketDefaults : RayDefaults);
        var root = new SceneObject(name) { Tag = GameTags.Turret, Layer = GameLayers.Default };
        var materials = new Materials();

        var plinth = BuildBase(root, materials);
        var ring = BuildRing(root, materials);
        var gun = root.AddChild("Gun", new Vector3(0f, PivotHeight, 0f));
        BuildHousing(gun, materials);
        var muzzle = gun.AddChild("Muzzle", new Vector3(0f, -0.02f, 1.19f));
        var launchPoints = new List<Transform>();
        if (type == ShootingType.Projectile)
            foreach (float x in new[] { -0.14f, 0.14f }) launchPoints.Add(gun.AddChild(x < 0 ? "LaunchLeft" : "LaunchRight", new Vector3(x, 0f, 0.66f)).Transform);
        if (type == ShootingType.Projectile) BuildPod(gun, materials);
        else BuildBarrels(gun, materials);

        // The head takes the hits that count; the plinth is bare metal that stays standing as the wreck.
        root.AddComponent<SphereCollider>(c => { c.Center = new Vector3(0f, PivotHeight - 0.02f, 0.05f); c.Radius = 0.42f; });
        plinth.Tag = GameTags.Metal;
        plinth.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0f, 0.45f, 0f); c.Radius = 0.45f; c.Height = 0.9f; });
        plinth.AddComponent<NavigationStatic>(); // soldiers walk round it, and round the wreck

        root.AddComponent<Turret>(turret =>
        {
            turret.ShootingType = type;
            turret.TurretGun = gun.Transform;
            turret.YawRing = ring.Transform;
            turret.rotationSpeed = t.SweepSpeed;
            turret.followSpeed = t.FollowSpeed;
            var ai = turret._turretAI;
            ai.Range = t.SightRange;
            ai.Angle = t.Angle;
            ai.targetMask = t.TargetMask;
            var s = turret._shooterProperties;
            s.fireRate = t.FireRate;
            s.Range = t.RayRange;
            s.minDamage = t.MinDamage;
            s.maxDamage = t.MaxDamage;
            s.MuzzleFlashLocation = muzzle.Transform;
            s.ProjectilePoint.AddRange(launchPoints);
            s.ProjectileTemplate = Rocket;
            s.ProjectilePoolSize = t.PoolSize;
            s.ForwardForce = t.RocketForce;
            s.RotateAmount = t.RocketTurn;
            s.projectileDamage = t.RocketDamage;
            s.explodeFX = RocketExplosion;
            s.explodeSFX = SoundBank.RocketBlast;
            s._MuzzleFlash = type == ShootingType.Projectile ? LaunchFlash : GunFlash;
            s.fireSound.Add(type == ShootingType.Projectile ? SoundBank.RocketLaunch : SoundBank.TurretShot);
            s.minPitch = type == ShootingType.Projectile ? 0.9f : 0.8f;
            s.maxPitch = type == ShootingType.Projectile ? 1.05f : 1.0f;
            s.bulletHit.Add(new TurretBulletHit { Tag = GameTags.Untagged, hitFX = ImpactEffects.Dust, hitSFX = SoundBank.ImpactHard });
            s.bulletHit.Add(new TurretBulletHit { Tag = GameTags.Metal, hitFX = ImpactEffects.Sparks, hitSFX = SoundBank.ImpactMetal });
            s.bulletHit.Add(new TurretBulletHit { Tag = GameTags.ShooterAI, hitFX = SoldierTemplate.BloodPuff, hitSFX = SoundBank.ImpactFlesh });
            s.bulletHit.Add(new TurretBulletHit { Tag = GameTags.VorrakZombie, hitFX = SoldierTemplate.BloodPuff, hitSFX = SoundBank.ImpactFlesh });
            var h = turret._turretHealth;
            h.Health = t.Health;
            h.deathExplosionFX = WreckBlast;
            h.deathSFX = SoundBank.TurretDestroyed;
            h.wreckColor = Burnt;
        });

        var bar = root.AddChild("HealthBar", new Vector3(0f, PivotHeight + 0.72f, 0f));
        bar.AddComponent<Healthbar>(b => { b.width = 0.9f; b.height = 0.08f; b.hideWithin = 1.5f; });
        return root;
    }

    // ---- the model ------------------------------------------------------------------------------

    private sealed class Materials
    {
        public readonly Material Paint = new("Turret paint", TurretTemplate.Paint, Textures.Metal);
        public readonly Material PaintDark = new("Turret paint, dark", TurretTemplate.PaintDark, Textures.Metal);
        public readonly Material Steel = new("Turret steel", TurretTemplate.Steel, Textures.Metal);
        public readonly Material Gunmetal = new("Gunmetal", TurretTemplate.Gunmetal, Textures.Metal);
        public readonly Material Hazard = new("Hazard band", Color.White, Textures.Hazard) { TextureScale = new Vector2(3f, 1f) };
        public readonly Material Bore = new("Bore", new Color(0.03f, 0.03f, 0.03f));
        public readonly Material Eye = new("Sensor eye", new Color(0.5f, 0.05f, 0.04f)) { Emission = new Color(0.9f, 0.08f, 0.05f) };
        public readonly Material Warhead = new("Warhead", Color.Hex("#a8322a"));
    }

    private static Quaternion AlongZ => MathUtil.Euler(90f, 0f, 0f);
    private static Quaternion AlongX => MathUtil.Euler(0f, 0f, 90f);

    /// <summary>A lathe outline about Z turned to stand about Y (the outline's z becomes the height).</summary>
    private static readonly Matrix4x4 Upright = Matrix4x4.CreateRotationX(-MathF.PI / 2f);

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at = default)
    {
        var p = parent.AddChild(name, at);
        p.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return p;
    }

    /// <summary>The plinth: a flange bolted down with hex nuts, a hazard band, a tapering column with an access hatch, and a collar.</summary>
    private static SceneObject BuildBase(SceneObject root, Materials m)
    {
        var plinth = root.AddChild("Base");
        var column = new RifleShapes()
            .Lathe(Vector3.Zero, new[] { (0f, 0f), (0f, 0.6f), (0.05f, 0.6f), (0.075f, 0.57f), (0.075f, 0.45f), (0.17f, 0.41f), (0.7f, 0.31f), (0.72f, 0.35f), (0.8f, 0.36f), (0.82f, 0.33f), (0.82f, 0f) }, 28)
            .Build("TurretColumn");
        var body = new MeshBuilder().Add(column, Upright);
        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.5f) * MathF.PI / 4f;
            var at = new Vector3(MathF.Sin(a) * 0.52f, 0.09f, MathF.Cos(a) * 0.52f);
            body.Cylinder(at, 0.035f, 0.04f, 6).Cylinder(at + new Vector3(0f, 0.03f, 0f), 0.014f, 0.03f, 8);
        }
        // The hatch on the column's front, leaning with its taper, and its handle.
        var lean = MathUtil.Euler(-10.5f, 0f, 0f);
        body.Box(new Vector3(0f, 0.42f, 0.355f), new Vector3(0.2f, 0.26f, 0.02f), lean)
            .Box(new Vector3(0f, 0.47f, 0.372f), new Vector3(0.08f, 0.018f, 0.02f), lean);
        Part(plinth, "Column", body.Build("TurretBase"), m.Steel);
        var band = new RifleShapes().Lathe(Vector3.Zero, new[] { (0.2f, 0f), (0.2f, 0.405f), (0.3f, 0.385f), (0.3f, 0f) }, 28).Build("HazardBand");
        Part(plinth, "HazardBand", new MeshBuilder().Add(band, Matrix4x4.CreateScale(1.012f) * Upright).Build("HazardBand"), m.Hazard);
        return plinth;
    }

    /// <summary>The yaw ring: a toothed bearing ring with its drive motor, and the yoke's two arms rising to the trunnions.</summary>
    private static SceneObject BuildRing(SceneObject root, Materials m)
    {
        var ring = root.AddChild("YawRing", new Vector3(0f, RingHeight, 0f));
        var bearing = new RifleShapes()
            .Lathe(Vector3.Zero, new[] { (0f, 0f), (0f, 0.38f), (0.025f, 0.42f), (0.1f, 0.42f), (0.12f, 0.39f), (0.12f, 0f) }, 32)
            .Build("Bearing");
        var teeth = new MeshBuilder();
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.PI * 2f / 36f;
            teeth.Box(new Vector3(MathF.Sin(a) * 0.425f, 0.035f, MathF.Cos(a) * 0.425f), new Vector3(0.03f, 0.04f, 0.025f), MathUtil.Euler(0f, a * MathUtil.Rad2Deg, 0f));
        }
        Part(ring, "Bearing", new MeshBuilder().Add(bearing, Upright).Build("Bearing"), m.PaintDark);
        Part(ring, "Teeth", teeth.Build("RingTeeth"), m.Gunmetal);
        Part(ring, "Motor", new MeshBuilder()
            .Box(new Vector3(-0.36f, 0.16f, -0.22f), new Vector3(0.16f, 0.13f, 0.17f))
            .Cylinder(new Vector3(-0.36f, 0.16f, -0.32f), 0.05f, 0.05f, 12, AlongZ)
            .Build("Motor"), m.Gunmetal);
        var arm = new RifleShapes()
            .Slab(new Vector3(0.3f, 0f, 0f), new Vector2[] { new(-0.2f, 0.1f), new(0.2f, 0.1f), new(0.12f, 0.5f), new(-0.12f, 0.5f) }, 0.07f, 0.018f)
            .Slab(new Vector3(-0.3f, 0f, 0f), new Vector2[] { new(-0.2f, 0.1f), new(0.2f, 0.1f), new(0.12f, 0.5f), new(-0.12f, 0.5f) }, 0.07f, 0.018f)
            .Build("Yoke");
        Part(ring, "Yoke", arm, m.Paint);
        return ring;
    }

    /// <summary>The gun's armoured housing in the yoke, its trunnions, the sensor eye on top and an ammunition box on its side.</summary>
    private static void BuildHousing(SceneObject gun, Materials m)
    {
        var housing = new RifleShapes()
            .Slab(Vector3.Zero, new Vector2[] { new(-0.34f, -0.15f), new(0.2f, -0.17f), new(0.33f, -0.06f), new(0.3f, 0.11f), new(-0.04f, 0.2f), new(-0.32f, 0.15f) }, 0.46f, 0.045f)
            .Build("Housing");
        Part(gun, "Housing", housing, m.Paint);
        Part(gun, "Trunnions", new MeshBuilder()
            .Cylinder(new Vector3(0.25f, 0f, 0f), 0.07f, 0.06f, 16, AlongX)
            .Cylinder(new Vector3(-0.25f, 0f, 0f), 0.07f, 0.06f, 16, AlongX)
            .Build("Trunnions"), m.Gunmetal);
        // The sensor: a short hooded tube on the roof with a red eye.
        var sensor = new RifleShapes()
            .Lathe(new Vector3(0f, 0.23f, 0f), new[] { (-0.12f, 0f), (-0.12f, 0.045f), (0.08f, 0.05f), (0.1f, 0.058f), (0.1f, 0f) }, 18)
            .Build("Sensor");
        Part(gun, "Sensor", new MeshBuilder().Add(sensor, Matrix4x4.Identity).Box(new Vector3(0f, 0.19f, -0.02f), new Vector3(0.05f, 0.04f, 0.12f)).Build("Sensor"), m.Gunmetal);
        Part(gun, "Eye", new MeshBuilder().Cylinder(Vector3.Zero, 0.04f, 0.006f, 18, AlongZ).Build("Eye"), m.Eye, new Vector3(0f, 0.23f, 0.1f));
        Part(gun, "AmmoBox", new MeshBuilder()
            .Box(new Vector3(-0.31f, -0.06f, -0.08f), new Vector3(0.14f, 0.2f, 0.3f))
            .Box(new Vector3(-0.31f, 0.045f, -0.08f), new Vector3(0.15f, 0.015f, 0.31f))
            .Box(new Vector3(-0.385f, -0.04f, -0.08f), new Vector3(0.012f, 0.04f, 0.1f))
            .Build("AmmoBox"), m.PaintDark);
    }

    /// <summary>Twin barrels: each a cooling jacket with ribs, a tapering barrel and a muzzle brake with ports.</summary>
    private static void BuildBarrels(SceneObject gun, Materials m)
    {
        var barrels = new RifleShapes();
        var jackets = new RifleShapes();
        var brakes = new MeshBuilder();
        foreach (float x in new[] { -0.075f, 0.075f })
        {
            var axis = new Vector3(x, -0.02f, 0f);
            barrels.Lathe(axis, new[] { (0.28f, 0f), (0.28f, 0.032f), (0.7f, 0.028f), (1.04f, 0.024f), (1.04f, 0.036f), (1.15f, 0.036f), (1.165f, 0.03f), (1.165f, 0f) }, 18);
            var rings = new List<(float, float)> { (0.3f, 0f), (0.3f, 0.05f) };
            for (int k = 0; k < 7; k++)
            {
                float z = 0.33f + k * 0.05f;
                rings.Add((z, 0.05f)); rings.Add((z + 0.005f, 0.058f)); rings.Add((z + 0.02f, 0.058f)); rings.Add((z + 0.025f, 0.05f));
            }
            rings.Add((0.7f, 0.05f)); rings.Add((0.72f, 0.04f)); rings.Add((0.72f, 0f));
            jackets.Lathe(axis, rings.ToArray(), 18);
            foreach (float z in new[] { 1.08f, 1.115f })
                brakes.Box(new Vector3(x, -0.02f, z), new Vector3(0.078f, 0.012f, 0.016f));
            brakes.Cylinder(new Vector3(x, -0.02f, 1.166f), 0.016f, 0.004f, 12, AlongZ);
        }
        Part(gun, "Barrels", barrels.Build("Barrels"), m.Gunmetal);
        Part(gun, "Jackets", jackets.Build("Jackets"), m.Steel);
        Part(gun, "Bores", brakes.Build("Bores"), m.Bore);
        // The bracket that ties the barrels together ahead of the jackets.
        Part(gun, "Bracket", new MeshBuilder().Box(new Vector3(0f, -0.02f, 0.9f), new Vector3(0.22f, 0.05f, 0.04f)).Build("Bracket"), m.PaintDark);
    }

    /// <summary>The rocket pod: a box with softened edges, two launch tubes with rims, and the red tips of the rockets waiting inside.</summary>
    private static void BuildPod(SceneObject gun, Materials m)
    {
        Part(gun, "Pod", new RifleShapes()
            .Slab(new Vector3(0f, 0f, 0f), new Vector2[] { new(0.05f, -0.15f), new(0.6f, -0.15f), new(0.62f, -0.13f), new(0.62f, 0.13f), new(0.6f, 0.15f), new(0.05f, 0.15f) }, 0.58f, 0.03f)
            .Build("Pod"), m.Paint);
        var tubes = new RifleShapes();
        var tips = new RifleShapes();
        var bores = new MeshBuilder();
        foreach (float x in new[] { -0.14f, 0.14f })
        {
            var axis = new Vector3(x, 0f, 0f);
            tubes.Lathe(axis, new[] { (0.6f, 0f), (0.6f, 0.1f), (0.645f, 0.1f), (0.65f, 0.092f), (0.65f, 0f) }, 22);
            bores.Cylinder(axis + new Vector3(0f, 0f, 0.652f), 0.078f, 0.004f, 22, AlongZ);
            tips.Lathe(axis, new[] { (0.56f, 0f), (0.56f, 0.05f), (0.62f, 0.03f), (0.645f, 0f) }, 14);
        }
        Part(gun, "Tubes", tubes.Build("Tubes"), m.Steel);
        Part(gun, "TubeMouths", bores.Build("TubeMouths"), m.Bore);
        Part(gun, "Tips", tips.Build("Tips"), m.Warhead);
        // Stencil bands round the pod.
        Part(gun, "PodBands", new MeshBuilder()
            .Box(new Vector3(0f, 0f, 0.2f), new Vector3(0.585f, 0.305f, 0.03f))
            .Box(new Vector3(0f, 0f, 0.48f), new Vector3(0.585f, 0.305f, 0.03f))
            .Build("PodBands"), m.PaintDark);
    }

    // ---- the rocket -----------------------------------------------------------------------------

    /// <summary>A turret's rocket, ready for a pool: the model, a collider the player's shots can hit, its trail and its flight.</summary>
    public static readonly Template Rocket = new("Rocket", BuildRocket);

    private static SceneObject BuildRocket()
    {
        var rocket = new SceneObject("Rocket") { Tag = GameTags.Metal, Layer = GameLayers.Projectile };
        var body = new Material("Rocket body", Paint, Textures.Metal);
        var nose = new Material("Rocket nose", Color.Hex("#a8322a"));
        var nozzle = new Material("Nozzle", Gunmetal, Textures.Metal);
        Part(rocket, "Body", new RifleShapes()
            .Lathe(Vector3.Zero, new[] { (-0.27f, 0f), (-0.27f, 0.05f), (-0.25f, 0.055f), (0.1f, 0.055f), (0.12f, 0.052f), (0.12f, 0f) }, 16)
            .Build("RocketBody"), body);
        Part(rocket, "Nose", new RifleShapes()
            .Lathe(Vector3.Zero, new[] { (0.12f, 0f), (0.12f, 0.053f), (0.2f, 0.045f), (0.27f, 0.026f), (0.31f, 0.008f), (0.315f, 0f) }, 16)
            .Build("RocketNose"), nose);
        Part(rocket, "Nozzle", new RifleShapes()
            .Lathe(Vector3.Zero, new[] { (-0.33f, 0f), (-0.33f, 0.042f), (-0.27f, 0.03f), (-0.265f, 0f) }, 14)
            .Build("RocketNozzle"), nozzle);
        var fin = new RifleShapes()
            .Slab(Vector3.Zero, new Vector2[] { new(-0.26f, 0.05f), new(-0.12f, 0.05f), new(-0.21f, 0.13f), new(-0.27f, 0.13f) }, 0.012f, 0.004f)
            .Build("Fin");
        var fins = new MeshBuilder();
        for (int k = 0; k < 4; k++) fins.Add(fin, Matrix4x4.CreateRotationZ(MathF.PI / 4f + k * MathF.PI / 2f));
        Part(rocket, "Fins", fins.Build("Fins"), body);
        // The motor's glow and its smoke, blown out backwards.
        var flame = Part(rocket, "Flame", new MeshBuilder().Sphere(Vector3.Zero, 0.035f, 10, 8).Build("RocketFlame"),
            new Material("Rocket flame", new Color(1f, 0.75f, 0.35f)) { Unlit = true, Emission = new Color(1f, 0.6f, 0.25f) }, new Vector3(0f, 0f, -0.34f));
        flame.GetComponent<MeshRenderer>()!.CastShadows = false;
        var exhaust = rocket.AddChild("Exhaust", new Vector3(0f, 0f, -0.34f));
        exhaust.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        exhaust.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = true; e.Loop = true; e.Duration = 1f; e.BurstCount = 0; e.Rate = 60f;
            e.LifetimeMin = 0.5f; e.LifetimeMax = 1.1f; e.SpeedMin = 0.3f; e.SpeedMax = 1f; e.SpreadAngle = 18f;
            e.SizeMin = 0.08f; e.SizeMax = 0.13f; e.EndSizeFactor = 4f;
            e.StartColor = new Color(0.82f, 0.8f, 0.76f, 0.75f); e.EndColor = new Color(0.62f, 0.62f, 0.62f, 0f);
            e.GravityFactor = -0.05f; e.Drag = 2f; e.Blend = ParticleBlend.Alpha; e.MaxParticles = 72;
        });
        exhaust.AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = true; e.Loop = true; e.Duration = 1f; e.BurstCount = 0; e.Rate = 40f;
            e.LifetimeMin = 0.05f; e.LifetimeMax = 0.1f; e.SpeedMin = 1f; e.SpeedMax = 2f; e.SpreadAngle = 8f;
            e.SizeMin = 0.04f; e.SizeMax = 0.07f; e.EndSizeFactor = 0.3f;
            e.StartColor = new Color(1f, 0.8f, 0.4f); e.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
            e.Blend = ParticleBlend.Additive; e.MaxParticles = 12;
        });
        // Wider than the body, so a shot that grazes it brings it down.
        rocket.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.QueryOnly = true; });
        rocket.AddComponent<TurretProjectile>();
        return rocket;
    }

    // ---- effects --------------------------------------------------------------------------------

    /// <summary>The ray turret's flash: a wide star and spurt between the two muzzles.</summary>
    public static readonly Template GunFlash = ImpactEffects.MuzzleFlash(MuzzleFlashLook.Gun(3f));

    /// <summary>A rocket leaving its tube: a spurt of flame and a puff of smoke.</summary>
    public static readonly Template LaunchFlash = new("LaunchFlash", () =>
    {
        var o = new SceneObject("LaunchFlash");
        o.AddComponent<ParticleEmitter>(e =>
        {
            e.BurstCount = 14; e.LifetimeMin = 0.06f; e.LifetimeMax = 0.16f; e.SpeedMin = 1f; e.SpeedMax = 3.5f; e.SpreadAngle = 25f;
            e.SizeMin = 0.06f; e.SizeMax = 0.14f; e.EndSizeFactor = 1.8f; e.StartColor = new Color(1f, 0.82f, 0.45f);
            e.EndColor = new Color(1f, 0.4f, 0.08f, 0f); e.Blend = ParticleBlend.Additive; e.FlashSeconds = 0.08f; e.MaxParticles = 20;
        });
        o.AddComponent<ParticleEmitter>(e =>
        {
            e.BurstCount = 10; e.LifetimeMin = 0.6f; e.LifetimeMax = 1.2f; e.SpeedMin = 0.4f; e.SpeedMax = 1.4f; e.SpreadAngle = 60f;
            e.SizeMin = 0.1f; e.SizeMax = 0.2f; e.EndSizeFactor = 3f; e.StartColor = new Color(0.75f, 0.73f, 0.7f, 0.6f);
            e.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f); e.GravityFactor = -0.1f; e.Drag = 2.5f; e.Blend = ParticleBlend.Alpha; e.MaxParticles = 14;
        });
        return o;
    });

    /// <summary>A rocket going off: a fireball with a flash, flying sparks, and smoke that rolls up and thins.</summary>
    public static readonly Template RocketExplosion = new("RocketExplosion", () => ImpactEffects.Explosion("RocketExplosion", 1f, lingering: 0f));

    /// <summary>The blast that wrecks a turret: a bigger fireball, debris, and smoke that keeps rising from the wreck.</summary>
    public static readonly Template WreckBlast = new("WreckBlast", () => ImpactEffects.Explosion("WreckBlast", 1.7f, lingering: 5f));
}
