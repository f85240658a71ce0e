using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// Finding something to shoot (in a cone, within range, with a clear line) and, while firing, facing it and
/// shooting in bursts until the magazine is empty, then asking for a reload.
/// </summary>
public sealed class ShooterAIAttackBehaviour : ShooterAIBehaviour
{
    // Attack targets: at most one is set at a time.
    public KestrinFPSController? Player;
    public ShooterAIStateManager? ShooterAI;
    /// <summary>A zombie to shoot: one that bit this soldier, or one seen.</summary>
    public Vorrak.VorrakZombieStateManager? Zombie;

    public float AttackDistance = 10.0f;
    /// <summary>Full width of the attack cone, degrees; 0 never attacks.</summary>
    public float Angle;
    public float SearchIterationTime = 0.25f;
    /// <summary>Layers searched for attack targets.</summary>
    public int targetMask;
    /// <summary>Layers that block the line of fire.</summary>
    public int obstacleMask;
    /// <summary>Seconds between bursts.</summary>
    public float FireDelay = 1.0f;
    /// <summary>Shots in one burst (1: single shots every <see cref="FireDelay"/>).</summary>
    public int burstLength = 1;
    /// <summary>Seconds between the shots of a burst: the fire rate.</summary>
    public float burstInterval = 0.12f;
    /// <summary>True while the reload clip plays: the animator's "isReloading", read by every attack step.</summary>
    public bool isReloading;
    /// <summary>A shot or a reload request was made and the next one waits for <see cref="_timer"/>.</summary>
    public bool hasAttacked;
    /// <summary>Seconds until the next shot may go.</summary>
    public float _timer;
    /// <summary>Shots fired so far in the current burst.</summary>
    public int _burstShots;
    public List<Transform> visibleTargets = new();
    /// <summary>Where the attack target stood when last seen with a clear line.</summary>
    public Vector3 lastSeenPosition;

    private readonly List<Collider> _found = new();

    public bool HasTarget => Player.Exists() || ShooterAI.Exists() || (Zombie.Exists() && !Zombie!.IsDead);

    /// <summary>The current attack target's object, if any.</summary>
    public SceneObject? TargetObject => Player.Exists() ? Player.Object : ShooterAI.Exists() ? ShooterAI.Object : Zombie.Exists() && !Zombie.IsDead ? Zombie.Object : null;

    public void ClearTargets()
    {
        Player = null;
        ShooterAI = null;
        Zombie = null;
    }

    /// <summary>A look every <see cref="SearchIterationTime"/>, the first after <paramref name="phase"/> (0 to 1) of it.</summary>
    public System.Collections.IEnumerator FindTargetsWithDelay(float phase = 1f)
    {
        yield return Wait.Seconds(SearchIterationTime * Math.Clamp(phase, 0f, 1f));
        while (true)
        {
            SearchAttackTargets();
            yield return Wait.Seconds(SearchIterationTime);
        }
    }

