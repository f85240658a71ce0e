/*
 * Assembles in code the scene objects, templates and inventory records for the knife, the launcher
 * and its rockets, the throwables, and the pickups and crates placed in levels. Meshes and icons
 * are made on first use through Lazy fields and then shared, while the factory methods put
 * together new objects around them. A throwable's kind travels as a string; KindIndex turns it
 * into a position that selects mesh, icon and behaviour. StartingStacks joins these pieces,
 * pairing a hand under the weapon camera with the template it launches. Static fields initialise
 * from top to bottom, so a few of them depend on their place in the class.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// What the player carries besides the chosen gun, and what it makes: the knife with its two attacks, the rocket
/// launcher and its pooled rockets, the three throwables with their throwing hands, the blast, and the pickups and
/// loose crates the levels put down.
/// </summary>
public static class ArmouryTemplates
{
    // The kinds' names: pickups, the HUD and the selection know a kind by it.
    public const string Grenade = "Grenade";
    public const string StickyGrenade = "Sticky Grenade";
    public const string SoundAttractor = "Sound Attractor";
    /// <summary>
    /// The order is a contract: KindIndex returns a position in this array, _items holds the meshes
    /// in the same order, and Item tests for 1 and 2 directly. A new kind has to be added in all of
    /// these places.
    /// </summary>
    public static readonly string[] Kinds = { Grenade, StickyGrenade, SoundAttractor };

    /// <summary>The pool the launcher's rockets come from.</summary>
    public const string RocketPool = "Bullet";
    public const int RocketPoolSize = 6;

    /// <summary>
    /// Both the weapon component and its WeaponClassification record take their name from this
    /// constant, as the launcher's do from the next, so the two stay equal when a name changes.
    /// </summary>
    public const string KnifeName = "Combat Knife";
    public const string LauncherName = "RL-4 Launcher";

    private static readonly Color Glove = Color.Hex("#5b4a38");
    private static readonly Color Sleeve = Color.Hex("#4f5a3c");
    private static readonly Color Cuff = Color.Hex("#3c4530");

    /// <summary>
    /// Each Lazy runs its builder on the first read of Value and then hands out the same mesh, so a
    /// change made to that mesh would show on every object using it. An exception thrown by the
    /// builder is kept too and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Mesh> _knife = new(ArmouryModels.Knife);
    private static readonly Lazy<Mesh> _launcher = new(ArmouryModels.Launcher);
    private static readonly Lazy<Mesh> _rocket = new(ArmouryModels.Rocket);
    /// <summary>
    /// The lambda puts off reading KnifeGrip, which is declared further down and still has its
    /// default value while this field is being initialised. The launcher's hands below rely on the
    /// same delay. The knife passes a null trigger because it has none for a finger to rest on.
    /// </summary>
    private static readonly Lazy<Mesh> _knifeHands = new(() => GunHands.Build("knife_hands", KnifeGrip, trigger: null));
    private static readonly Lazy<Mesh> _launcherHands = new(() => GunHands.Build("launcher_hands", LauncherGrip, LauncherTrigger, LauncherForeGrip));
    /// <summary>
    /// Must stay in the order of Kinds: index 0 is the grenade, 1 the sticky grenade, 2 the sound
    /// attractor.
    /// </summary>
    private static readonly Lazy<Mesh>[] _items = { new(ArmouryModels.FragGrenade), new(ArmouryModels.StickyGrenade), new(ArmouryModels.SoundAttractor) };
    /// <summary>
    /// Reading an icon also builds the weapon's mesh if nothing has asked for it yet, since the
    /// picture is made from the mesh itself.
    /// </summary>
    private static readonly Lazy<TextureData> _knifeIcon = new(() => GunIcon.SideView(_knife.Value, "knife_icon"));
    private static readonly Lazy<TextureData> _launcherIcon = new(() => GunIcon.SideView(_launcher.Value, "launcher_icon"));
    /// <summary>
    /// ToArray walks _items during static initialisation, so this field must stay below it; above
    /// it, _items would still be null. Only the wrappers are created then, and each mesh and
    /// picture waits until its icon is read.
    /// </summary>
    private static readonly Lazy<TextureData>[] _itemIcons =
        _items.Select((m, i) => new Lazy<TextureData>(() => GunIcon.SideView(m.Value, "throwable_icon_" + i))).ToArray();

    public static Mesh KnifeMesh => _knife.Value;
    public static Mesh LauncherMesh => _launcher.Value;
    public static Mesh RocketMesh => _rocket.Value;
    /// <summary>
    /// An index out of range is clamped instead of throwing: -1 gives the grenade and 7 gives the
    /// sound attractor. ItemIcon does the same.
    /// </summary>
    public static Mesh ItemMesh(int kind) => _items[Math.Clamp(kind, 0, _items.Length - 1)].Value;
    public static TextureData ItemIcon(int kind) => _itemIcons[Math.Clamp(kind, 0, _itemIcons.Length - 1)].Value;
    /// <summary>
    /// The match is exact, case included. IndexOf gives -1 for an unknown name and Max turns that
    /// into 0, so a misspelt kind silently takes the grenade's mesh and behaviour while the callers
    /// below keep the misspelt name.
    /// </summary>
    public static int KindIndex(string name) => Math.Max(0, Array.IndexOf(Kinds, name));

    /// <summary>
    /// White leaves the colours painted into the mesh by its builder unchanged. Each call makes a
    /// separate material, so altering one object's material does not affect another's.
    /// </summary>
    private static Material Plain(string name) => new(name, Color.White, Textures.Metal);

    /// <summary>
    /// Adds one visible child and returns it, so that callers can attach more to it or move it.
    /// Layers are set on each object by hand throughout this class, which is why the layer is a
    /// parameter here.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, int layer, Vector3 at = default)
    {
        var o = parent.AddChild(name, at);
        o.Layer = layer;
        // Parts on the weapon layer cast no shadow; the same mesh on another layer, such as a
        // thrown grenade or a pickup, does.
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.CastShadows = layer != GameLayers.Weapon; });
        return o;
    }

    // ---- the knife ------------------------------------------------------------------------------

    public const string SlashClip = "Slash";
    public const string StabClip = "Stab";

    /// <summary>The knife in the right hand, point up and ahead, swung by its clips (which move its "Swing" child).</summary>
    public static SceneObject Knife()
    {
        // Three nested objects split the pose. The root holds the hip position, "Swing" belongs to
        // the attack clips, and "Hold" carries the fixed tilt of the fist. Putting the tilt on
        // "Swing" would lose it, because the clips write that object's rotation.
        var weapon = new SceneObject("Weapon_Knife") { Layer = GameLayers.Weapon };
        weapon.Transform.LocalPosition = KnifeHip;
        weapon.Transform.LocalRotation = MathUtil.Euler(KnifeHipRotation);
        var swing = weapon.AddChild("Swing");
        swing.Layer = GameLayers.Weapon;
        // Held in a fist, the blade pointing forward and a little up.
        var hold = swing.AddChild("Hold");
        hold.Layer = GameLayers.Weapon;
        hold.Transform.LocalRotation = MathUtil.Euler(-20f, -6f, -14f);
        Part(hold, "Model", KnifeMesh, Plain("knife"), GameLayers.Weapon);
        // The hands are modelled round KnifeGrip in the knife's own axes, so they sit beside the
        // model under "Hold" with no offset and tilt along with it.
        Part(hold, "Hands", _knifeHands.Value, new Material("hands", Color.White), GameLayers.Weapon);

        weapon.AddComponent<WeaponProceduralKestrin>(p =>
        {
            p.weaponType = WeaponType.Melee;
            p._weaponBobType = AnimationType.Procedural;
            p._weaponSway.moveAmount = -0.6f;
            p._weaponSway.moveSpeed = 6f;
            p._weaponBob.bobStates = WeaponTemplates.WeaponBobStates();
            p._equipSway.equipDuration = 0.25f;
            p._equipSway.equipPositionOffset = new Vector3(0.05f, -0.25f, -0.05f);
            p._equipSway.equipRotationOffset = new Vector3(50f, -10f, 25f);
        });
        var clips = weapon.AddComponent<ClipPlayer>();
        // The clips are registered under SlashClip and StabClip, and the attack entries below
        // refer to them by those same names. An attack added there needs its clip added here.
        clips.AddClip(Slash());
        clips.AddClip(Stab());
        weapon.AddComponent<WeaponMelee>(m =>
        {
            m.WeaponName = KnifeName;
            m.equipSound = SoundBank.Equip;
            m._MeleeAttack.minDamage = 34;
            m._MeleeAttack.maxDamage = 55;
            m._MeleeAnimations._weaponAnimation = clips;
            // With random choice off, the order in which the attacks are added to the list
            // matters: the slash comes first, then the stab.
            m._MeleeAnimations.playRandom = false;
            m._MeleeAnimations._MeleeAnimations.Add(new AttackAnimationClassification { animationClip = SlashClip, attackSound = SoundBank.Swish, attackStartTime = 0.17f });
            m._MeleeAnimations._MeleeAnimations.Add(new AttackAnimationClassification { animationClip = StabClip, attackSound = SoundBank.Swish, attackStartTime = 0.15f });
            // The settings are written through this local, which works because it refers to the
            // component's own object; were the type a struct, the values would land on a copy and
            // be lost. The launcher's shooterProperties are set the same way.
            var range = m._MeleeAttackRange;
            range.AttackDistance = 2.6f;
            range.Angle = 60f;
            range.hitMask = WeaponTemplates.PlayerHitMask;
            range.obstacleMask = WeaponTemplates.PlayerHitMask;
            // The same three tags appear in the particle list below. A new kind of target needs
            // its tag in both places, or it would be hit without a matching effect.
            range.hitTags.AddRange(new[] { GameTags.ShooterAI, GameTags.VorrakZombie, GameTags.Destructible });
            // One blood effect serves both shooters and zombies, so changing it changes the look
            // of hits on either.
            var blood = ImpactEffects.Blood(BloodLook.Gunshot);
            m._MeleeHitParticles.ParticleFX.Add(new HitParticle { Tag = GameTags.ShooterAI, _particle = blood });
            m._MeleeHitParticles.ParticleFX.Add(new HitParticle { Tag = GameTags.VorrakZombie, _particle = blood });
            m._MeleeHitParticles.ParticleFX.Add(new HitParticle { Tag = GameTags.Destructible, _particle = ImpactEffects.Dust });
        });
        return weapon;
    }

    public static readonly Vector3 KnifeHip = new(0.17f, -0.105f, 0.36f);
    public static readonly Vector3 KnifeHipRotation = new(0f, -8f, 0f);

    /// <summary>
    /// Takes the object made by Knife() and keeps its transform, so the weapon has to be built
    /// before its record. The first call may also have to draw the icon.
    /// </summary>
    public static WeaponClassification KnifeRecord(SceneObject weapon) => new()
    {
        WeaponObject = weapon.Transform,
        WeaponType = WeaponType.Melee,
        WeaponName = KnifeName,
        UIIcon = _knifeIcon.Value,
    };

    /// <summary>A slash from right to left: the blade drawn back out to the right, swept across, and brought home.</summary>
    public static AnimationClip Slash()
    {
        // Each curve starts and ends at 0, which returns "Swing" to its rest pose so the next
        // attack can begin without a jump. Sideways, for example, it goes from 0 to 0.09 right, to
        // 0.26 left at time 0.2, and back to 0 at 0.5. Only the last key follows t; the others are
        // absolute times, so a shorter clip needs them moved as well.
        const float t = 0.5f;
        return new AnimationClip(SlashClip, t)
            .SetCurve("Swing", ClipProperty.PositionX, Curve.Flat((0f, 0f), (0.09f, 0.09f), (0.2f, -0.26f), (0.32f, -0.22f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.PositionY, Curve.Flat((0f, 0f), (0.09f, 0.06f), (0.2f, 0.02f), (0.32f, -0.04f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.PositionZ, Curve.Flat((0f, 0f), (0.09f, -0.04f), (0.2f, 0.14f), (0.32f, 0.08f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.EulerX, Curve.Flat((0f, 0f), (0.09f, -10f), (0.2f, 8f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.EulerY, Curve.Flat((0f, 0f), (0.09f, 45f), (0.2f, -70f), (0.32f, -60f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.EulerZ, Curve.Flat((0f, 0f), (0.09f, -30f), (0.2f, 40f), (0.32f, 30f), (t, 0f)));
    }

    /// <summary>A stab: the fist drawn back, driven straight ahead and a little down, and pulled out.</summary>
    public static AnimationClip Stab()
    {
        // The thrust lies between the keys at 0.08 and 0.16, where Z runs from -0.1 to 0.3: 0.4
        // forward in 0.08 of clip time. X moves to -0.1 meanwhile, bringing the blade from its hip
        // position at 0.17 right towards the middle of the view. The curves end at 0 as the
        // slash's do.
        const float t = 0.45f;
        return new AnimationClip(StabClip, t)
            .SetCurve("Swing", ClipProperty.PositionX, Curve.Flat((0f, 0f), (0.08f, 0.02f), (0.16f, -0.1f), (0.28f, -0.08f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.PositionY, Curve.Flat((0f, 0f), (0.08f, 0.03f), (0.16f, 0.04f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.PositionZ, Curve.Flat((0f, 0f), (0.08f, -0.1f), (0.16f, 0.3f), (0.28f, 0.26f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.EulerX, Curve.Flat((0f, 0f), (0.08f, -15f), (0.16f, 30f), (0.28f, 25f), (t, 0f)))
            .SetCurve("Swing", ClipProperty.EulerY, Curve.Flat((0f, 0f), (0.16f, -12f), (t, 0f)));
    }

    /// <summary>A gloved fist closed round a grip at <paramref name="grip"/> (along Z), its sleeve running back and down out of view.</summary>
    private static Mesh FistMesh(Vector3 grip)
    {
        // Every offset below is taken from grip, so moving that one point moves the whole fist and
        // sleeve. The mesh is not cached: each throwing hand builds its own.
        var b = new MeshBuilder();
        b.WithColor(Glove).Box(grip, new Vector3(0.05f, 0.055f, 0.085f));
        b.WithColor(Glove).Box(grip + new Vector3(-0.024f, 0.012f, 0.01f), new Vector3(0.016f, 0.02f, 0.05f)); // thumb over the fingers
        // The four boxes are centred at Z offsets 0.03, 0.01, -0.01 and -0.03. They are 0.018 deep
        // and 0.02 apart, which leaves a 0.002 gap that makes them read as separate fingers.
        for (int i = 0; i < 4; i++)
            b.WithColor(Glove).Box(grip + new Vector3(0.02f, -0.01f, 0.03f - i * 0.02f), new Vector3(0.02f, 0.04f, 0.018f)); // knuckles
        var wrist = grip + new Vector3(0.01f, -0.02f, -0.07f);
        // The cuff ends at the very point where the sleeve below begins, so the two offsets have
        // to change together or a gap opens in the arm. The cuff is 0.07 long, the sleeve about
        // 0.41.
        Limb(b.WithColor(Cuff), wrist, wrist + new Vector3(0.02f, -0.03f, -0.06f), 0.055f);
        Limb(b.WithColor(Sleeve), wrist + new Vector3(0.02f, -0.03f, -0.06f), wrist + new Vector3(0.12f, -0.2f, -0.42f), 0.08f);
        return b.Build("fist");
    }

    private static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float thickness)
    {
        // Places a box midway between the two points, makes its Z side as long as their distance
        // and turns Z along the line between them.
        var d = to - from;
        // Points closer than 0.00001 give no usable direction to turn the box along, so nothing is
        // added. The limit is squared because it is compared with a squared length.
        if (d.LengthSquared() < 1e-10f) return;
        b.Box((from + to) / 2f, new Vector3(thickness, thickness, d.Length()), MathUtil.LookRotation(d));
    }

    // ---- the launcher and its rockets -------------------------------------------------------------

    public static readonly Vector3 LauncherHip = new(0.2f, -0.15f, 0.4f);

    /// <summary>The launcher's pistol grip and its trigger, and the fore grip the other hand holds (its model's axes).</summary>
    internal static readonly GunHands.GripFrame LauncherGrip = new(new Vector3(0f, -0.035f, -0.006f), 12f, 0.11f, 0.044f, 0.032f);
    /// <summary>
    /// Given in the axes of ArmouryModels.Launcher, whose trigger is a small box centred at (0, 0,
    /// 0.035). If the model's trigger moves, this point has to follow or the finger will miss it.
    /// </summary>
    internal static readonly Vector3 LauncherTrigger = new(0f, -0.006f, 0.037f);
    /// <summary>
    /// The centre and the 8 degree tilt repeat those of the fore grip box in
    /// ArmouryModels.Launcher, so a change to the model must be copied here.
    /// </summary>
    internal static readonly GunHands.GripFrame LauncherForeGrip = new(new Vector3(0f, -0.015f, 0.26f), 8f, 0.08f, 0.035f, 0.03f);

    /// <summary>The knife's handle as the fist closes round it: up the handle towards the blade, the edge where the fingers are.</summary>
    internal static readonly GunHands.GripFrame KnifeGrip = new(new Vector3(0f, -0.004f, -0.058f), 90f, 0.1f, 0.03f, 0.028f);

    /// <summary>The launcher on the right shoulder, firing rockets from the pool "Bullet".</summary>
    public static SceneObject Launcher()
    {
        var weapon = new SceneObject("Weapon_Launcher") { Layer = GameLayers.Weapon };
        weapon.Transform.LocalPosition = LauncherHip;
        Part(weapon, "Model", LauncherMesh, Plain("launcher"), GameLayers.Weapon);
        Part(weapon, "Hands", _launcherHands.Value, new Material("hands", Color.White), GameLayers.Weapon);
        // Height 0.07 is the axis of the tube in the model, and 0.6 lies just past its mouth at
        // 0.56. The aim below subtracts the hip offset to find the view's centre line in the
        // weapon's own axes: (-0.2, 0.15, 25) minus this point gives (-0.2, 0.08, 24.4), about
        // half a degree to the left and a fifth of a degree up. This holds while the weapon's root
        // has no rotation; moving LauncherHip adjusts the aim by itself.
        var muzzleAt = new Vector3(0f, 0.07f, 0.6f);
        var muzzle = weapon.AddChild("Muzzle", muzzleAt);
        muzzle.Layer = GameLayers.Weapon;
        // The rocket is pushed along the muzzle: aimed to cross the middle of the view 25 m out.
        muzzle.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-LauncherHip.X, -LauncherHip.Y, 25f) - muzzleAt));

        weapon.AddComponent<WeaponProceduralKestrin>(p =>
        {
            p.weaponType = WeaponType.Shooter;
            p._weaponBobType = AnimationType.Procedural;
            p._weaponSway.moveAmount = -1f;
            p._weaponSway.moveSpeed = 3.5f;
            p._weaponBob.bobStates = WeaponTemplates.WeaponBobStates();
            // The launcher has no ClipPlayer, so its bob, reload and recoil are all set to
            // Procedural and shaped by the offsets and factors given here.
            p._weaponReload._ReloadType = AnimationType.Procedural;
            p._weaponReload.reloadDuration = 0.8f;
            p._weaponReload.ReloadPositionOffset = new Vector3(0.02f, -0.16f, -0.08f);
            p._weaponReload.ReloadRotationOffset = new Vector3(-20f, 0f, 18f);
            p._equipSway.equipDuration = 0.5f;
            p._equipSway.equipPositionOffset = new Vector3(0.05f, -0.3f, -0.1f);
            p._equipSway.equipRotationOffset = new Vector3(35f, -15f, 15f);
        });
        weapon.AddComponent<WeaponShooter>(s =>
        {
            s.WeaponName = LauncherName;
            s.ShootingType = ShootingType.Projectile;
            var shoot = s.shooterProperties;
            shoot.hitMask = WeaponTemplates.PlayerHitMask;
            shoot.ShootRange = 300f;
            shoot.HearRange = 35f;
            shoot.fireRate = 1.2f;
            // Rockets are asked for by pool name, not by template, so a pool has to exist under
            // RocketPool and be filled with Rocket for the launcher to fire.
            shoot.ProjectileName = RocketPool;
            shoot.ProjectileForce = 70f;
            shoot.shakeCamera = true;
            shoot.shakeAmount = 1.2f;
            s.addForceProperties.forceAmount = 400f;
            s.bulletHitProperties.minDamage = 160;
            s.bulletHitProperties.maxDamage = 220;
            s.bulletHitProperties.hits = ImpactEffects.PlayerHits();
            s.muzzleProperties.muzzleFlash = ImpactEffects.MuzzleFlash(MuzzleFlashLook.Gun(2.4f));
            s.muzzleProperties.muzzleFlashLocation = muzzle.Transform;
            s.recoilProperties.RecoilType = AnimationType.Procedural;
            s.recoilProperties.recoilPositionFactor = 0.09f;
            s.recoilProperties.recoilRotationFactor = 1.5f;
            s.recoilProperties.speed = 0.3f;
            s.weaponSoundProperties.fireSound = SoundBank.RocketLaunch;
            s.weaponSoundProperties.reloadSound = SoundBank.Reload;
            s.weaponSoundProperties.emptySound = SoundBank.EmptyClick;
            s.weaponSoundProperties.equipSound = SoundBank.Equip;
            s.ironSightProperties.useIronsight = false;
        });
        return weapon;
    }

    /// <summary>
    /// Expects the object made by Launcher() and stores its transform. Ammo and Capacity are set
    /// here and not on the weapon component, so the starting supply is changed in this record.
    /// </summary>
    public static WeaponClassification LauncherRecord(SceneObject weapon) => new()
    {
        WeaponObject = weapon.Transform,
        WeaponType = WeaponType.Shooter,
        Ammo = 8,
        Capacity = 1,
        WeaponName = LauncherName,
        UIIcon = _launcherIcon.Value,
    };

    /// <summary>One rocket: a light body with no gravity pushed by its motor, a trigger nose, a smoke trail.</summary>
    public static readonly Template Rocket = new("Rocket", () =>
    {
        var o = new SceneObject("Rocket") { Layer = GameLayers.Thrown };
        // The body starts out kinematic, so forces do not move it until that is switched off. With
        // rotation frozen, contacts and drag cannot turn the nose away from the line of flight.
        o.AddComponent<RigidBody>(b => { b.Mass = 1f; b.UseGravity = false; b.IsKinematic = true; b.Drag = 0.4f; b.FreezeRotation = true; });
        // As a trigger the sphere reports an overlap without bouncing the rocket off what it
        // meets.
        o.AddComponent<SphereCollider>(c => { c.Radius = 0.07f; c.IsTrigger = true; });
        var model = Part(o, "Model", RocketMesh, Plain("rocket"), GameLayers.Thrown);
        // The trail hangs from the model and not from the root, so it follows whatever is done to
        // the model. At -0.27 it sits just behind the nozzle, which ends at -0.261.
        var trail = model.AddChild("Trail", new Vector3(0f, 0f, -0.27f));
        trail.AddComponent<ParticleEmitter>(e =>
        {
            e.Loop = true;
            e.Rate = 60f;
            e.BurstCount = 0;
            e.PlayOnCreate = true;
            e.LifetimeMin = 0.4f; e.LifetimeMax = 0.9f;
            e.SpeedMin = 0.2f; e.SpeedMax = 0.8f;
            e.SpreadAngle = 180f;
            e.SizeMin = 0.08f; e.SizeMax = 0.16f;
            e.EndSizeFactor = 3f;
            e.StartColor = new Color(0.85f, 0.8f, 0.72f, 0.7f);
            e.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
            e.Blend = ParticleBlend.Alpha;
            // At 60 particles a second living up to 0.9 seconds, about 54 can be alive at once, so
            // the cap does not thin the smoke. Raising the rate or the lifetime means raising this
            // too.
            e.MaxParticles = 60;
        });
        // A second emitter on the same object adds a short additive flame inside the smoke; its
        // particles live 0.12 seconds at most, so it stays close to the nozzle.
        trail.AddComponent<ParticleEmitter>(e =>
        {
            e.Loop = true;
            e.Rate = 40f;
            e.BurstCount = 0;
            e.PlayOnCreate = true;
            e.LifetimeMin = 0.05f; e.LifetimeMax = 0.12f;
            e.SpeedMin = 0.5f; e.SpeedMax = 1.5f;
            e.SpreadAngle = 20f;
            e.SizeMin = 0.05f; e.SizeMax = 0.09f;
            e.StartColor = new Color(1f, 0.8f, 0.4f);
            e.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
            e.Blend = ParticleBlend.Additive;
            e.MaxParticles = 12;
        });
        o.AddComponent<WeaponProjectile>(p =>
        {
            p.model = model.Transform;
            // Explosion is declared after this template, so the factory must not run until the
            // class has finished initialising, or the field would still be unset.
            p.burstEffect = Explosion;
            p.burstSound = SoundBank.Explosion;
        });
        // Uses the same mask as the launcher's hitMask and the knife, so what counts as hittable
        // for the player is changed in one place.
        o.AddComponent<DontGoThroughThings>(d => d.layerMask = WeaponTemplates.PlayerHitMask);
        return o;
    });

    /// <summary>A blast: a flash, a ball of fire, flying sparks and a rolling cloud of smoke.</summary>
    public static readonly Template Explosion = new("Explosion", () => ImpactEffects.Explosion("Explosion", 1.8f, lingering: 0f, playOnCreate: true));

    // ---- throwables -----------------------------------------------------------------------------

    /// <summary>Layers a blast looks for what it reaches: everything solid, the player included, no sensors or markers.</summary>
    public static int BlastMask => LayerMask.AllExcept(GameLayers.IgnoreRaycast, GameLayers.Weapon, GameLayers.Markers, GameLayers.ZombieSensor,
        GameLayers.PlayerSensor, GameLayers.ShooterAISensor, GameLayers.AwarenessTrigger, GameLayers.Destination);

    /// <summary>What shields a character from a blast: solid scenery and bodies, never the player's hands or thrown items.</summary>
    public static int ShieldMask => LayerMask.AllExcept(GameLayers.IgnoreRaycast, GameLayers.Player, GameLayers.Weapon, GameLayers.Markers, GameLayers.ZombieSensor,
        GameLayers.PlayerSensor, GameLayers.ShooterAISensor, GameLayers.AwarenessTrigger, GameLayers.Destination, GameLayers.Thrown);

    /// <summary>The launched item of one kind.</summary>
    public static Template Item(string kind) => new(kind, () =>
    {
        // Worked out inside the factory and captured by the lambdas below, where 1 means the
        // sticky grenade and 2 the sound attractor.
        int k = KindIndex(kind);
        var o = new SceneObject(kind) { Layer = GameLayers.Thrown };
        // The sticky grenade has no bounce so that it does not spring away from what it touches;
        // the other two keep a quarter.
        o.AddComponent<RigidBody>(b => { b.Mass = 0.45f; b.Bounciness = k == 1 ? 0f : 0.25f; b.Friction = 0.8f; b.AngularDrag = 1.5f; b.Drag = 0.05f; });
        o.AddComponent<SphereCollider>(c => { c.Radius = k == 2 ? 0.05f : 0.045f; c.Center = new Vector3(0f, 0.005f, 0f); });
        Part(o, "Model", ItemMesh(k), Plain(kind), GameLayers.Thrown);
        var trail = o.AddChild("Trail");
        trail.AddComponent<ParticleEmitter>(e =>
        {
            e.Loop = true;
            e.Rate = 25f;
            e.BurstCount = 0;
            e.PlayOnCreate = true;
            e.LifetimeMin = 0.3f; e.LifetimeMax = 0.5f;
            e.SpeedMin = 0f; e.SpeedMax = 0.2f;
            e.SizeMin = 0.02f; e.SizeMax = 0.04f;
            e.StartColor = k == 2 ? new Color(1f, 0.3f, 0.2f, 0.8f) : new Color(0.9f, 0.9f, 0.85f, 0.4f);
            e.EndColor = new Color(1f, 1f, 1f, 0f);
            e.Blend = k == 2 ? ParticleBlend.Additive : ParticleBlend.Alpha;
            // 25 particles a second for at most 0.5 seconds makes about 13 alive, within this cap.
            e.MaxParticles = 16;
        });
        o.AddComponent<ThrowableItem>(t =>
        {
            t.ItemName = kind;
            t.affectRadius = k == 2 ? 9f : 8f;
            // The two masks differ in two layers: the blast can reach Player and Thrown, while the
            // shield mask leaves both out. A player or another thrown item therefore does not act
            // as cover for whoever stands behind it.
            t._hitMask = BlastMask;
            t._obstacleMask = ShieldMask;
            t.DetonateFX = Explosion;
            t.DetonateSFX = SoundBank.Explosion;
            t.forceAmtOnRigidbodies = 12f;
            t.KillAllNearby = true;
            t.destroyObjectOnDetonate = true;
            // Goes together with the Player layer being part of BlastMask; without that layer the
            // blast would not find the player at all.
            t.canHitOurself = true;
            // Comes last so that a kind's own values replace the shared ones set above. The
            // grenade ends with a delay of 3, the sticky grenade with 2.5, and the sound attractor
            // with 9 and a radius of 14.
            switch (k)
            {
                case 0: t.DetonateDelay = 3f; break;
                case 1: t.isSticky = true; t.DetonateDelay = 2.5f; break;
                default:
                    t.isSoundAttractor = true;
                    t.AttractSoundSFX = SoundBank.Beeper;
                    t.affectRadius = 14f;
                    t.DetonateDelay = 9f;
                    break;
            }
        });
        return o;
    });

    /// <summary>The throwing hand for one kind, on the weapon camera: the item in a fist and the throw clip.</summary>
    public static SceneObject ThrowingHand(string kind, Transform weaponCamera)
    {
        int k = KindIndex(kind);
        var hand = new SceneObject("Throw_" + kind.Replace(' ', '_')) { Layer = GameLayers.Weapon };
        // Parented without keeping the world pose, so the position set next is measured from the
        // weapon camera and the hand stays fixed in the view.
        hand.Transform.SetParent(weaponCamera, keepWorld: false);
        hand.Transform.LocalPosition = new Vector3(0.16f, -0.26f, 0.4f);
        // The throw clip writes the position of "Arm", so the hand's resting offset has to stay on
        // the root above it. Fist and item are both children of "Arm" and move as one.
        var arm = hand.AddChild("Arm");
        arm.Layer = GameLayers.Weapon;
        Part(arm, "Fist", FistMesh(new Vector3(0f, -0.02f, -0.02f)), new Material("hands", Color.White), GameLayers.Weapon);
        // Kept as an object of its own, apart from the fist, so that WeaponThrowable can deal with
        // the held item without touching the hand.
        var item = Part(arm, "Item", ItemMesh(k), Plain(kind), GameLayers.Weapon, new Vector3(0f, 0.02f, 0.02f));
        var clips = hand.AddComponent<ClipPlayer>();
        clips.AddClip(ThrowClip());
        hand.AddComponent<WeaponThrowable>(w =>
        {
            w.ItemName = kind;
            w.WeaponObject = hand;
            w.ItemRenderer = item;
            w._Animation = clips;
            w.AnimationNormalizedTime = 0.42f;
        });
        return hand;
    }

    public const string ThrowClipName = "Generic-Throw";

    /// <summary>The throw: the arm comes up and back over the shoulder, whips forward (letting go), and drops away.</summary>
    public static AnimationClip ThrowClip()
    {
        // Unlike the knife's clips this one does not begin or end at rest: the arm enters from
        // 0.25 below and leaves 0.35 below. As there, only the final keys follow t.
        const float t = 0.75f;
        return new AnimationClip(ThrowClipName, t)
            .SetCurve("Arm", ClipProperty.PositionY, Curve.Flat((0f, -0.25f), (0.2f, 0.12f), (0.42f, 0.16f), (0.55f, 0.0f), (t, -0.35f)))
            .SetCurve("Arm", ClipProperty.PositionZ, Curve.Flat((0f, -0.05f), (0.2f, -0.14f), (0.42f, 0.16f), (0.55f, 0.2f), (t, 0.05f)))
            .SetCurve("Arm", ClipProperty.PositionX, Curve.Flat((0f, 0.05f), (0.2f, 0.06f), (0.42f, -0.04f), (t, 0f)))
            .SetCurve("Arm", ClipProperty.EulerX, Curve.Flat((0f, 20f), (0.2f, -50f), (0.42f, 25f), (0.55f, 40f), (t, 30f)));
    }

    /// <summary>The player's stacks to start a level with: three grenades, two sticky ones and one sound attractor.</summary>
    public static List<Throwables> StartingStacks(Transform weaponCamera) => new()
    {
        Stack(Grenade, 3, weaponCamera),
        Stack(StickyGrenade, 2, weaponCamera),
        Stack(SoundAttractor, 1, weaponCamera),
    };

    /// <summary>
    /// Creates the throwing hand under the camera straight away, not when it is first used, so
    /// calling StartingStacks twice for one camera would leave two sets of hands there. The item to
    /// launch is only a template at this point.
    /// </summary>
    private static Throwables Stack(string kind, int count, Transform weaponCamera) => new()
    {
        ItemName = kind,
        Throwable = ThrowingHand(kind, weaponCamera).GetComponent<WeaponThrowable>(),
        _ThrowableItem = Item(kind),
        _ThrowForce = kind == SoundAttractor ? 18f : 16f,
        _ItemQuantity = count,
        _ItemIcon = ItemIcon(KindIndex(kind)),
    };

    /// <summary>The "Picked …" line that rises over the middle of the screen.</summary>
    public static readonly Template PickupText = new("PickupText", () =>
    {
        var o = new SceneObject("PickupText");
        // Both anchors lie on the same point, so the line keeps its size of 500 by 36 at any
        // screen size instead of stretching.
        o.AddComponent<WidgetRect>(r => { r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f); r.Pivot = new Vector2(0.5f, 0.5f); r.SizeDelta = new Vector2(500, 36); });
        o.AddComponent<Text>(t => { t.FontSize = 26f; t.Color = UiKit.Gold; t.Shadow = true; t.Bold = true; });
        return o;
    });

    // ---- what the levels put down ---------------------------------------------------------------

    /// <summary>A throwable lying on the ground, glowing faintly and turning so it catches the eye.</summary>
    public static SceneObject Pickup(string name, string kind)
    {
        int k = KindIndex(kind);
        var o = new SceneObject(name);
        // The trigger is on the root, so the model's scale and spin do not affect it. With radius
        // 0.7 around height 0.4 it reaches from 0.3 below the pickup's origin to 1.1 above.
        o.AddComponent<SphereCollider>(c => { c.Radius = 0.7f; c.Center = new Vector3(0f, 0.4f, 0f); c.IsTrigger = true; });
        var model = Part(o, "Model", ItemMesh(k), new Material(kind + " pickup", Color.White, Textures.Metal) { Emission = new Color(0.12f, 0.1f, 0.05f) }, GameLayers.Default, new Vector3(0f, 0.25f, 0f));
        model.Transform.LocalScale = Vector3.One * 1.6f;
        model.AddComponent<Spin>();
        o.AddComponent<ThrowableItem_Pickup>(p => { p.itemName = kind; p.pickupSound = SoundBank.Pickup; });
        return o;
    }

    /// <summary>A loose wooden crate that blasts and rockets throw about.</summary>
    public static SceneObject LooseCrate(string name, float size)
    {
        var o = new SceneObject(name);
        // Mass grows with the edge length and not with the volume: an edge of 0.5 weighs 4 and an
        // edge of 2 weighs 16. Large crates are therefore light for their size and easily thrown.
        o.AddComponent<RigidBody>(b => { b.Mass = 8f * size; b.Friction = 0.7f; });
        // Collider and mesh are both centred on the origin, so a crate resting on the ground has
        // its position half its size above it.
        o.AddComponent<BoxCollider>(c => c.Size = Vector3.One * size);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One * size, null, 0.8f).Build("loose_crate_" + size); r.Material = LevelBuilder.MaterialFor(Surface.Wood); });
        return o;
    }
}

/// <summary>Turns its object slowly about the vertical, as a pickup does.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// At 90 a full turn takes four seconds; a negative value turns the other way.
    /// </summary>
    public float degreesPerSecond = 90f;

    /// <summary>
    /// Multiplying by the frame time keeps the speed the same at any frame rate. The new turn
    /// stands on the left of the product, so it is applied after the existing rotation, about the
    /// parent's vertical axis, and a tilted object keeps its tilt as it turns.
    /// </summary>
    protected override void OnFrame() => Transform.LocalRotation = MathUtil.Euler(0f, degreesPerSecond * Time.FrameDelta, 0f) * Transform.LocalRotation;
}
