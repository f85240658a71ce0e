using System.Numerics;
using Kestrin;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Vorrak;

/// <summary>The agent and the turn-on-the-spot settings.</summary>
public sealed class ZombieLocomotionBehaviour
{
    public NavAgent? VorrakAgent;
    /// <summary>The current "Vertical" blend: 0 standing, 1 shuffling, 2 running.</summary>
    public float walkAnimation;
    public bool mirrorLocomotion;
    public bool useTurnOnSpot = true;
    /// <summary>A bend sharper than this (degrees) turns the zombie on the spot while it patrols.</summary>
    public float PatrolAngleThreshold = 65f;
    /// <summary>A bend sharper than this (degrees) turns the zombie on the spot while it chases.</summary>
    public float ChaseAngleThreshold = 150f;

    /// <summary>
    /// The signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about <paramref name="up"/>:
    /// 0 when <paramref name="to"/> is zero; a turn straight back (no side to it) counts as positive.
    /// </summary>
    public static float GetAngle(Vector3 from, Vector3 to, Vector3 up)
    {
        if (to == Vector3.Zero) return 0f;
        float angle = MathUtil.Angle(from, to);
        float side = Vector3.Dot(Vector3.Cross(from, to), up);
        return side < 0f ? -angle : angle;
    }
}

/// <summary>Standing: the blend eases to rest, the chase is dropped and the patrol wait counts up.</summary>
public sealed class ZombieIdleBehaviour : ZombieBehaviour
{
    /// <summary>Easing rate of the blend towards 0.</summary>
    public float idleTransitionDuration = 5.0f;
    /// <summary>Which idle clip plays (animator float "idleAnimation").</summary>
    public float idleAnimation;

    protected override void OnInitialize() => _animator?.SetFloat(ZombieAnimation.IdleAnimation, idleAnimation);

    public void Idle()
    {
        var m = _stateManager;
        if (m == null) return;
        if (HasAgent) _VorrakAgent!.IsStopped = true;
        m.EaseWalk(0f, idleTransitionDuration);
        m.chaseBehaviour.currentChasingTargetTag = "";
        m.chaseBehaviour.targetPosition = null;
        if (m._globalDelayTimer < m.patrolBehaviour.PatrolDelay) m._globalDelayTimer += m.Time.DeltaTime;
    }
}

/// <summary>Walking a route of waypoints, waiting at each.</summary>
public sealed class ZombiePatrolBehaviour : ZombieBehaviour
{
    public WaypointsPath? PatrolPath;
    /// <summary>The blend while patrolling (1 is the shuffle).</summary>
    public float PatrolAnimation = 1.0f;
    public float PatrolDelay = 3.0f;
    public bool resetPath;
    public int currentWaypoint;
    public int nextWaypoint;
    /// <summary>A leg to <see cref="currentWaypoint"/> has been started and not yet reached.</summary>
    public bool legUnderWay;
    /// <summary>How near the current waypoint counts as there.</summary>
    public float arrivalDistance = 0.8f;

    /// <summary>The waypoint of the current leg, if any.</summary>
    public Transform? CurrentWaypointTransform =>
        PatrolPath != null && legUnderWay && currentWaypoint >= 0 && currentWaypoint < PatrolPath.waypoints.Count ? PatrolPath.waypoints[currentWaypoint] : null;

