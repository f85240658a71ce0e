using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>Standing still: the walk blend eases to rest and the patrol wait counts up.</summary>
public sealed class ShooterAIIdleBehaviour : ShooterAIBehaviour
{
    /// <summary>Easing rate of the walk blend towards 0.</summary>
    public float idleTransitionDuration = 5.0f;

    protected override void OnInitialize()
    {
        _stateManager!.walkAnimation = 0f;
        _animator?.SetFloat(SoldierAnimation.Vertical, 0f);
    }

    public void Idle()
    {
        var m = _stateManager;
        if (m == null) return;
        if (_shooterAIAgent != null) _shooterAIAgent.IsStopped = true;
        m.EaseWalk(0f, idleTransitionDuration);
        if (m._globalDelayTimer < m.PatrolBehaviour.PatrolDelay) m._globalDelayTimer += m.Time.DeltaTime;
    }
}

/// <summary>Walking a route of waypoints in order, waiting at each; a companion walks to the player instead.</summary>
public sealed class ShooterAIPatrolBehaviour : ShooterAIBehaviour
{
    public List<Transform?> PatrolPath = new();
    /// <summary>Walk blend on the route (0.5 is a walk, 1 a run).</summary>
    public float PatrolAnimation = 0.5f;
    /// <summary>Seconds of waiting at each waypoint.</summary>
    public float PatrolDelay = 3.0f;
    /// <summary>Stopping distance at the waypoints.</summary>
    public float waypointStoppingDistance = 1.0f;
    /// <summary>Takes the next waypoint at once (after a search at the last known position).</summary>
    public bool resetPath;
    public int currentWaypoint;
    public int nextWaypoint;
    private const float ArrivalTolerance = 0.15f;
    private bool _saidNoWaypoint;

    protected override void OnInitialize()
    {
        if (_shooterAIAgent != null) _shooterAIAgent.StoppingDistance = waypointStoppingDistance;
    }

    public void Patrol()
    {
        var m = _stateManager;
        var agent = _shooterAIAgent;
        if (m == null || agent == null || m.currentShooterState != ShooterAIStates.Patrol) return;
        if (m._AIType == AIType.Companion)
        {
            PatrolPath.Clear();
            PatrolTowardsPlayer();
            return;
        }
        if (PatrolPath.Count == 0) return;
        agent.StoppingDistance = waypointStoppingDistance;

        if (agent.HasPath)
        {
            agent.IsStopped = false;
            agent.UpdatePosition = true;
            m.EaseWalk(PatrolAnimation, 5f);
        }

        // The agent brakes to a stop a little short of the stopping distance now and then: a few centimetres count as there.
        float arrived = agent.StoppingDistance + ArrivalTolerance;
        bool legUnderWay = agent.HasPath && agent.RemainingDistance > arrived
            && agent.PathStatus == NavPathStatus.Complete && !agent.IsPathStale && !resetPath;
        // A path asked for in this step is found in the frame's navigation update: it counts as moving already.
        bool stillMoving = agent.PathPending || (agent.HasPath && agent.Velocity.Length() > 0.2f && agent.RemainingDistance > arrived && !resetPath);
        if (!legUnderWay && !stillMoving && (m._globalDelayTimer >= PatrolDelay || resetPath))
        {
            if (nextWaypoint >= PatrolPath.Count) nextWaypoint = 0;
            if (!PatrolPath.Exists(IsThere))
            {
                if (!_saidNoWaypoint) Log.Write($"Soldier '{m.Name}' has no waypoint left on its patrol route; it stays where it is.");
                _saidNoWaypoint = true;
                return;
            }
            // A waypoint that is missing (never set, or gone from the level) is passed over, so the rest of the route is still walked.
            while (!IsThere(PatrolPath[nextWaypoint]))
            {
                Log.Write($"Soldier '{m.Name}': patrol waypoint {nextWaypoint} is missing and is skipped.");
                nextWaypoint = nextWaypoint < PatrolPath.Count - 1 ? nextWaypoint + 1 : 0;
            }
            var next = PatrolPath[nextWaypoint]!;
            currentWaypoint = nextWaypoint;
            agent.IsStopped = false;
            agent.SetDestination(next.Position);
            nextWaypoint = nextWaypoint < PatrolPath.Count - 1 ? nextWaypoint + 1 : 0;
            resetPath = false;
            return;
        }

        var current = currentWaypoint < PatrolPath.Count ? PatrolPath[currentWaypoint] : null;
        if (current != null && !agent.PathPending && Sight.Flat(agent.Transform.Position - current.Position).Length() <= arrived)
            m._globalDelayTimer = 0f;
    }

