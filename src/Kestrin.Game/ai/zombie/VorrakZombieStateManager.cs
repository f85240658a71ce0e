using System.Numerics;
using Kestrin;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Vorrak;

/// <summary>
/// A zombie's brain. It owns the behaviour records, runs the state machine once per physics step, hears noise
/// spheres through its sensor, goes after what it wants most (by tag priority), eats when hungry, turns on the spot
/// at sharp bends, climbs and drops across off-mesh links, and runs the death. Everything that hurts a zombie goes
/// through <see cref="ZombieHealthStats"/>.
/// </summary>
public sealed class VorrakZombieStateManager : Component, IDamageReceiver
{
    public ZombieStates currentZombieState = ZombieStates.Idle;
    public ZombieLocomotionBehaviour Locomotion = new();
    public ZombieIdleBehaviour idleBehaviour = new();
    public ZombiePatrolBehaviour patrolBehaviour = new();
    public ZombieSightBehaviour sightBehaviour = new();
    public ZombieChaseTargetBehaviour chaseBehaviour = new();
    public ZombieAttackBehaviour attackBehaviour = new();
    public ZombieEatingBehaviour eatingBehaviour = new();
    public ZombieOffMeshBehaviour offmeshBehaviour = new();
    public DrawGizmos drawGizmos = new();
    public VorrakZombieHealth ZombieHealthStats = new();
    public VorrakZombieSFX ZombieSFX = new();
    public Animator? _animator;
    public float _globalDelayTimer;
    public List<RigidBody> AllChildRBodies = new();
    public List<Collider> AllColliders = new();

    /// <summary>Ground speed of the shuffle (blend 1) and of the run (blend 2), metres per second.</summary>
    public float walkSpeed = 1.1f;
    public float runSpeed = 3.4f;
    /// <summary>How fast the turn-on-the-spot clip swings the zombie round, degrees per second.</summary>
    public float turnOnSpotSpeed = 200f;
    /// <summary>Makes the ragdoll a dying zombie falls as; null leaves it to its death clip.</summary>
    public Func<VorrakZombieStateManager, SceneObject?>? ragdollFactory;
    /// <summary>The ragdoll made at a ragdoll death, if any.</summary>
    public SceneObject? ragdoll;
    public SceneObject? sensorTrigger;
    /// <summary>What the zombie leaves behind where it falls, after <see cref="VorrakZombieHealth.fadeDelay"/>.</summary>
    public List<Template> dropItems = new();

    private TimedRoutine? _traversal;
    private bool _ragdollDone;
    private float _turnTarget;
    private bool _turnRequested;

    public bool IsDead => currentZombieState == ZombieStates.Die;
    public SpawnHelper? Spawn => GetComponent<SpawnHelper>();
    /// <summary>A turn-on-the-spot clip is playing (or asked for and not yet begun).</summary>
    public bool IsTurning => _animator != null && (_animator.GetBool(ZombieAnimation.ZombieIsTurning) || _animator.GetInteger(ZombieAnimation.ZombieTurn) != 0);

