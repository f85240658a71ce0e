using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

/// <summary>Stands for a soldier or a prop in a test: a capsule with a tag, counting the hits the damage table hands it.</summary>
public sealed class HitCounter : Component, IDamageReceiver
{
    public HitKind kind = HitKind.Soldier;
    public List<DamageHit> Hits { get; } = new();
    public HitKind Kind => kind;
    public void TakeDamage(in DamageHit hit) => Hits.Add(hit);
}

/// <summary>
/// A combat player (guns, the knife, the launcher if asked, the throwables) on a floor with the state and
/// ammunition managers, the projectile pool and the throwables HUD. One frame is one 1/50 s physics step.
/// </summary>
public sealed class ArmouryFixture
{
    public const float FrameTime = 0.02f;

    public ArmouryFixture(bool launcher = false, Action<SceneObject>? addBlocks = null, Action<ArmouryFixture>? before = null, int rocketPool = ArmouryTemplates.RocketPoolSize)
    {
        Runtime = new SceneRuntime(PreferenceStore.InMemory()) { Random = new Random(Kestrin.Tests.Support.TestDice.Seed) };
        Runtime.Time.PhysicsStep = FrameTime;
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        InputSetup.Bind(Runtime.Input.Bindings);
        GameLayers.Define();

        World = new SceneObject("World");
        LevelBuilder.AddBlock(World, new Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(200, 0.5f, 200), Surface.Concrete));
        addBlocks?.Invoke(World);

        Player = PlayerTemplate.Build("Player", new[] { 0 }, withLauncher: launcher);
        Player.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        Handler = Player.GetComponent<WeaponHandler>()!;
        before?.Invoke(this);

        var managers = new SceneObject("Managers");
        managers.AddComponent<gc_StateManager>(s => s.radiusWhileShooting = 12f);
        managers.AddComponent<gc_AmmoManager>();
        managers.AddComponent<ProjectilesPooler>(p => p.projectilePool.Add(new Pool { ProjectileName = ArmouryTemplates.RocketPool, ProjectilePrefab = ArmouryTemplates.Rocket, PoolSize = rocketPool }));
        var hud = CombatHud.Build(Runtime);
        ThrowablesHud.Build(hud);
        Runtime.AddAll(new List<SceneObject> { World, managers, hud, Player });

        Controller = Player.GetComponent<KestrinFPSController>()!;
        View = Player.FindDescendant("MainCamera")!.GetComponent<CameraController>()!;
        Ammo = gc_AmmoManager.Instance!;
        Throwables = Player.GetComponent<ThrowablesHandler>()!;
    }

    public SceneRuntime Runtime { get; }
    public SceneObject World { get; }
    public SceneObject Player { get; }
    public WeaponHandler Handler { get; }
    public KestrinFPSController Controller { get; }
    public CameraController View { get; }
    public gc_AmmoManager Ammo { get; }
    public ThrowablesHandler Throwables { get; }
    public List<Exception> Exceptions { get; } = new();
    public KestrinFPSInputs Inputs => Controller.Inputs;

    public void Step(int frames = 1) => Runtime.Run(frames, FrameTime);
    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f) =>
        Runtime.RunUntil(condition, FrameTime, (int)MathF.Ceiling(maxSeconds / FrameTime));

    public void Hold(ButtonType b) => Inputs.SetTouch(b, true);
    public void Release(ButtonType b) => Inputs.SetTouch(b, false);

    public int IndexOf<T>() where T : class => Handler.Weapons.FindIndex(w => w.WeaponObject?.Owner.GetComponent<T>() != null);
    public WeaponMelee Knife => Handler.Weapons[IndexOf<WeaponMelee>()].WeaponObject!.Owner.GetComponent<WeaponMelee>()!;
    public WeaponShooter Launcher => Handler.Weapons.Select(w => w.WeaponObject!.Owner.GetComponent<WeaponShooter>()).First(s => s is { ShootingType: ShootingType.Projectile })!;

    /// <summary>Runs until the first gun is up and settled.</summary>
    public ArmouryFixture Ready()
    {
        if (!RunUntil(() => Ammo._currentWeapon is { } w && w.Owner.ActiveInHierarchy && !Ammo.isEquipping && Runtime.Time.Time > 0.8))
            throw new InvalidOperationException("The first weapon never came up.");
        Step(5);
        return this;
    }

    /// <summary>Switches to weapon <paramref name="index"/> with its number key and waits until it is up.</summary>
    public void Draw(int index)
    {
        Runtime.Input.KeyDown(Key.Alpha1 + index);
        Step();
        Runtime.Input.KeyUp(Key.Alpha1 + index);
        if (!RunUntil(() => Ammo._currentWeapon == Handler.Weapons[index].WeaponObject && !Ammo.isEquipping, 5f))
            throw new InvalidOperationException($"Weapon {index} never came up.");
        Step(3);
    }

    /// <summary>A target on the floor at <paramref name="at"/>: a tagged capsule counting what it takes.</summary>
    public HitCounter Dummy(string name, Vector3 at, string tag = GameTags.ShooterAI, bool secondCollider = false)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.LocalPosition = at;
        o.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0, 0.9f, 0); c.Height = 1.8f; c.Radius = 0.3f; });
        if (secondCollider)
        {
            var chest = o.AddChild("Chest", new Vector3(0, 1.3f, 0));
            chest.Tag = tag;
            chest.AddComponent<SphereCollider>(c => c.Radius = 0.35f);
        }
        var counter = o.AddComponent<HitCounter>();
        Runtime.Add(o);
        return counter;
    }

    /// <summary>A box standing on the floor: its centre in x and z, its bottom on the floor.</summary>
    public SceneObject Wall(string name, Vector3 centreOnFloor, Vector3 size) =>
        Runtime.Add(LevelBuilder.BlockObject(new Block(name, centreOnFloor + new Vector3(0, size.Y / 2f, 0), size, Surface.Concrete)));

    /// <summary>A launched item of a kind, made as the release makes it, at a point with a velocity.</summary>
    public ThrowableItem Launch(string kind, Vector3 at, Vector3 velocity, Action<ThrowableItem>? tune = null)
    {
        var o = Runtime.Instantiate(ArmouryTemplates.Item(kind), at, Quaternion.Identity);
        var item = o.GetComponent<ThrowableItem>()!;
        item._myController = Controller;
        tune?.Invoke(item);
        o.GetComponent<RigidBody>()!.AddForce(velocity, ForceMode.VelocityChange);
        return item;
    }
}