    public void Patrol()
    {
        var m = _stateManager;
        if (m == null || !HasAgent || m.currentZombieState != ZombieStates.Patrolling) return;
        if (PatrolPath == null || PatrolPath.waypoints.Count == 0) return;
        var agent = _VorrakAgent!;
        if (agent.HasPath)
        {
            agent.IsStopped = false;
            if (!m.IsTurning && !m.offmeshBehaviour.isTraversing)
            {
                float angle = ZombieLocomotionBehaviour.GetAngle(m.Transform.Forward, agent.DesiredVelocity, m.Transform.Up);
                if (MathF.Abs(angle) > m.Locomotion.PatrolAngleThreshold && m.Locomotion.useTurnOnSpot) m.StartTurn(angle);
                else m.EaseWalk(PatrolAnimation, 5f);
            }
        }
        bool underWay = agent.RemainingDistance > agent.StoppingDistance && agent.PathStatus == NavPathStatus.Complete && !agent.IsPathStale && !resetPath;
        if (underWay) return;
        bool moving = (agent.PathPending || (agent.HasPath && agent.Velocity != Vector3.Zero)) && !resetPath;
        if (moving) return;
        if (m._globalDelayTimer >= PatrolDelay || resetPath)
        {
            if (nextWaypoint >= PatrolPath.waypoints.Count) nextWaypoint = 0;
            var next = PatrolPath.waypoints[nextWaypoint];
            resetPath = false;
            if (next == null || next.Owner.IsDestroyed) { nextWaypoint = (nextWaypoint + 1) % PatrolPath.waypoints.Count; return; }
            currentWaypoint = nextWaypoint;
            agent.IsStopped = false;
            agent.SetDestination(next.Position);
            legUnderWay = true;
            nextWaypoint = (nextWaypoint + 1) % PatrolPath.waypoints.Count;
        }
        else m._globalDelayTimer += m.Time.DeltaTime;
    }
}

/// <summary>Walking or running to what is chased: a seen target, a noise, food, or the last known position marker.</summary>
public sealed class ZombieChaseTargetBehaviour : ZombieBehaviour
{
    /// <summary>Tag of what is chased; empty means nothing is.</summary>
    public string currentChasingTargetTag = "";
    public Transform? targetPosition;
    /// <summary>The blend while chasing (2 is the run).</summary>
    public float chaseAnimation = 2.0f;
    public bool useHeadTrack = true;
    /// <summary>The "Last Known Position" marker, made at creation.</summary>
    public Transform? lastPlayerPosition;
    /// <summary>How near the marker counts as there.</summary>
    public float searchReachDistance = 1.0f;

    protected override void OnInitialize()
    {
        var mgr = _stateManager!;
        var marker = new SceneObject("Last Known Position") { Layer = GameLayers.Markers, Tag = GameTags.Destination };
        marker.AddComponent<SphereCollider>(s => { s.Radius = 0.5f; s.IsTrigger = true; });
        var physics = mgr.Runtime.Physics;
        foreach (int other in new[] { GameLayers.Markers, GameLayers.Default })
            if (!physics.GetIgnoreLayerCollision(GameLayers.Markers, other)) physics.IgnoreLayerCollision(GameLayers.Markers, other);
        marker.SetActive(false);
        mgr.Runtime.Add(marker, mgr.Transform.Position);
        lastPlayerPosition = marker.Transform;
    }

    public bool IsSearching => targetPosition != null && targetPosition == lastPlayerPosition;

    /// <summary>The priority of a tag: the last matching entry of the list, 0 when the tag is not listed.</summary>
    public static int PriorityOf(IReadOnlyList<TargetsToDetect> list, string tag)
    {
        int p = 0;
        foreach (var t in list)
            if (t.targetTag == tag) p = t.targetDetectionPriority;
        return p;
    }

    /// <summary>Whether <paramref name="t"/> becomes the chase target, by priority, hunger and what is free.</summary>
    public void CanChaseThisTarget(Transform t)
    {
        var m = _stateManager;
        if (m == null || m.IsDead || t.Owner.IsDestroyed) return;
        string tag = t.Owner.Tag;
        var eating = m.eatingBehaviour;
        if (tag == currentChasingTargetTag) return;
        bool isFood = tag == eating.FoodTag;
        bool onFoodLayer = t.Owner.Layer == GameLayers.Food;
        if (currentChasingTargetTag.Length != 0)
        {
            var list = m.sightBehaviour.targetsToDetect;
            int now = PriorityOf(list, currentChasingTargetTag), offered = PriorityOf(list, tag);
            if (offered < now)
            {
                Log.Debug("Can't chase : " + tag + " because of low priority then : " + currentChasingTargetTag);
                return;
            }
            if (!isFood)
            {
                if (onFoodLayer) return;
                Log.Debug("Started chasing : " + tag + " instead of : " + currentChasingTargetTag);
                Take(t);
            }
            else if (FoodIsFree(t) && eating.currentHunger < eating.Hunger) TakeFood(t);
            else Log.Debug("Food is Un Available");
            return;
        }
        if (isFood)
        {
            if (FoodIsFree(t) && eating.currentHunger < eating.Hunger) TakeFood(t);
            return;
        }
        if (onFoodLayer) return;
        Take(t);
    }