    private static bool IsThere(Transform? waypoint) => waypoint != null && !waypoint.Owner.IsDestroyed;

    /// <summary>The companion's walk; <see cref="ShooterAICompanionBehaviour.FollowPlayer"/> sets where to.</summary>
    public void PatrolTowardsPlayer()
    {
        var m = _stateManager;
        var agent = _shooterAIAgent;
        if (m == null || agent == null) return;
        agent.IsStopped = false;
        agent.UpdatePosition = true;
        m.EaseWalk(PatrolAnimation, 5f);
    }
}

/// <summary>Walking to what is chased: a seen target, a noise, or the last known position marker.</summary>
public sealed class ShooterAIChaseBehaviour : ShooterAIBehaviour
{
    /// <summary>Tag of what is chased; empty means the soldier is free to take a new chase target.</summary>
    public string currentChasingTargetTag = "";
    public Transform? targetPosition;
    /// <summary>Walk blend while chasing (a run).</summary>
    public float chaseAnimation = 1.0f;
    /// <summary>How close the soldier comes to what it chases.</summary>
    public float stoppingDistance = 2.0f;
    /// <summary>How close the soldier comes to the last known position before it gives up the search.</summary>
    public float searchReachDistance = 1.0f;
    public bool useHeadTrack = true;
    /// <summary>The "Last Known Position" marker, made at start.</summary>
    public Transform? lastPlayerPosition;

    protected override void OnInitialize()
    {
        var mgr = _stateManager!;
        var marker = new SceneObject("Last Known Position") { Layer = GameLayers.Markers, Tag = GameTags.Destination };
        marker.AddComponent<SphereCollider>(s => { s.Radius = 0.5f; s.IsTrigger = true; });
        // Only hearing spheres heed a marker. A crowd searching where the same noise was heard stacks its markers
        // there: their overlaps with each other, the floor and the soldiers walking by are not tracked.
        IgnoreForMarkers(mgr.Runtime.Physics);
        marker.SetActive(false);
        mgr.Runtime.Add(marker, mgr.Transform.Position);
        lastPlayerPosition = marker.Transform;
    }

    private static void IgnoreForMarkers(PhysicsWorld physics)
    {
        const int markers = GameLayers.Markers;
        foreach (int other in new[] { markers, GameLayers.Default })
            if (!physics.GetIgnoreLayerCollision(markers, other)) physics.IgnoreLayerCollision(markers, other);
    }

    /// <summary>Takes <paramref name="t"/> as the chase target, unless one is chased already.</summary>
    public void CanChaseThisTarget(Transform t)
    {
        var m = _stateManager;
        if (m == null || t.Owner.IsDestroyed) return;
        if (t.Owner.Tag == currentChasingTargetTag) return;
        if (m._AIType == AIType.Companion && t.Owner.Tag == GameTags.Player) return;
        if (currentChasingTargetTag.Length != 0) return;
        targetPosition = t;
        // A reload finishes first; the chase goes on from there.
        if (m.currentShooterState != ShooterAIStates.Reload) m.currentShooterState = ShooterAIStates.Chase;
        else m.ReloadHook.cacheState = ShooterAIStates.Chase;
        currentChasingTargetTag = t.Owner.Tag;
    }