    /// <summary>
    /// One search. The nearest hostile with a clear line becomes the attack target and the soldier fires; one
    /// behind cover keeps the soldier chasing; a target that got away is searched for where it was last seen.
    /// </summary>
    /// <remarks>
    /// Why the search weighs everything it meets before it decides, instead of letting each candidate set the state
    /// in turn (so that the last one met would win):
    /// <list type="bullet">
    /// <item>The order candidates are met in is the physics world's, which has nothing to do with the fight. Taken in
    /// turn, a soldier with a clear shot at the player would stop and chase whenever some other hostile behind a wall
    /// happened to be met after the player, and fire again at the next search: firing and running by turns, and
    /// differently from one level layout to the next. Here a clear line always wins, the nearest clear target is the
    /// one shot, and a blocked line only matters when nothing is clear.</item>
    /// <item>A blocked line alone turns the soldier to a chase only when it has something to chase; otherwise the chase
    /// would end at once with no target and the soldier would be left standing.</item>
    /// <item>A target that is no longer in the clear is let go and searched for where it was last seen. Kept as the
    /// attack target, it would stop the soldier from ever going back to its idling and patrolling (those wait until
    /// there is no target), and with the chase given up on entering fire nothing else would send it after the target:
    /// the soldier would stand facing a wall for good.</item>
    /// </list>
    /// </remarks>
    public void SearchAttackTargets()
    {
        var m = _stateManager;
        visibleTargets.Clear();
        if (m == null || m.currentShooterState == ShooterAIStates.Die) return;
        var eye = m.EyePosition;
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        bool blocked = false;
        m.Runtime.Physics.OverlapSphere(m.Transform.Position, AttackDistance, _found, targetMask, QueryTriggers.Ignore);
        foreach (var c in _found)
        {
            var target = Sight.TargetOf(c);
            if (target == null || !Sight.IsTargetTag(target.Tag) || m.IsSelf(target) || !m.IsHostile(target)) continue;
            var aim = Sight.AimPoint(c);
            if (!Sight.InCone(m.Transform, aim, Angle)) continue;
            if (!Sight.ClearLine(m.Runtime.Physics, eye, aim, target, obstacleMask, m.Transform)) { blocked = true; continue; }
            if (!visibleTargets.Contains(target.Transform)) visibleTargets.Add(target.Transform);
            float d = Vector3.DistanceSquared(eye, aim);
            if (d < bestDistance) { bestDistance = d; best = target; }
        }
        _found.Clear();

        var previous = TargetObject;
        if (best != null)
        {
            ClearTargets();
            var player = best.GetComponent<KestrinFPSController>();
            if (player != null) Player = player;
            else if (best.GetComponent<Vorrak.VorrakZombieStateManager>() is { } zombie) Zombie = zombie;
            else ShooterAI = best.GetComponent<ShooterAIStateManager>();
            lastSeenPosition = best.Transform.Position;
            EnterFiring();
            return;
        }
        if (previous != null)
        {
            // The target went out of sight or behind cover: look for it where it was.
            ClearTargets();
            m.SearchAt(lastSeenPosition);
            return;
        }
        if (blocked && m.ChaseBehaviour.targetPosition != null && m.currentShooterState != ShooterAIStates.Reload)
            m.currentShooterState = ShooterAIStates.Chase;
    }

    private void EnterFiring()
    {
        var m = _stateManager!;
        if (m.currentShooterState != ShooterAIStates.Reload) m.currentShooterState = ShooterAIStates.Firing;
        else m.ReloadHook.cacheState = ShooterAIStates.Firing;
        m.ChaseBehaviour.currentChasingTargetTag = "";
        m.ChaseBehaviour.targetPosition = null;
        if (m.ChaseBehaviour.lastPlayerPosition != null) m.ChaseBehaviour.lastPlayerPosition.Owner.SetActive(false);
    }

    /// <summary>Every physics step in <see cref="ShooterAIStates.Firing"/>: stand, face the target, shoot or reload.</summary>
    public void Attack()
    {
        var m = _stateManager;
        var agent = _shooterAIAgent;
        if (m == null || agent == null) return;
        isReloading = _animator != null && _animator.GetBool(SoldierAnimation.IsReloading);
        if (isReloading) return;
        agent.IsStopped = true;
        DropDeadTargets();
        RotateTowardsTarget();
        m.EaseWalk(0f, 5f);

        if (hasAttacked)
        {
            _timer -= m.Time.DeltaTime;
            if (_timer > 1e-5f) return;
            hasAttacked = false;
        }
        var weapon = m.WeaponBehaviour;
        if (CanAttack() && weapon.weaponObject != null)
        {
            if (!HasTarget) return;
            _animator?.SetTrigger(SoldierAnimation.IsFiring);
            weapon.Ammo--;
            if (Player.Exists()) weapon.ShootTarget(Player.Object);
            else if (ShooterAI.Exists()) weapon.ShootTarget(ShooterAI.Object);
            else if (Zombie.Exists()) weapon.ShootTarget(Zombie.Object);
            hasAttacked = true;
            _burstShots++;
            if (_burstShots >= Math.Max(1, burstLength)) { _burstShots = 0; _timer = FireDelay; }
            else _timer = burstInterval;
            return;
        }
        // An unarmed soldier never shoots or reloads; an empty magazine asks for the reload clip.
        if (CanAttack() || weapon.weaponObject == null) return;
        hasAttacked = true;
        _burstShots = 0;
        _timer = FireDelay;
        _animator?.SetTrigger(SoldierAnimation.Reload);
        m._audioManager.PlayAudioClip(weapon.ReloadSound);
    }

    public bool CanAttack() => (_stateManager?.AimIK.DebugAimIK ?? false) || (_stateManager?.WeaponBehaviour.Ammo ?? 0) > 0;