    protected override void OnStart()
    {
        Object.Tag = GameTags.VorrakZombie;
        Locomotion.VorrakAgent = GetComponent<NavAgent>();
        _animator = GetComponent<Animator>();
        var agent = Locomotion.VorrakAgent;
        if (agent != null) agent.AutoTraverseOffMeshLink = false;
        _animator?.SetBool(ZombieAnimation.LocomotionMirror, Locomotion.mirrorLocomotion);
        idleBehaviour.Initialize(this, agent, _animator);
        patrolBehaviour.Initialize(this, agent, _animator);
        chaseBehaviour.Initialize(this, agent, _animator);
        attackBehaviour.Initialize(this, agent, _animator);
        eatingBehaviour.Initialize(this, agent, _animator);
        offmeshBehaviour.Initialize(this, agent, _animator);
        float phase = Kestrin.ShooterAIStateManager.LookPhase(Transform.Position);
        sightBehaviour.Initialize(this, agent, _animator);
        StartRoutine(sightBehaviour.FindTargetsWithDelay(phase));
        sensorTrigger = sightBehaviour.CreateSensorTrigger();
        StartRoutine(attackBehaviour.FindTargetsWithDelay(phase));
        ZombieHealthStats.Initialize(this, agent, _animator);
        if (ZombieHealthStats.allRenderers.Count == 0)
            ZombieHealthStats.allRenderers.AddRange(GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.GetComponentInParent<Healthbar>(includeInactive: true) == null));
        ZombieSFX.Initialize(Transform);
        StartRoutine(eatingBehaviour.DepleteHunger());
        if (Spawn is { } helper)
        {
            chaseBehaviour.targetPosition = helper.Target;
        }
        foreach (var body in GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            if (body.Object == Object) continue;
            AllChildRBodies.Add(body);
            body.IsKinematic = true;
            if (body.GetComponent<Collider>() is { } c) c.Enabled = false;
        }
        AllColliders.AddRange(GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.Object != sensorTrigger));
        // A zombie that came later than the map (a wave's) marks itself; one already marked keeps its icon.
        gc_Minimap.Of(Runtime)?.AttachMinimapIconManually(Transform);
    }

    // ---- the physics step ----------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (IsDead) return;
        ZombieHealthStats.ZombieGotHit();
        if (ZombieHealthStats.DisableMotion || ZombieHealthStats.cooldown) return;
        CheckArrival();
        IdentifyStates();
        SetState();
    }

    public void SetState()
    {
        switch (currentZombieState)
        {
            case ZombieStates.Idle: idleBehaviour.Idle(); break;
            case ZombieStates.Patrolling: patrolBehaviour.Patrol(); break;
            case ZombieStates.Chasing: chaseBehaviour.Chase(); break;
            case ZombieStates.Attacking: attackBehaviour.Attack(); break;
            case ZombieStates.Eating: eatingBehaviour.Eat(); break;
        }
    }

    public void IdentifyStates()
    {
        var agent = Locomotion.VorrakAgent;
        if (agent == null || agent.IsDestroyed) return;
        if (attackBehaviour.isAttackingBarricades) return;
        if (currentZombieState is ZombieStates.Attacking or ZombieStates.Eating or ZombieStates.Die) return;
        if (agent.IsOnOffMeshLink)
        {
            TraverseOffMesh();
            return;
        }
        if (offmeshBehaviour.isTraversing && currentZombieState != ZombieStates.Patrolling)
        {
            if (currentZombieState == ZombieStates.Chasing) return;
        }
        if (Spawn is { } helper)
        {
            if (chaseBehaviour.targetPosition != helper.Target)
            {
                chaseBehaviour.targetPosition = helper.Target;
                chaseBehaviour.currentChasingTargetTag = helper.Target?.Owner.Tag ?? "";
            }
            currentZombieState = ZombieStates.Chasing;
            return;
        }
        if (currentZombieState == ZombieStates.Chasing) return;
        // At the end of the wait the zombie walks on: a wait counted up to exactly the delay is over too.
        if (_globalDelayTimer < patrolBehaviour.PatrolDelay) currentZombieState = ZombieStates.Idle;
        else currentZombieState = ZombieStates.Patrolling;
    }

    /// <summary>Starts the traversal routine for the link the agent stands on, unless one is prepared already.</summary>
    public void TraverseOffMesh()
    {
        if (offmeshBehaviour.hasTraversed || offmeshBehaviour.isTraversing) return;
        offmeshBehaviour.hasTraversed = true;
        _traversal = StartRoutine(offmeshBehaviour.TraverseOffmesh());
    }

    /// <summary>
    /// Arrival, by where the zombie stands: at its own marker or at the noise it went to (the search is over), at the
    /// waypoint of its current leg, or at the food it reserved.
    /// </summary>
    private void CheckArrival()
    {
        var here = Transform.Position;
        var food = eatingBehaviour.currentFoodSource;
        if (food != null && !food.Owner.IsDestroyed && currentZombieState == ZombieStates.Chasing && chaseBehaviour.targetPosition == food)
        {
            if (Sight.Flat(food.Position - here).Length() <= eatingBehaviour.eatingReach)
            {
                currentZombieState = ZombieStates.Eating;
                return;
            }
        }
        if (food != null) return;
        if (Spawn != null) return;
        var target = chaseBehaviour.targetPosition;
        if (currentZombieState == ZombieStates.Chasing && target != null && !target.Owner.IsDestroyed
            && (target == chaseBehaviour.lastPlayerPosition || target.Owner.Tag == GameTags.Destination)
            && Sight.Flat(target.Position - here).Length() <= chaseBehaviour.searchReachDistance + 0.1f)
        {
            OnDestinationReached();
            return;
        }
        var waypoint = patrolBehaviour.CurrentWaypointTransform;
        if (currentZombieState == ZombieStates.Patrolling && waypoint != null && !waypoint.Owner.IsDestroyed
            && Sight.Flat(waypoint.Position - here).Length() <= MathF.Max(patrolBehaviour.arrivalDistance, (Locomotion.VorrakAgent?.StoppingDistance ?? 0f) + 0.25f))
            OnDestinationReached();
    }

    // ---- trigger contacts ------------------------------------------------------------------------

    /// <summary>Something touched the hearing sphere: a noise is heard (by zombies not in a wave, not at a barricade).</summary>
    public void OnTriggerContactStart(Collider other)
    {
        if (IsDead || attackBehaviour.isAttackingBarricades || Spawn != null) return;
        if (other.IsDestroyed || other.Object.IsDestroyed) return;
        var o = other.Object;
        if (IsSelf(o)) return;
        if (o.Tag == GameTags.AwarenessTrigger)
        {
            if (chaseBehaviour.currentChasingTargetTag == GameTags.Player || chaseBehaviour.currentChasingTargetTag == o.Tag) return;
            chaseBehaviour.CanChaseThisTarget(o.Transform);
        }
    }

    public void OnTriggerContactEnd(Collider other)
    {
        if (IsDead || other.IsDestroyed || other.Object.IsDestroyed || IsSelf(other.Object)) return;
        SetLastPlayerPositionVector(other.Transform);
    }

    /// <summary>
    /// What was chased (the player or a noise) slipped away: the marker goes where it was last perceived and becomes
    /// the chase target. A wave zombie has no search of its own: it goes back to the spawner's target.
    /// </summary>
    public void SetLastPlayerPositionVector(Transform p)
    {
        if (IsDead) return;
        string tag = p.Owner.Tag;
        string chased = chaseBehaviour.currentChasingTargetTag;
        if (tag is not (GameTags.Player or GameTags.AwarenessTrigger) || chased is not (GameTags.Player or GameTags.AwarenessTrigger)) return;
        if (Spawn is { } helper)
        {
            chaseBehaviour.targetPosition = helper.Target;
            chaseBehaviour.currentChasingTargetTag = helper.Target?.Owner.Tag ?? "";
            return;
        }
        var marker = chaseBehaviour.lastPlayerPosition;
        if (marker == null || marker.Owner.IsDestroyed) return;
        chaseBehaviour.currentChasingTargetTag = "";
        marker.Position = p.Position;
        chaseBehaviour.targetPosition = marker;
        marker.Owner.SetActive(true);
    }

    public void OnDestinationReached()
    {
        Log.Debug("Destination Reached");
        var agent = Locomotion.VorrakAgent;
        if (agent != null && !agent.IsDestroyed) agent.IsStopped = true;
        _globalDelayTimer = 0f;
        var marker = chaseBehaviour.lastPlayerPosition;
        if (marker != null && !marker.Owner.IsDestroyed) marker.Owner.SetActive(false);
        patrolBehaviour.resetPath = true;
        patrolBehaviour.legUnderWay = false;
        currentZombieState = ZombieStates.Idle;
    }

    // ---- each frame: speed from the blend, turning on the spot, the head ---------------------------

    protected override void OnFrame()
    {
        if (IsDead) return;
        var agent = Locomotion.VorrakAgent;
        if (agent != null && !agent.IsDestroyed)
        {
            bool turning = IsTurning;
            agent.UpdateRotation = !turning;
            if (currentZombieState is ZombieStates.Patrolling or ZombieStates.Chasing)
                agent.Speed = turning ? 0.1f : SpeedFor(Locomotion.walkAnimation);
            if (turning) TurnOnSpot(agent);
        }
        var anim = _animator;
        if (anim == null) return;
        var target = currentZombieState == ZombieStates.Attacking ? attackBehaviour.TargetObject?.Transform : chaseBehaviour.targetPosition;
        if (currentZombieState is ZombieStates.Attacking or ZombieStates.Chasing && target != null && !target.Owner.IsDestroyed && chaseBehaviour.useHeadTrack)
        {
            anim.SetLookAtPosition(target.Position + Vector3.UnitY);
            anim.SetLookAtWeight(1f, 0.2f, 1f);
        }
        else anim.SetLookAtWeight(0f);
    }

    /// <summary>The agent's speed for a blend: the pace the shuffle (1) and the run (2) step at.</summary>
    public float SpeedFor(float blend)
    {
        blend = Math.Clamp(blend, 0f, 2f);
        return blend <= 1f ? walkSpeed * blend : MathUtil.LerpUnclamped(walkSpeed, runSpeed, blend - 1f);
    }

    /// <summary>Asks the animator for a turn on the spot, left for a negative angle and right otherwise.</summary>
    public void StartTurn(float angle)
    {
        if (_animator == null) return;
        _animator.SetInteger(ZombieAnimation.ZombieTurn, angle > 0f ? 1 : -1);
        _turnTarget = angle;
        _turnRequested = true;
    }

    private void TurnOnSpot(NavAgent agent)
    {
        var want = Sight.Flat(agent.DesiredVelocity);
        if (want.LengthSquared() < 1e-4f && _turnRequested)
            want = Sight.Flat(Vector3.Transform(Transform.Forward, MathUtil.Euler(0f, _turnTarget, 0f)));
        if (want.LengthSquared() < 1e-6f) return;
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(want), turnOnSpotSpeed * Time.DeltaTime);
        if (!_animator!.GetBool(ZombieAnimation.ZombieIsTurning)) return;
        _turnRequested = false;
    }

    public void EaseWalk(float target, float rate)
    {
        Locomotion.walkAnimation = MathUtil.Lerp(Locomotion.walkAnimation, target, Time.DeltaTime * rate);
        if (MathF.Abs(Locomotion.walkAnimation - target) < 1e-3f) Locomotion.walkAnimation = target;
        _animator?.SetFloat(ZombieAnimation.Vertical, Locomotion.walkAnimation);
    }

    // ---- damage and death --------------------------------------------------------------------------

    HitKind IDamageReceiver.Kind => HitKind.Zombie;

    void IDamageReceiver.TakeDamage(in DamageHit hit) => ((IDamageReceiver)ZombieHealthStats).TakeDamage(hit);

    /// <summary>
    /// The death, once: the zombie stops seeing, biting and hungering, lets go of its food and its barricade,
    /// finishes any crossing, falls, and drops out of its wave.
    /// </summary>
    public void Die()
    {
        if (IsDead) return;
        // The meal, the crossing and the barricade are let go while the zombie can still be told anything.
        if (eatingBehaviour.isEating) eatingBehaviour.ExitEatBehaviour();
        currentZombieState = ZombieStates.Die;
        if (gc_PlayerDialoguesManager.Of(Runtime) is { enableDialogues: true } voice) voice.PlayKillsDialogue();
        if (gc_Minimap.Of(Runtime) is { } minimap && minimap.IconOf(Object) is { } icon) minimap.RemoveMinimapIcon(icon);
        eatingBehaviour.ReleaseFood();
        eatingBehaviour.isEating = false;
        attackBehaviour.ClearTargets();
        if (offmeshBehaviour.isTraversing) offmeshBehaviour.Finish();
        StopAllRoutines();
        sightBehaviour.visibleTargets.Clear();
        chaseBehaviour.targetPosition = null;
        chaseBehaviour.currentChasingTargetTag = "";

        if (dropItems.Count > 0) StartRoutine(DropItems(ZombieHealthStats.fadeDelay));
        if (_animator != null)
        {
            _animator.SetFloat(ZombieAnimation.Vertical, 0f);
            _animator.SetBool(ZombieAnimation.DeathMirror, Runtime.Random.NextSingle() < 0.5f);
            _animator.SetInteger(ZombieAnimation.DeathID, ZombieHealthStats.DeathID);
            _animator.SetTrigger(ZombieAnimation.Death);
            _animator.SetLookAtWeight(0f);
        }
        var agent = Locomotion.VorrakAgent;
        if (agent != null && !agent.IsDestroyed) Destroy(agent);
        foreach (var c in AllColliders)
            if (!c.IsDestroyed) c.Enabled = false;
        if (sensorTrigger.Exists()) Destroy(sensorTrigger!);
        if (GetComponent<RigidBody>() is { } body) Destroy(body);
        var marker = chaseBehaviour.lastPlayerPosition;
        if (marker != null && !marker.Owner.IsDestroyed) Destroy(marker.Owner);
        if (ZombieHealthStats.healthBar.Exists()) ZombieHealthStats.healthBar!.OwnerDied();
        var helper = Spawn;
        if (helper != null) helper.DetachFromWave();
        if (ZombieHealthStats.fadeZombieMesh) StartRoutine(ZombieHealthStats.FadeOnDeath());
    }

    /// <summary>The death as a ragdoll, once: the body goes limp and is thrown by a blast of <paramref name="force"/> from <paramref name="pos"/>.</summary>
    public void PerformRagdollDeath(float force, Vector3 pos, float radius)
    {
        if (IsDead || _ragdollDone) return;
        _ragdollDone = true;
        bool fade = ZombieHealthStats.fadeZombieMesh;
        ZombieHealthStats.fadeZombieMesh = false;
        if (_animator != null) _animator.Enabled = false;
        Die();
        ragdoll = ragdollFactory?.Invoke(this);
        List<MeshRenderer>? renderers = null;
        if (ragdoll != null)
        {
            foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
            renderers = ragdoll.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            foreach (var rb in ragdoll.GetComponentsInChildren<RigidBody>(includeInactive: true)) rb.Object.Tag = GameTags.VorrakZombie;
            var doll = ragdoll.GetComponent<Ragdoll>();
            if (doll != null) doll.AddExplosionForce(force, pos, radius);
        }
        foreach (var body in AllChildRBodies)
        {
            if (body.IsDestroyed) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(force, pos, radius, 0f, ForceMode.Impulse);
            if (body.GetComponent<Collider>() is { } c) c.Enabled = true;
            body.Object.Tag = GameTags.VorrakZombie;
        }
        ZombieHealthStats.fadeZombieMesh = fade;
        if (!fade)
        {
            Destroy(this);
            return;
        }
        StartRoutine(ZombieHealthStats.FadeOnDeath(ragdoll, renderers));
    }

    private System.Collections.IEnumerator DropItems(float delay)
    {
        var at = Transform.Position + new Vector3(0f, 0.3f, 0f);
        yield return Wait.Seconds(delay);
        foreach (var item in dropItems) Runtime.Instantiate(item, at, Quaternion.Identity);
    }

    protected override void OnDestroyed()
    {
        var marker = chaseBehaviour.lastPlayerPosition;
        if (marker != null && !marker.Owner.IsDestroyed && marker.Owner.Runtime != null) marker.Owner.Runtime.Destroy(marker.Owner);
    }

    // ---- helpers for the records -----------------------------------------------------------------

    public bool IsSelf(SceneObject o) => o == Object || o.Transform.IsChildOf(Transform);

    private bool Listed(string tag)
    {
        foreach (var t in sightBehaviour.targetsToDetect)
            if (t.targetTag == tag) return true;
        return false;
    }

    /// <summary>
    /// Whether this zombie goes after <paramref name="o"/> at all: something of a listed tag, or its food; never the
    /// dead, never another zombie.
    /// </summary>
    public bool Wants(SceneObject o)
    {
        if (o.IsDestroyed) return false;
        string tag = o.Tag;
        if (tag == GameTags.VorrakZombie) return false;
        if (tag != eatingBehaviour.FoodTag && !Listed(tag)) return false;
        if (o.GetComponent<KestrinFPSController>() is { } player) return !player.IsDead;
        if (o.GetComponent<ShooterAIStateManager>() is { } soldier) return !soldier.IsDead;
        return true;
    }
}