    private static bool FoodIsFree(Transform t) => t.Owner.GetComponent<VorrakZombieFood>() is { } f && f._availability == FoodAvailability.Available;

    /// <summary>Takes a target that is not food: a meal under way ends first, and food on hold is given up.</summary>
    private void Take(Transform t)
    {
        var m = _stateManager!;
        if (m.eatingBehaviour.isEating || m.currentZombieState == ZombieStates.Eating) m.eatingBehaviour.ExitEatBehaviour();
        m.eatingBehaviour.ReleaseFood();
        targetPosition = t;
        m.currentZombieState = ZombieStates.Chasing;
        currentChasingTargetTag = t.Owner.Tag;
    }

    private void TakeFood(Transform t)
    {
        var m = _stateManager!;
        Log.Debug("Started chasing FOOD");
        if (m.eatingBehaviour.isEating || m.currentZombieState == ZombieStates.Eating) m.eatingBehaviour.ExitEatBehaviour();
        m.eatingBehaviour.ReleaseFood();
        targetPosition = t;
        m.currentZombieState = ZombieStates.Chasing;
        currentChasingTargetTag = t.Owner.Tag;
        t.Owner.GetComponent<VorrakZombieFood>()?.ToggleFoodAvailability(FoodAvailability.UnAvailable);
        m.eatingBehaviour.currentFoodSource = t;
    }

    public void Chase()
    {
        var m = _stateManager;
        if (m == null || !HasAgent) return;
        if (m.currentZombieState is ZombieStates.Hit or ZombieStates.Attacking) return;
        var target = targetPosition;
        if (target == null) return;
        if (target.Owner.IsDestroyed)
        {
            targetPosition = null;
            currentChasingTargetTag = "";
            m.currentZombieState = ZombieStates.Idle;
            return;
        }
        var agent = _VorrakAgent!;
        if (!agent.HasPath && !agent.PathPending || Vector3.DistanceSquared(agent.Destination, target.Position) > 0.2f * 0.2f)
            agent.SetDestination(target.Position);
        if (target == lastPlayerPosition && m.eatingBehaviour.currentFoodSource != null) m.eatingBehaviour.ExitEatBehaviour();
        agent.IsStopped = false;
        if (m.IsTurning || m.offmeshBehaviour.isTraversing) return;
        float angle = ZombieLocomotionBehaviour.GetAngle(m.Transform.Forward, agent.DesiredVelocity, m.Transform.Up);
        if (MathF.Abs(angle) > m.Locomotion.ChaseAngleThreshold && m.Locomotion.useTurnOnSpot)
        {
            m.StartTurn(angle);
            return;
        }
        m.EaseWalk(chaseAnimation, 5f);
    }
}

/// <summary>One kind of thing a zombie goes after, and how much it wants it (higher wins).</summary>
public sealed class TargetsToDetect
{
    public string targetTag = "";
    public int targetDetectionPriority = 1;
}

/// <summary>Editor-only path drawing; it has no effect on play.</summary>
public sealed class DrawGizmos
{
    public bool drawPath;
    public Color pathColor = Color.White;
}