    public bool IsSearching => targetPosition != null && targetPosition == lastPlayerPosition;

    public void Chase()
    {
        var m = _stateManager;
        var agent = _shooterAIAgent;
        if (m == null || agent == null) return;
        if (m.currentShooterState is ShooterAIStates.Hit or ShooterAIStates.Firing) return;
        var target = targetPosition;
        if (target == null || target.Owner.IsDestroyed || !target.Owner.ActiveInHierarchy)
        {
            targetPosition = null;
            currentChasingTargetTag = "";
            m.currentShooterState = ShooterAIStates.Idle;
            return;
        }
        bool search = IsSearching;
        if (search && Sight.Flat(m.Transform.Position - target.Position).Length() <= searchReachDistance + 0.1f)
        {
            m.OnDestinationReached();
            return;
        }
        agent.StoppingDistance = search ? searchReachDistance * 0.5f : stoppingDistance;
        if (!agent.HasPath && !agent.PathPending || Vector3.DistanceSquared(agent.Destination, target.Position) > 0.25f * 0.25f)
            agent.SetDestination(target.Position);
        agent.IsStopped = false;
        agent.UpdatePosition = true;
        // Standing within reach of a seen target: no running on the spot.
        bool arrived = !agent.PathPending && agent.HasPath && agent.RemainingDistance <= agent.StoppingDistance;
        m.EaseWalk(arrived ? 0f : chaseAnimation, 5f);
    }
}

/// <summary>A companion keeps near the player.</summary>
public sealed class ShooterAICompanionBehaviour : ShooterAIBehaviour
{
    /// <summary>How near the player the companion stands.</summary>
    public float PlayerDistance = 3.0f;
    /// <summary>Walk blend while following.</summary>
    public float FollowAnimation = 1.0f;
    /// <summary>How fast it turns to face the player while standing by, degrees per second.</summary>
    public float turnSpeed = 360f;
    /// <summary>Off, the companion's health never drops (it still flinches).</summary>
    public bool AllowDamageFromPlayer = true;

    public void FollowPlayer()
    {
        var m = _stateManager;
        var agent = _shooterAIAgent;
        if (m == null || agent == null || m.currentShooterState == ShooterAIStates.Die) return;
        var player = m.Player;
        if (player == null || player.IsDestroyed) { m.currentShooterState = ShooterAIStates.Idle; return; }
        var target = player.Transform.Position;
        m.PatrolBehaviour.PatrolAnimation = FollowAnimation;
        agent.StoppingDistance = PlayerDistance;
        // Ask again only when the player has moved on, so the path in hand is not thrown away every step.
        if (!agent.HasPath && !agent.PathPending || Vector3.DistanceSquared(agent.Destination, target) > 0.5f * 0.5f)
            agent.SetDestination(target);
        // While the way is being worked out the companion carries on as it was for this step.
        if (agent.PathPending && m.currentShooterState is ShooterAIStates.Idle or ShooterAIStates.Patrol) return;
        // Near is near by the way there, not as the crow flies: a player just the other side of a wall is walked round
        // to. Only with no way there at all does the straight line count.
        float distance = agent.HasPath ? agent.RemainingDistance : Sight.Flat(m.Transform.Position - target).Length();
        if (distance <= PlayerDistance)
        {
            // Standing by, it turns to the player.
            var facing = Sight.Flat(target - m.Transform.Position);
            if (facing.LengthSquared() > 1e-6f)
                m.Transform.Rotation = MathUtil.RotateTowards(m.Transform.Rotation, MathUtil.LookRotation(facing), turnSpeed * m.Time.DeltaTime);
            agent.IsStopped = true;
            m.currentShooterState = ShooterAIStates.Idle;
            if (m.AimIK.DebugAimIK) m._AIType = AIType.Enemy;
            return;
        }
        m.currentShooterState = ShooterAIStates.Patrol;
    }
}

