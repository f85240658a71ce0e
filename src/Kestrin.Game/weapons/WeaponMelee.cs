using System.Collections;
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>A melee weapon's damage and cooldown.</summary>
public sealed class MeleeAttackProperties
{
    public int maxDamage = 15;
    public int minDamage = 5;
    /// <summary>Seconds between swings; each swing sets it to the length of its clip.</summary>
    public float attackDelay = 2f;
    public float attackTimer;
    public bool canAttack;
    /// <summary>The current swing has dealt its damage.</summary>
    public bool hasAttacked;

    /// <summary>The first swing is there at once.</summary>
    public void Initialize()
    {
        canAttack = true;
        attackTimer = attackDelay;
    }

    /// <summary>
    /// One frame of the cooldown: held while the inventory is open or a weapon swings in or out, running otherwise;
    /// at its end the next swing is allowed.
    /// </summary>
    public void canWeAttack(bool inventoryHeld, bool equipping, float frameTime)
    {
        if (inventoryHeld)
        {
            canAttack = false;
            return;
        }
        if (attackTimer < attackDelay)
        {
            attackTimer += frameTime;
            canAttack = false;
        }
        else
        {
            hasAttacked = false;
            canAttack = true;
        }
        if (equipping) canAttack = false;
    }

    /// <summary>
    /// A whole number above <see cref="minDamage"/> up to and including <see cref="maxDamage"/>; exactly the value
    /// when the two are equal (and the maximum when they are the wrong way round).
    /// </summary>
    public int RollDamage(Random random) => maxDamage > minDamage ? random.Next(minDamage + 1, maxDamage + 1) : maxDamage;
}

/// <summary>One attack: a clip of the weapon's clip player, its sound, and when in the clip the blow lands.</summary>
public sealed class AttackAnimationClassification
{
    public string animationClip = "";
    public AudioClip? attackSound;
    /// <summary>Seconds from the start of the clip to the blow.</summary>
    public float attackStartTime = 0.15f;

    public void PlayAttackSound(Transform weapon)
    {
        if (attackSound == null)
        {
            Log.Write("No audio clip assigned for the animation" + animationClip);
            return;
        }
        weapon.Owner.Runtime?.Audio.PlayAt(attackSound, weapon.Position);
    }
}

/// <summary>The attack clips of a melee weapon, played at random or in turn.</summary>
public sealed class MeleeAttackAnimationProperties
{
    public ClipPlayer? _weaponAnimation;
    public bool playRandom = true;
    public float currentClipLength;
    public float currentAttackStartTime;
    public string currentClipPlayed = "";
    public List<AttackAnimationClassification> _MeleeAnimations = new();
    public bool isAnimated;
    /// <summary>The clip played last (at random), or the next one to play (in turn).</summary>
    public int lastPlayedAnimation;
    public WeaponMelee? _weapon;

    public void Initialize(WeaponMelee _wm)
    {
        _weapon = _wm;
        isAnimated = _MeleeAnimations.Count > 0;
    }

    public void PlayAttackAnimation(Random random)
    {
        int count = _MeleeAnimations.Count;
        if (count == 0) return;
        if (lastPlayedAnimation >= count) lastPlayedAnimation = 0;
        if (_weaponAnimation != null && _weaponAnimation.IsPlaying(_MeleeAnimations[lastPlayedAnimation].animationClip)) return;
        if (playRandom)
        {
            int index = random.Next(count);
            lastPlayedAnimation = index;
            Play(index);
        }
        else if (lastPlayedAnimation < count - 1)
        {
            Play(lastPlayedAnimation);
            lastPlayedAnimation++;
        }
        else
        {
            Play(lastPlayedAnimation);
            lastPlayedAnimation = 0;
        }
    }

    /// <summary>Starts attack <paramref name="index"/> from its beginning, replacing what plays; the cooldown becomes its length.</summary>
    public void Play(int index)
    {
        var entry = _MeleeAnimations[index];
        _weaponAnimation?.Play(entry.animationClip);
        if (_weapon != null) entry.PlayAttackSound(_weapon.Transform);
        currentAttackStartTime = entry.attackStartTime;
        currentClipPlayed = entry.animationClip;
        currentClipLength = _weaponAnimation?.Length(entry.animationClip) ?? 0f;
        if (_weapon != null) _weapon._MeleeAttack.attackDelay = currentClipLength;
    }
}