/// <summary>Seeing: a cone in front of the zombie, each candidate checked by a ray for a clear line.</summary>
public sealed class ZombieSightBehaviour : ZombieBehaviour
{
    public List<TargetsToDetect> targetsToDetect = new();
    public float Range = 10f;
    /// <summary>Full width of the view cone, degrees.</summary>
    public float Angle;
    public float SearchIterationTime = 0.25f;
    public int targetMask;
    public int obstacleMask;
    public List<Transform> visibleTargets = new();
    /// <summary>Height of the eyes above the feet: sight lines start here.</summary>
    public float eyeHeight = 1.5f;

    private readonly List<Collider> _found = new();

    /// <summary>The hearing sphere, on the zombie sensors' layer, as wide as the sight.</summary>
    public SceneObject CreateSensorTrigger()
    {
        var m = _stateManager ?? throw new InvalidOperationException("The sight record has no state manager.");
        var sensor = new SceneObject("Sensor Trigger") { Layer = GameLayers.ZombieSensor };
        var physics = m.Runtime.Physics;
        foreach (int other in new[] { GameLayers.ZombieSensor, GameLayers.Default, GameLayers.Markers, GameLayers.Food })
            if (!physics.GetIgnoreLayerCollision(GameLayers.ZombieSensor, other)) physics.IgnoreLayerCollision(GameLayers.ZombieSensor, other);
        sensor.AddComponent<SphereCollider>(s => { s.Radius = Range; s.IsTrigger = true; });
        sensor.AddComponent<ZombieSensor>(s => s.owner = m);
        sensor.Transform.SetParent(m.Transform, keepWorld: false);
        return sensor;
    }

    /// <summary>A look every <see cref="SearchIterationTime"/>, the first after <paramref name="phase"/> (0 to 1) of it.</summary>
    public System.Collections.IEnumerator FindTargetsWithDelay(float phase = 1f)
    {
        yield return Wait.Seconds(SearchIterationTime * Math.Clamp(phase, 0f, 1f));
        while (true)
        {
            SearchVisibleTarget();
            yield return Wait.Seconds(SearchIterationTime);
        }
    }

    /// <summary>
    /// One look. Only what the zombie wants (a tag in <see cref="targetsToDetect"/>, or its food) is considered, and
    /// nothing dead; the priorities then decide. Something wanted behind cover leaves a last known position.
    /// </summary>
    public void SearchVisibleTarget()
    {
        var m = _stateManager;
        visibleTargets.Clear();
        if (m == null || m.IsDead) return;
        var eye = m.Transform.Position + new Vector3(0f, eyeHeight, 0f);
        m.Runtime.Physics.OverlapSphere(m.Transform.Position, Range, _found, targetMask, QueryTriggers.Ignore);
        foreach (var c in _found)
        {
            var target = Sight.TargetOf(c);
            if (target == null || m.IsSelf(target) || !m.Wants(target)) continue;
            var aim = Sight.AimPoint(c);
            if (!Sight.InCone(m.Transform, aim, Angle)) continue;
            if (!Sight.ClearLine(m.Runtime.Physics, eye, aim, target, obstacleMask, m.Transform))
            {
                m.SetLastPlayerPositionVector(target.Transform);
                continue;
            }
            visibleTargets.Add(target.Transform);
            m.chaseBehaviour.CanChaseThisTarget(target.Transform);
        }
        _found.Clear();
    }

    /// <summary>A point on the navigation mesh near a random point within <paramref name="randomRange"/> of <paramref name="fromPos"/>.</summary>
    public Vector3 RandomNavmeshPoint(Vector3 fromPos, float randomRange, int layerMask)
    {
        var m = _stateManager;
        var mesh = m?.Runtime.Navigation.Mesh;
        if (m == null || mesh == null) return fromPos;
        var r = m.Runtime.Random;
        var offset = new Vector3(r.NextSingle() * 2f - 1f, r.NextSingle() * 2f - 1f, r.NextSingle() * 2f - 1f) * randomRange;
        return mesh.SamplePosition(fromPos + offset, out var hit, randomRange) ? hit.Position : fromPos;
    }
}