    private void DropDeadTargets()
    {
        if (Player != null && (Player.IsDestroyed || Player.IsDead)) Player = null;
        if (ShooterAI != null && (ShooterAI.IsDestroyed || ShooterAI.IsDead)) ShooterAI = null;
        if (Zombie != null && (Zombie.IsDestroyed || Zombie.IsDead)) Zombie = null;
    }

    /// <summary>Turns the whole soldier about the vertical to face its target.</summary>
    public void RotateTowardsTarget()
    {
        var m = _stateManager;
        var target = TargetObject;
        if (m == null || target == null) return;
        var p = target.Transform.Position;
        m.Transform.LookAt(new Vector3(p.X, m.Transform.Position.Y, p.Z));
    }
}

/// <summary>One soldier's gun: magazine, shots by ray from the muzzle, the muzzle flash and the noise of firing.</summary>
public sealed class ShooterAIWeaponBehaviour : ShooterAIBehaviour
{
    /// <summary>The held weapon; without it the soldier is unarmed (it never fires).</summary>
    public Transform? weaponObject;
    /// <summary>Where shots leave from; the muzzle flash sits here.</summary>
    public Transform? muzzleLocation;
    /// <summary>The muzzle flash, copied once at start.</summary>
    public Template? muzzleFlash;
    public AudioClip? FireSound;
    public AudioClip? ReloadSound;
    public SceneObject? myAwarenessTrigger;
    /// <summary>Rounds left in the magazine.</summary>
    public int Ammo = 20;
    /// <summary>Exclusive upper bound of a shot's damage.</summary>
    public int maxDamage = 10;
    /// <summary>Inclusive lower bound of a shot's damage.</summary>
    public int minDamage = 5;
    /// <summary>Half-angle of the cone shots scatter in, degrees (0 always flies true).</summary>
    public float spread;
    /// <summary>How far a shot reaches.</summary>
    public float range = 100f;
    /// <summary>Impact effects by what a shot hit (the player, a zombie, a soldier, a turret). A missing entry shows none.</summary>
    public Dictionary<HitKind, hitInfo> HitParticle = new();
    public ParticleEmitter? _cacheMuzzleFX;
    /// <summary>The magazine size, taken from <see cref="Ammo"/> at start; every reload fills up to it.</summary>
    public int cacheAmmo;
    private SphereCollider? _noise;

    protected override void OnInitialize()
    {
        var mgr = _stateManager!;
        cacheAmmo = Ammo;
        if (muzzleFlash != null && muzzleLocation != null)
        {
            var fx = mgr.Runtime.Instantiate(muzzleFlash, muzzleLocation.Position, muzzleLocation.Rotation, muzzleLocation);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
            _cacheMuzzleFX = fx.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
            _cacheMuzzleFX?.Stop(clear: true);
        }
        if (weaponObject == null)
        {
            _animator?.SetBool(SoldierAnimation.IsAiming, false);
            _animator?.SetTrigger(SoldierAnimation.Unarmed);
        }
        InitializeAudioTarget();
    }

    /// <summary>The soldier's own noise sphere, heard by enemy soldiers while it fires.</summary>
    public void InitializeAudioTarget()
    {
        var m = _stateManager!;
        int layer = Layers.NameToLayer(GameLayers.Names.AwarenessTrigger);
        var o = new SceneObject("AwarenessTrigger") { Tag = GameTags.AwarenessTrigger, Layer = layer >= 0 ? layer : 0 };
        _noise = o.AddComponent<SphereCollider>(s => { s.Radius = 0f; s.IsTrigger = true; });
        o.SetActive(false);
        o.Transform.SetParent(m.Transform, keepWorld: false);
        myAwarenessTrigger = o;
    }

    /// <summary>The noise sphere is on, as wide as the sight range, only while firing.</summary>
    public void SetAwarenessTriggerVisibility(ShooterAIStates state)
    {
        if (myAwarenessTrigger == null || myAwarenessTrigger.IsDestroyed || _noise == null) return;
        bool on = state == ShooterAIStates.Firing;
        _noise.Radius = on ? _stateManager!.SightBehaviour.Range : 0f;
        if (myAwarenessTrigger.ActiveSelf != on) myAwarenessTrigger.SetActive(on);
    }

    public void RefillAmmo() => Ammo = cacheAmmo;

