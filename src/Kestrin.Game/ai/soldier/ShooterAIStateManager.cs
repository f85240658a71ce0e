using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// A soldier's brain, enemy or companion. It owns the behaviour records, runs the state machine once per physics
/// step, hears noise spheres through its sensor, searches the last known position of what it lost, points the head
/// and the rifle at its target, and runs the death. Everything that hurts a soldier goes through
/// <see cref="Health"/>'s <see cref="ShooterAIHealth.onDamage"/>.
/// </summary>
public sealed class ShooterAIStateManager : Component, IDamageReceiver
{
    public ShooterAIStates currentShooterState = ShooterAIStates.Idle;
    public AIType _AIType = AIType.Companion;
    /// <summary>The player a companion follows; the scene's player controller when not set.</summary>
    public KestrinFPSController? Player;
    /// <summary>The walk blend written to the animator: 0 standing, 0.5 walking, 1 running.</summary>
    public float walkAnimation;
    /// <summary>Ground speed of the walk clip (blend 0.5) and of the run clip (blend 1), metres per second.</summary>
    public float walkSpeed = 1.5f;
    public float runSpeed = 3.8f;
    /// <summary>Height of the eyes above the feet: sight and attack lines start here.</summary>
    public float eyeHeight = 1.6f;

    public ShooterAICompanionBehaviour CompanionBehaviour = new();
    public ShooterAIIdleBehaviour IdleBehaviour = new();
    public ShooterAIPatrolBehaviour PatrolBehaviour = new();
    public ShooterAIChaseBehaviour ChaseBehaviour = new();
    public ShooterAISightBehaviour SightBehaviour = new();
    public ShooterAIAttackBehaviour AttackBehaviour = new();
    public ShooterAIWeaponBehaviour WeaponBehaviour = new();
    public ShooterAIHealth Health = new();
    public ShooterAIAimIK AimIK = new();

    public Animator? _animator;
    public NavAgent? _shooterAIAgent;
    /// <summary>The patrol wait: counted up while idle, reset on arrival at a waypoint or at the last known position.</summary>
    public float _globalDelayTimer;
    public ShooterAIAudioManager _audioManager = new();
    public SceneObject? sensorTrigger;
    /// <summary>The animator hooks on the flinch and reload states (set by the soldier's template).</summary>
    public ShooterAI_MotionToggle MotionHook = new();
    public ShooterAI_ReloadToggle ReloadHook = new();

    public bool IsDead => currentShooterState == ShooterAIStates.Die;

    /// <summary>The player this soldier knows of: its own setting, else the scene's player.</summary>
    public KestrinFPSController? PlayerInScene => Player.Exists() ? Player : KestrinFPSController.Instance;