/// <summary>Who a swing can reach: targets of the listed tags in a short cone ahead of the view, with nothing in between.</summary>
public sealed class MeleeAttackFOVProperties
{
    public int hitMask = LayerMask.DefaultQuery;
    public int obstacleMask = LayerMask.DefaultQuery;
    public float AttackDistance = 3.0f;
    /// <summary>The whole cone, in degrees.</summary>
    public float Angle = 35.0f;
    public List<string> hitTags = new();
    public List<Transform> visibleTargets = new();
    public KestrinFPSController? _controller;
    public Transform? _mainCamera;

    private readonly List<Collider> _found = new();

    public void Initialize(KestrinFPSController? _c)
    {
        _controller = _c;
        _mainCamera = _c != null ? Camera.Main(_c.Runtime)?.Transform : null;
    }

    /// <summary>Fills <see cref="visibleTargets"/> with what a swing would hit now.</summary>
    public void SearchAttackTargets(PhysicsWorld physics)
    {
        visibleTargets.Clear();
        if (_controller == null || _controller.IsDestroyed) return;
        var self = _controller.Transform;
        var eye = _mainCamera != null && !_mainCamera.Owner.IsDestroyed ? _mainCamera : self;
        var origin = self.Position;
        physics.OverlapSphere(origin, AttackDistance, _found, hitMask, QueryTriggers.Ignore);
        foreach (var c in _found)
        {
            if (c.IsDestroyed) continue;
            var target = c.Transform;
            if (!CheckAsTarget(target.Owner.Tag) || visibleTargets.Contains(target)) continue;
            var to = target.Position - origin;
            float distance = to.Length();
            // The sphere finds a body whose edge is in reach; the target itself must be.
            if (distance > AttackDistance) continue;
            var direction = distance > 1e-5f ? to / distance : eye.Forward;
            if (!(MathUtil.Angle(eye.Forward, direction) < Angle / 2f)) continue;
            // The target's own body and the swinger's do not stand in the way.
            if (!Sight.ClearLine(physics, eye.Position, eye.Position + direction * distance, target.Owner, obstacleMask, self)) continue;
            visibleTargets.Add(target);
        }
        _found.Clear();
    }

    public bool CheckAsTarget(string _targetTag)
    {
        foreach (var t in hitTags)
            if (t == _targetTag) return true;
        return false;
    }
}

/// <summary>A hit effect for targets of one tag.</summary>
public sealed class HitParticle
{
    public string Tag = "";
    public Template? _particle;
}

/// <summary>The effects a melee blow leaves on what it hits, by tag.</summary>
public sealed class MeleeHitParticleFX
{
    public List<HitParticle> ParticleFX = new();

    /// <summary>How long a copy stays before it is cleared away.</summary>
    public const float EffectLifetime = 2f;

    public void SpawnParticleAtTarget(Transform target, string Tag)
    {
        var runtime = target.Owner.Runtime;
        if (runtime == null) return;
        foreach (var p in ParticleFX)
        {
            if (p.Tag != Tag || p._particle == null) continue;
            var copy = runtime.Instantiate(p._particle, parent: target);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalEulerAngles = Vector3.Zero;
            copy.GetComponent<ParticleEmitter>()?.Play();
            runtime.Destroy(copy, EffectLifetime);
        }
    }
}

/// <summary>
/// A knife, machete or axe in the player's hands. The fire input plays one of its attack clips; at the clip's
/// attack moment every target in a short cone ahead of the view takes one roll of damage, once per swing, with the
/// hit effect at the target's head. The next swing waits for the clip to end.
/// </summary>
public sealed class WeaponMelee : Component
{
    public string WeaponName = "Knife";
    public int Weapon_ID;
    public MeleeAttackProperties _MeleeAttack = new();
    public MeleeAttackAnimationProperties _MeleeAnimations = new();
    public MeleeAttackFOVProperties _MeleeAttackRange = new();
    public MeleeHitParticleFX _MeleeHitParticles = new();
    public RecoilSpring recoilProperties = new();
    public KestrinFPSController? _controller;
    public AudioClip? equipSound;

    private bool _ready;
    private TimedRoutine? _swing;

    /// <summary>How many swings have dealt their blow (whether or not anything was in reach).</summary>
    public int BlowsDealt { get; private set; }

    protected override void OnStart() => StartRoutine(StartRoutine());