/// <summary>Seeing: a cone in front of the soldier, each candidate checked by a ray for a clear line.</summary>
public sealed class ShooterAISightBehaviour : ShooterAIBehaviour
{
    /// <summary>Sight radius; also the radius of the hearing sensor and of the soldier's own noise while it fires.</summary>
    public float Range = 10.0f;
    /// <summary>Full width of the view cone, degrees; 0 sees nothing.</summary>
    public float Angle;
    public float SearchIterationTime = 0.25f;
    public int targetMask;
    public int obstacleMask;
    public List<Transform> visibleTargets = new();

    private readonly List<Collider> _found = new();

    /// <summary>The hearing sphere: noise spheres, the player and markers that touch it reach the state manager.</summary>
    public SceneObject CreateSensorTrigger()
    {
        var m = _stateManager ?? throw new InvalidOperationException("The sight record has no state manager.");
        int layer = Layers.NameToLayer(GameLayers.Names.ShooterAISensor);
        var sensor = new SceneObject("Sensor Trigger") { Layer = layer >= 0 ? layer : 0 };
        // The hearing sphere is as wide as the sight range but heeds only noises, the player and markers, none of
        // which is on the default layer: its overlaps with other hearing spheres and with the walls and soldiers
        // around it are not tracked (with a crowd they were most of the physics step).
        if (layer >= 0) IgnoreForHearing(m.Runtime.Physics, layer);
        sensor.AddComponent<SphereCollider>(s => { s.Radius = Range; s.IsTrigger = true; });
        sensor.AddComponent<ShooterAISensor>(s => s.owner = m);
        sensor.Transform.SetParent(m.Transform, keepWorld: false);
        return sensor;
    }

    private static void IgnoreForHearing(PhysicsWorld physics, int sensorLayer)
    {
        foreach (int other in new[] { sensorLayer, GameLayers.Default })
            if (!physics.GetIgnoreLayerCollision(sensorLayer, other)) physics.IgnoreLayerCollision(sensorLayer, other);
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

    public void SearchVisibleTarget()
    {
        var m = _stateManager;
        visibleTargets.Clear();
        if (m == null || m.currentShooterState == ShooterAIStates.Die) return;
        var eye = m.EyePosition;
        m.Runtime.Physics.OverlapSphere(m.Transform.Position, Range, _found, targetMask, QueryTriggers.Ignore);
        foreach (var c in _found)
        {
            var target = Sight.TargetOf(c);
            if (target == null || !Sight.IsTargetTag(target.Tag) || m.IsSelf(target)) continue;
            var aim = Sight.AimPoint(c);
            if (!Sight.InCone(m.Transform, aim, Angle)) continue;
            // Friends, the player seen by a companion and the dead are passed over; the look goes on to the rest.
            // Only a player lost behind cover leaves a last known position, so a friendly soldier needs no line.
            bool hostile = m.IsHostile(target);
            if (!hostile && target.Tag != GameTags.Player) continue;
            if (!Sight.ClearLine(m.Runtime.Physics, eye, aim, target, obstacleMask, m.Transform))
            {
                m.SetLastPlayerPositionVector(target.Transform);
                continue;
            }
            if (!hostile) continue;
            visibleTargets.Add(target.Transform);
            m.ChaseBehaviour.CanChaseThisTarget(target.Transform);
        }
        _found.Clear();
    }
}

/// <summary>On the soldier's hearing sphere: hands what touches it to the state manager.</summary>
public sealed class ShooterAISensor : Component, IVolumeEvents
{
    public ShooterAIStateManager? owner;

    public void OnVolumeEnter(Collider other)
    {
        if (owner.Exists()) owner.OnSensorEnter(other);
    }

    public void OnVolumeExit(Collider other)
    {
        if (owner.Exists()) owner.OnSensorExit(other);
    }
}