    /// <summary>One shot at <paramref name="target"/>: flash, sound, a ray from the muzzle; it counts only if the ray's first hit is the target.</summary>
    public void ShootTarget(SceneObject target)
    {
        var m = _stateManager;
        if (m == null) return;
        if (_cacheMuzzleFX != null && !_cacheMuzzleFX.IsDestroyed) _cacheMuzzleFX.Play();
        else Log.Write("Please assign a Muzzle Flash FX");
        m._audioManager.PlayOneShot(FireSound);

        var from = muzzleLocation != null ? muzzleLocation.Position : m.EyePosition;
        var aim = Sight.AimPoint(target);
        var dir = aim - from;
        if (dir.LengthSquared() < 1e-8f) return;
        dir = Vector3.Normalize(dir);
        if (spread > 0f) dir = Scatter(dir, spread, m.Runtime.Random);
        int mask = m.AttackBehaviour.targetMask | m.AttackBehaviour.obstacleMask;
        if (!m.Runtime.Physics.Raycast(from, dir, out var hit, range, mask, QueryTriggers.Ignore)) return;
        var struck = hit.Body?.Object ?? hit.Object;
        if (struck != target && !struck.Transform.IsChildOf(target.Transform)) return;
        int damage = m.AimIK.DebugAimIK ? 0 : m.Runtime.Random.Next(minDamage, Math.Max(minDamage + 1, maxDamage));
        var kind = BulletHits.GiveDamage(target, new DamageHit(damage, m.Object, weaponObject?.Owner ?? m.Object, DamageSource.SoldierShot, hit.Point, dir));
        if (HitParticle.TryGetValue(kind, out var effect)) effect.onHit(hit.Transform, hit.Point, hit.Normal);
    }

    private static Vector3 Scatter(Vector3 dir, float degrees, Random random)
    {
        var side = Vector3.Cross(dir, Vector3.UnitY);
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        float a = (random.NextSingle() * 2f - 1f) * degrees * MathUtil.Deg2Rad;
        float b = (random.NextSingle() * 2f - 1f) * degrees * MathUtil.Deg2Rad;
        return Vector3.Normalize(dir + side * MathF.Tan(a) + up * MathF.Tan(b));
    }
}

/// <summary>Turns the aim holder and the soldier's upper body towards the target.</summary>
public sealed class ShooterAIAimIK : ShooterAIBehaviour
{
    /// <summary>The aim holder, made at start; it points at the target while firing.</summary>
    public Transform? SpineTransform;
    /// <summary>Debug switch: shots without limit or damage, and a companion turns hostile on reaching the player.</summary>
    public bool DebugAimIK;
    public float AimSpineOffset_X, AimSpineOffset_Y, AimSpineOffset_Z;

    protected override void OnInitialize()
    {
        var mgr = _stateManager!;
        var holder = new SceneObject("Spine Bone IK");
        holder.Transform.SetParent(mgr.Transform, keepWorld: false);
        holder.Transform.LocalPosition = new Vector3(0f, mgr.eyeHeight, 0f);
        SpineTransform = holder.Transform;
    }

    /// <summary>Points the aim holder at the target (with the offsets) and leans the upper body into it.</summary>
    public void RotateSpine(SceneObject? target)
    {
        var m = _stateManager;
        if (m == null || SpineTransform == null) return;
        if (target == null)
        {
            SpineTransform.LocalRotation = MathUtil.Euler(AimSpineOffset_X, AimSpineOffset_Y, AimSpineOffset_Z);
            return;
        }
        var dir = Sight.AimPoint(target) - SpineTransform.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        SpineTransform.Rotation = MathUtil.LookRotation(dir) * MathUtil.Euler(AimSpineOffset_X, AimSpineOffset_Y, AimSpineOffset_Z);
    }
}

/// <summary>The soldier's audio source.</summary>
public sealed class ShooterAIAudioManager : ShooterAIBehaviour
{
    public AudioSource? _source;

    protected override void OnInitialize()
    {
        _source = _stateManager!.Object.AddComponent<AudioSource>(s => s.Spatial = true);
    }

    public void PlayAudioClip(AudioClip? clip)
    {
        if (clip != null && _source != null && !_source.IsDestroyed) _source.PlayOneShot(clip, 1f);
    }

    public void PlayOneShot(AudioClip? clip) => PlayAudioClip(clip);

    public bool IsPlaying => _source != null && !_source.IsDestroyed && _source.IsPlaying;
}