    private IEnumerator StartRoutine()
    {
        yield return Wait.EndOfFrame;
        _controller = GetComponentInParent<KestrinFPSController>(includeInactive: true) ?? KestrinFPSController.Instance;
        _MeleeAttack.Initialize();
        _MeleeAttackRange.Initialize(_controller);
        if (_MeleeAnimations._weaponAnimation == null) _MeleeAnimations._weaponAnimation = GetComponent<ClipPlayer>();
        _MeleeAnimations.Initialize(this);
        var procedural = GetComponent<WeaponProceduralKestrin>();
        recoilProperties.Initialize(Transform, null, procedural);
        recoilProperties.defRot = Transform.LocalEulerAngles;
        if (procedural != null && equipSound != null)
        {
            procedural._equipSway.equipSound = equipSound;
            procedural._equipSway.weaponSoundProperties = new WeaponSounds { source = Object.AddComponent<AudioSource>(), runtime = Runtime };
        }
        _ready = true;
    }

    protected override void OnFrame()
    {
        if (!_ready || _controller == null || _controller.IsDestroyed || !_MeleeAnimations.isAnimated) return;
        var ammo = gc_AmmoManager.Instance;
        // Only the weapon in the hands swings, and a dead player's held buttons do nothing.
        if (ammo != null && ammo._currentWeapon != Transform) return;
        if (_controller.IsDead) return;
        _MeleeAttackRange.SearchAttackTargets(Runtime.Physics);
        if (!(ammo?.isEquipping ?? false)) recoilProperties.returnToRot_Melee(); // the equip swing owns the pose meanwhile
        var inputs = _controller.Inputs;
        _MeleeAttack.canWeAttack(inputs.inventoryInput, ammo?.isEquipping ?? false, Time.FrameDelta);
        if (ammo is { isThrowing: true }) _MeleeAttack.canAttack = false;
        if (inputs.shootInput && _MeleeAttack.canAttack) Attack();
    }

    // Put away mid-swing, the swing ends there: a blow that had not landed never does.
    protected override void OnDisable()
    {
        StopRoutine(_swing);
        _swing = null;
    }

    public void Attack()
    {
        _MeleeAttack.attackTimer = 0f;
        _MeleeAttack.canAttack = false;
        _MeleeAnimations.PlayAttackAnimation(Runtime.Random);
        StopRoutine(_swing);
        _swing = StartRoutine(PrepareForAttack());
    }

    /// <summary>One swing: the blow lands on the first frame at or after the attack moment, once.</summary>
    public IEnumerator PrepareForAttack()
    {
        float elapsed = 0f;
        while (elapsed < _MeleeAnimations.currentClipLength)
        {
            if (elapsed >= _MeleeAnimations.currentAttackStartTime && !_MeleeAttack.hasAttacked) ApplyDamage();
            elapsed += Time.FrameDelta;
            yield return null;
        }
    }

    /// <summary>The blow: a fresh roll for every target in reach, through the damage table, and the hit effect.</summary>
    public void ApplyDamage()
    {
        _MeleeAttack.hasAttacked = true;
        BlowsDealt++;
        var attacker = _controller != null && !_controller.IsDestroyed ? _controller.Object : Object;
        var from = _MeleeAttackRange._mainCamera ?? Transform;
        foreach (var target in _MeleeAttackRange.visibleTargets.ToArray())
        {
            if (target.Owner.IsDestroyed) continue;
            int damage = _MeleeAttack.RollDamage(Runtime.Random);
            string tag = target.Owner.Tag;
            var at = tag == GameTags.Destructible ? target : HeadOf(target);
            var way = target.Position - from.Position;
            way = way.LengthSquared() > 1e-10f ? Vector3.Normalize(way) : Vector3.Zero;
            var struck = BulletHits.GiveDamage(target.Owner, new DamageHit(damage, attacker, Object, DamageSource.Melee, at.Position, way));
            if (struck != HitKind.None) _MeleeHitParticles.SpawnParticleAtTarget(at, tag);
        }
    }

    /// <summary>
    /// Where a blow shows on a target: the head bone of its figure's animator, or the target's own transform when
    /// it has no figure (a box, a prop, a turret).
    /// </summary>
    public static Transform HeadOf(Transform target)
    {
        var animator = target.Owner.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator == null || string.IsNullOrEmpty(animator.HeadBone)) return target;
        return target.Owner.FindDescendant(animator.HeadBone)?.Transform ?? target;
    }
}