    public Vector3 EyePosition => Transform.Position + new Vector3(0f, eyeHeight, 0f);

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _shooterAIAgent = GetComponent<NavAgent>();
    }

    protected override void OnStart()
    {
        ResetKillCountOncePerLevel();
        if (_AIType == AIType.Companion && !Player.Exists()) Player = Runtime.Instances.Get<KestrinFPSController>();
        CompanionBehaviour.Initialize(this, _shooterAIAgent, _animator);
        IdleBehaviour.Initialize(this, _shooterAIAgent, _animator);
        PatrolBehaviour.Initialize(this, _shooterAIAgent, _animator);
        ChaseBehaviour.Initialize(this, _shooterAIAgent, _animator);
        AttackBehaviour.Initialize(this, _shooterAIAgent, _animator);
        WeaponBehaviour.Initialize(this, _animator);
        AimIK.Initialize(this);
        Health.Initialize(this, _shooterAIAgent, _animator);
        if (Health.allRenderers.Count == 0)
            Health.allRenderers.AddRange(GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.GetComponentInParent<Healthbar>(includeInactive: true) == null));
        _audioManager.Initialize(this);
        if (_animator != null) _animator.ApplyRootMotion = false;
        SightBehaviour.Initialize(this);
        // Soldiers that start together would all look in the same frame, four times a second; where each one
        // stands spreads its first look over the interval, so a crowd's looks fall on different frames.
        float phase = LookPhase(Transform.Position);
        StartRoutine(SightBehaviour.FindTargetsWithDelay(phase));
        sensorTrigger = SightBehaviour.CreateSensorTrigger();
        StartRoutine(AttackBehaviour.FindTargetsWithDelay(phase));
    }

    /// <summary>A fraction in (0, 1] that varies with the place: the golden ratio's spread over the ground plane.</summary>
    internal static float LookPhase(Vector3 at)
    {
        float f = (at.X * 0.618034f + at.Z * 0.381966f) * 3.7f;
        if (!float.IsFinite(f)) return 1f;
        f -= MathF.Floor(f);
        return 1f - f;
    }

    /// <summary>
    /// The kill count starts again with each level run: the first soldier to start after a level loads clears it,
    /// so soldiers that appear later in the run do not wipe the kills made so far.
    /// </summary>
    private void ResetKillCountOncePerLevel()
    {
        var runtime = Runtime;
        var reset = runtime.RunState.GetOrAdd(() =>
        {
            var k = new KillCountReset();
            runtime.Scenes.Loaded += _ => k.Pending = true;
            return k;
        });
        if (!reset.Pending) return;
        reset.Pending = false;
        runtime.Preferences.SetInt(ProgressKeys.Deaths, 0);
    }

    private sealed class KillCountReset
    {
        public bool Pending = true;
    }

    // ---- the physics step ----------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (currentShooterState == ShooterAIStates.Die) return;
        Health.AIGotHit();
        if (Health.DisableMotion || Health.cooldown) return;
        IdentifyStates();
        SetState();
    }

    /// <summary>The dispatch on the state, then the noise of firing.</summary>
    public void SetState()
    {
        switch (currentShooterState)
        {
            case ShooterAIStates.Idle:
                _animator?.SetBool(SoldierAnimation.IsAiming, false);
                IdleBehaviour.Idle();
                break;
            case ShooterAIStates.Patrol:
                _animator?.SetBool(SoldierAnimation.IsAiming, false);
                PatrolBehaviour.Patrol();
                break;
            case ShooterAIStates.Chase:
                _animator?.SetBool(SoldierAnimation.IsAiming, WeaponBehaviour.weaponObject != null);
                ChaseBehaviour.Chase();
                break;
            case ShooterAIStates.Firing:
                _animator?.SetBool(SoldierAnimation.IsAiming, WeaponBehaviour.weaponObject != null);
                AttackBehaviour.Attack();
                break;
        }
        WeaponBehaviour.SetAwarenessTriggerVisibility(currentShooterState);
    }

    /// <summary>With nothing seen, heard or targeted: an enemy idles or patrols, a companion keeps to the player.</summary>
    public void IdentifyStates()
    {
        if (currentShooterState is ShooterAIStates.Chase or ShooterAIStates.Reload or ShooterAIStates.Die) return;
        if (SightBehaviour.visibleTargets.Count > 0 || AttackBehaviour.HasTarget) return;
        if (_AIType == AIType.Enemy)
        {
            // The wait is over once it has been served in full: the idle count stops at the delay (at once when
            // the delay is 0), so a soldier waiting for "more than" the delay would stand there for good.
            currentShooterState = _globalDelayTimer < PatrolBehaviour.PatrolDelay ? ShooterAIStates.Idle : ShooterAIStates.Patrol;
        }
        else CompanionBehaviour.FollowPlayer();
    }

    // ---- each frame: speed from the walk blend, head and aim ----------------------------------

    protected override void OnFrame()
    {
        if (currentShooterState == ShooterAIStates.Die) return;
        if (_shooterAIAgent.Exists()) _shooterAIAgent.Speed = SpeedFor(walkAnimation);
        var anim = _animator;
        if (anim == null) return;

        Vector3? look = null;
        float body = 0.2f;
        if (_AIType == AIType.Companion && currentShooterState is ShooterAIStates.Idle or ShooterAIStates.Patrol && PlayerInScene is { } p)
            look = p.Transform.Position + new Vector3(0f, 1.5f, 0f);
        if (WeaponBehaviour.weaponObject != null && ChaseBehaviour.useHeadTrack)
        {
            if (currentShooterState == ShooterAIStates.Chase && ChaseBehaviour.targetPosition is { } t && !t.Owner.IsDestroyed && !ChaseBehaviour.IsSearching)
                look = t.Position + new Vector3(0f, 1.4f, 0f);
            if (currentShooterState == ShooterAIStates.Firing && AttackBehaviour.TargetObject is { } target)
            {
                look = Sight.AimPoint(target);
                body = 0.6f;
            }
        }
        if (currentShooterState == ShooterAIStates.Firing) AimIK.RotateSpine(AttackBehaviour.TargetObject);
        if (look is Vector3 at)
        {
            anim.SetLookAtPosition(at);
            anim.SetLookAtWeight(1f, body, 1f);
        }
        else anim.SetLookAtWeight(0f);
    }

    /// <summary>The agent's speed for a walk blend: the pace the blended clips step at.</summary>
    public float SpeedFor(float blend)
    {
        blend = MathF.Max(0f, blend);
        return blend <= 0.5f ? walkSpeed * blend / 0.5f : MathUtil.LerpUnclamped(walkSpeed, runSpeed, MathF.Min(blend, 1.5f) * 2f - 1f);
    }

    /// <summary>Eases the walk blend towards <paramref name="target"/> at <paramref name="rate"/> per second and writes it.</summary>
    public void EaseWalk(float target, float rate)
    {
        walkAnimation = MathUtil.Lerp(walkAnimation, target, Time.DeltaTime * rate);
        if (MathF.Abs(walkAnimation - target) < 1e-3f) walkAnimation = target;
        _animator?.SetFloat(SoldierAnimation.Vertical, walkAnimation);
    }

    // ---- hearing and the last known position --------------------------------------------------

    public void OnSensorEnter(Collider other)
    {
        if (currentShooterState is ShooterAIStates.Die or ShooterAIStates.Firing) return;
        var o = other.Object;
        if (IsSelf(o)) return;
        if (o.Tag == GameTags.AwarenessTrigger)
        {
            if (_AIType == AIType.Enemy) ChaseBehaviour.CanChaseThisTarget(o.Transform);
        }
        else if (o.Tag == GameTags.Destination)
        {
            // Only this soldier's own marker, and only once the soldier itself stands there (the sensor reaches far).
            if (o.Transform == ChaseBehaviour.lastPlayerPosition && ChaseBehaviour.IsSearching
                && Sight.Flat(o.Transform.Position - Transform.Position).Length() <= ChaseBehaviour.searchReachDistance + 0.1f)
                OnDestinationReached();
        }
    }

    public void OnSensorExit(Collider other)
    {
        if (currentShooterState == ShooterAIStates.Die || other.IsDestroyed || other.Object.IsDestroyed) return;
        if (IsSelf(other.Object)) return;
        SetLastPlayerPositionVector(other.Transform);
    }

    /// <summary>What was chased (the player or a noise) slipped away: walk to where it was last perceived.</summary>
    public void SetLastPlayerPositionVector(Transform p)
    {
        var marker = ChaseBehaviour.lastPlayerPosition;
        if (marker == null || marker.Owner.IsDestroyed) return;
        string tag = p.Owner.Tag;
        string chased = ChaseBehaviour.currentChasingTargetTag;
        if (tag is not (GameTags.Player or GameTags.AwarenessTrigger) || chased is not (GameTags.Player or GameTags.AwarenessTrigger)) return;
        ChaseBehaviour.currentChasingTargetTag = "";
        marker.Position = p.Position;
        ChaseBehaviour.targetPosition = marker;
        marker.Owner.SetActive(true);
    }

    /// <summary>Search at <paramref name="position"/>: the marker goes there and the soldier walks to it.</summary>
    public void SearchAt(Vector3 position)
    {
        var marker = ChaseBehaviour.lastPlayerPosition;
        if (marker == null || marker.Owner.IsDestroyed || IsDead) return;
        marker.Position = position;
        marker.Owner.SetActive(true);
        ChaseBehaviour.currentChasingTargetTag = "";
        ChaseBehaviour.targetPosition = marker;
        if (currentShooterState != ShooterAIStates.Reload) currentShooterState = ShooterAIStates.Chase;
    }

    /// <summary>The search at the last known position is over: stand, then take up the route again.</summary>
    public void OnDestinationReached()
    {
        Log.Debug("Destination Reached");
        if (_shooterAIAgent.Exists()) _shooterAIAgent.IsStopped = true;
        _globalDelayTimer = 0f;
        var marker = ChaseBehaviour.lastPlayerPosition;
        if (marker != null && !marker.Owner.IsDestroyed) marker.Owner.SetActive(false);
        ChaseBehaviour.targetPosition = null;
        ChaseBehaviour.currentChasingTargetTag = "";
        AttackBehaviour.ClearTargets();
        PatrolBehaviour.resetPath = true;
        currentShooterState = ShooterAIStates.Idle;
    }

    /// <summary>Shot by another soldier: it becomes the target, and the soldier goes after it if it is not fighting already.</summary>
    public void OnShotBy(ShooterAIStateManager shooter)
    {
        if (IsDead || shooter == this || !shooter.Exists() || !IsHostile(shooter.Object)) return;
        if (AttackBehaviour.HasTarget) return;
        AttackBehaviour.ShooterAI = shooter;
        if (ChaseBehaviour.currentChasingTargetTag.Length == 0) ChaseBehaviour.CanChaseThisTarget(shooter.Transform);
    }

    HitKind IDamageReceiver.Kind => HitKind.Soldier;

    /// <summary>A hit from the damage table: the health takes it, and a soldier that fired it becomes this one's enemy.</summary>
    void IDamageReceiver.TakeDamage(in DamageHit hit)
    {
        if (hit.Amount != 0) Health.onDamage(hit.Amount, hit.Attacker);
        if (hit.Attacker.Exists() && hit.Attacker.GetComponent<ShooterAIStateManager>() is { } shooter) OnShotBy(shooter);
    }

    // ---- death ---------------------------------------------------------------------------------

    /// <summary>The death, once: the kill is counted (enemies only), the body falls, stops taking part and is cleared away.</summary>
    public void Die()
    {
        if (currentShooterState == ShooterAIStates.Die) return;
        if (_AIType == AIType.Enemy)
        {
            var win = GetComponent<winningscript>();
            if (win != null) win.CountDeath();
            else Log.Write($"Soldier '{Name}' has no win check; its death is not counted.");
        }
        currentShooterState = ShooterAIStates.Die;
        _audioManager.PlayAudioClip(Health.DeathSound);
        if (gc_Minimap.Of(Object.Runtime) is { } minimap && minimap.IconOf(Object) is { } icon) minimap.RemoveMinimapIcon(icon);
        if (_AIType == AIType.Enemy) gc_PlayerDialoguesManager.Of(Object.Runtime)?.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Kills);

        if (_animator != null)
        {
            int fall = Health.DeathID is 1 or 2 ? Health.DeathID : Runtime.Random.NextSingle() < 0.5f ? 1 : 2;
            _animator.SetBool(SoldierAnimation.IsAiming, false);
            _animator.SetFloat(SoldierAnimation.Vertical, 0f);
            _animator.SetBool(SoldierAnimation.DeathMirror, Runtime.Random.NextSingle() < 0.5f);
            _animator.SetTrigger(SoldierAnimation.Death);
            _animator.SetInteger(SoldierAnimation.DeathID, fall);
            _animator.SetLookAtWeight(0f);
        }

        StopAllRoutines();
        if (_shooterAIAgent.Exists()) Destroy(_shooterAIAgent!);
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) Destroy(c);
        foreach (var b in GetComponentsInChildren<RigidBody>(includeInactive: true)) Destroy(b);
        var marker = ChaseBehaviour.lastPlayerPosition;
        if (marker != null && !marker.Owner.IsDestroyed) Destroy(marker.Owner);
        if (WeaponBehaviour.myAwarenessTrigger.Exists()) Destroy(WeaponBehaviour.myAwarenessTrigger!);
        SightBehaviour.visibleTargets.Clear();
        AttackBehaviour.ClearTargets();
        ChaseBehaviour.targetPosition = null;
        if (Health.healthBar.Exists()) Health.healthBar.OwnerDied();

        if (Health.FadeMesh) StartRoutine(Health.FadeOnDeath());
        else if (GetComponent<winningscript>() is { } w) w.Destroyenemy();
        else Destroy(Object, 2f);
    }

    /// <summary>Removes the soldier's object at once.</summary>
    public void Des()
    {
        Log.Debug("here invoking");
        Destroy(Object);
    }

    protected override void OnDestroyed()
    {
        var marker = ChaseBehaviour.lastPlayerPosition;
        if (marker != null && !marker.Owner.IsDestroyed && marker.Owner.Runtime != null) marker.Owner.Runtime.Destroy(marker.Owner);
    }

    // ---- shared helpers for the records ----------------------------------------------------------

    public bool IsSelf(SceneObject o) => o == Object || o.Transform.IsChildOf(Transform);

    /// <summary>Whether this soldier fights <paramref name="o"/>: enemies fight the player and companions, companions fight enemies.</summary>
    public bool IsHostile(SceneObject o)
    {
        if (o.IsDestroyed) return false;
        if (o.GetComponent<KestrinFPSController>() is { } player) return _AIType == AIType.Enemy && !player.IsDead;
        if (o.GetComponent<ShooterAIStateManager>() is { } soldier) return soldier != this && soldier._AIType != _AIType && !soldier.IsDead;
        // Zombies are everyone's enemy while they live; a dead one's limbs are not.
        return Sight.IsLiveZombie(o);
    }
}
