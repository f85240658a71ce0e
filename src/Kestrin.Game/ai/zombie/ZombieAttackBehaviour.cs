/*
 * Zombie melee runs on two paths that meet in shared fields. A coroutine searches the reach at
 * intervals, stores the player, soldier or barricade it finds and switches the zombie's state,
 * while Attack turns towards the stored target and triggers the clips. The ZombieAttack animator
 * hook opens and closes canAttack during a clip, and Attack answers an open window with Strike,
 * which checks the target again before damage goes out through BulletHits. Initialize must have
 * run first, because the private helpers and Strike use the state manager without a null check.
 */
using System.Numerics;
using Kestrin;
using Kestrin.Platform;

namespace Vorrak;

/// <summary>
/// Finding something to bite within reach (the player, a soldier or a built barricade) and, while attacking,
/// facing it and biting once per attack clip, inside the clip's strike window.
/// </summary>
public sealed class ZombieAttackBehaviour : ZombieBehaviour
{
    public KestrinFPSController? Player;
    public DynamicBarricades? Barricade;
    public ShooterAIStateManager? ShooterAI;
    public float AttackDistance = 2.0f;
    /// <summary>Full width of the attack cone, degrees.</summary>
    public float Angle;
    public float SearchIterationTime = 0.25f;
    public int targetMask = 9;
    public int obstacleMask = 10;
    /// <summary>Seconds between attack clips.</summary>
    public float AttackDelay = 1.0f;
    public int maxDamage = 10;
    public int minDamage = 5;
    public bool isAttacking;
    /// <summary>
    /// Set after the clip's bite and reset only when Attack triggers the next clip, which limits a
    /// clip to one bite.
    /// </summary>
    public bool hasAttacked;
    /// <summary>
    /// Written by the ZombieAttack hook while an attack state plays: with its defaults, true from
    /// normalised time 0.35 up to but not including 0.6.
    /// </summary>
    public bool canAttack;
    public bool isAttackingBarricades;
    /// <summary>
    /// Seconds counted towards AttackDelay; it advances only while no attack clip is playing.
    /// </summary>
    public float _timer;
    public List<Transform> visibleTargets = new();
    /// <summary>Reach beyond <see cref="AttackDistance"/> still allowed at the moment of the strike (the target may lean back).</summary>
    public float strikeReachMargin = 0.5f;

    /// <summary>
    /// Reused by each search and emptied at its end, so no colliders are held between searches.
    /// </summary>
    private readonly List<Collider> _found = new();

    /// <summary>What the zombie faces and strikes: the player unless a barricade or a soldier is set, else the barricade, else the soldier.</summary>
    public SceneObject? TargetObject
    {
        get
        {
            if (Player.Exists() && !Barricade.Exists() && !ShooterAI.Exists()) return Player!.Object;
            if (Barricade.Exists()) return Barricade!.Object;
            if (ShooterAI.Exists()) return ShooterAI!.Object;
            return null;
        }
    }

    public void ClearTargets()
    {
        Player = null;
        ShooterAI = null;
        ForgetBarricade();
    }

    /// <summary>Lets go of the barricade, clearing it of this zombie if it was the one at it.</summary>
    public void ForgetBarricade()
    {
        var m = _stateManager;
        // Another zombie may have claimed the barricade since, and its claim must survive.
        if (Barricade.Exists() && m != null && Barricade!.Zombie == m) Barricade.Zombie = null;
        Barricade = null;
        isAttackingBarricades = false;
    }

    /// <summary>
    /// The phase shifts only the first search: 0.4 of a 0.25 s interval waits 0.1 s, then searches
    /// follow every 0.25 s. Values outside 0 to 1 are clamped.
    /// </summary>
    public System.Collections.IEnumerator FindTargetsWithDelay(float phase = 1f)
    {
        yield return Wait.Seconds(SearchIterationTime * Math.Clamp(phase, 0f, 1f));
        while (true)
        {
            SearchAttackTargets();
            yield return Wait.Seconds(SearchIterationTime);
        }
    }

    /// <summary>One search of the reach: the last collider examined decides the state.</summary>
    public void SearchAttackTargets()
    {
        var m = _stateManager;
        visibleTargets.Clear();
        if (m == null || m.IsDead) return;
        var from = m.Transform.Position + new Vector3(0f, 1.1f, 0f);
        m.Runtime.Physics.OverlapSphere(m.Transform.Position, AttackDistance, _found, targetMask, QueryTriggers.Collide);
        // Becomes true once a living target or a barricade in the cone has been dealt with, even
        // one behind cover; it keeps LeaveAttack from overriding the state chosen in the loop.
        bool examined = false;
        foreach (var c in _found)
        {
            var target = TargetOfCollider(c);
            if (target == null || m.IsSelf(target)) continue;
            if (target.Tag is not (GameTags.Player or GameTags.Barricades or GameTags.ShooterAI)) continue;
            var aim = AimOf(target, c);
            if (!Sight.InCone(m.Transform, aim, Angle)) continue;
            // A blocked line means the zombie has to move, so it chases; the stored target stays,
            // and a later collider can still change the state.
            if (!Sight.ClearLine(m.Runtime.Physics, from, aim, target, obstacleMask, m.Transform))
            {
                examined = true;
                m.currentZombieState = ZombieStates.Chasing;
                continue;
            }
            if (target.GetComponent<KestrinFPSController>() is { } player)
            {
                // A dead player does not count as examined, so if nothing else is found the attack
                // ends below.
                if (player.IsDead) continue;
                examined = true;
                visibleTargets.Add(target.Transform);
                Player = player;
                EnterAttacking();
            }
            else if (target.GetComponent<ShooterAIStateManager>() is { } soldier)
            {
                if (soldier.IsDead || soldier.Health.Health <= 0) continue;
                examined = true;
                visibleTargets.Add(target.Transform);
                ShooterAI = soldier;
                EnterAttacking();
            }
            else if (target.GetComponent<DynamicBarricades>() is { } barricade)
            {
                examined = true;
                visibleTargets.Add(target.Transform);
                if (!barricade.allDequed)
                {
                    // The old barricade is released before the new one is stored, otherwise it
                    // would keep naming this zombie.
                    if (Barricade.Exists() && Barricade != barricade) ForgetBarricade();
                    Barricade = barricade;
                    m.currentZombieState = ZombieStates.Attacking;
                    m.chaseBehaviour.currentChasingTargetTag = "";
                    m.chaseBehaviour.targetPosition = null;
                    isAttackingBarricades = true;
                    barricade.Zombie = m;
                }
                else
                {
                    // Nothing is left to tear down, so the zombie drops the chase and returns to
                    // its patrol.
                    m.chaseBehaviour.currentChasingTargetTag = "";
                    m.chaseBehaviour.targetPosition = null;
                    m.currentZombieState = ZombieStates.Patrolling;
                    if (Barricade == barricade) ForgetBarricade();
                    isAttackingBarricades = false;
                }
            }
        }
        _found.Clear();
        // Nothing within reach any more: an attack in hand goes back to chasing what it was biting.
        if (!examined && m.currentZombieState == ZombieStates.Attacking && !isAttackingBarricades) LeaveAttack();
    }

    private void LeaveAttack()
    {
        var m = _stateManager!;
        // Read before the fields are cleared, since TargetObject is worked out from them.
        var lost = TargetObject;
        Player = null;
        ShooterAI = null;
        if (lost != null && !lost.IsDestroyed && m.Wants(lost))
        {
            m.chaseBehaviour.targetPosition = lost.Transform;
            m.chaseBehaviour.currentChasingTargetTag = lost.Tag;
            m.currentZombieState = ZombieStates.Chasing;
        }
        else m.currentZombieState = ZombieStates.Idle;
    }

    private static SceneObject? TargetOfCollider(Collider c)
    {
        if (c.IsDestroyed) return null;
        // Starts at the attached body's object when there is one and climbs the parents, so a
        // limb's collider yields the nearest tagged ancestor.
        for (var t = (c.AttachedBody?.Object ?? c.Object).Transform; t != null; t = t.Parent)
            if (t.Owner.Tag is GameTags.Player or GameTags.ShooterAI or GameTags.Barricades) return t.Owner;
        return null;
    }

    /// <summary>
    /// A barricade is aimed at through the centre of the collider that was found, other targets
    /// through their common aim point.
    /// </summary>
    private static Vector3 AimOf(SceneObject target, Collider c) =>
        target.GetComponent<DynamicBarricades>() != null ? c.Bounds.Center : Sight.AimPoint(target);

    private void EnterAttacking()
    {
        var m = _stateManager!;
        // TargetObject ranks a barricade above player and soldier, so keeping it would leave the
        // zombie facing and striking the barricade.
        if (isAttackingBarricades) ForgetBarricade();
        m.currentZombieState = ZombieStates.Attacking;
        m.chaseBehaviour.currentChasingTargetTag = "";
        m.chaseBehaviour.targetPosition = null;
    }

    /// <summary>Every physics step in <see cref="ZombieStates.Attacking"/>: face the target, time the clips, bite once per clip.</summary>
    public void Attack()
    {
        var m = _stateManager;
        if (m == null || !HasAgent) return;
        var target = TargetObject;
        if (target != null)
        {
            var to = Sight.Flat(target.Transform.Position - m.Transform.Position);
            if (Barricade.Exists() && Barricade!.LookAtPoint is Vector3 at) to = Sight.Flat(at - m.Transform.Position);
            // A direction of almost zero length gives no heading, so the current rotation is kept.
            if (to.LengthSquared() > 1e-6f) m.Transform.Rotation = MathUtil.LookRotation(to);
        }
        _VorrakAgent!.IsStopped = true;
        m.EaseWalk(0f, 5f);
        // The animator's flag decides whether a clip is playing; without an animator the field
        // keeps its value.
        isAttacking = _animator != null ? _animator.GetBool(ZombieAnimation.IsAttacking) : isAttacking;
        if (!isAttacking)
        {
            // With a delay of 1 s and steps of 0.02 s, about 50 steps pass between the end of one
            // clip and the next trigger.
            if (_timer >= AttackDelay)
            {
                _animator?.SetBool(ZombieAnimation.AttackMirror, m.Runtime.Random.NextSingle() < 0.5f);
                _animator?.SetTrigger(ZombieAnimation.Attack);
                hasAttacked = false;
                _timer = 0f;
            }
            else
            {
                canAttack = false;
                _timer += m.Time.DeltaTime;
            }
        }
        if (!canAttack || hasAttacked) return;
        Strike();
        if (m.ZombieSFX._attackSFX.Count > 0) m.ZombieSFX.PlaySFX(m.ZombieSFX._attackSFX[m.Runtime.Random.Next(m.ZombieSFX._attackSFX.Count)]);
        // Set even when Strike hit nothing, so a miss also uses up this clip's bite.
        hasAttacked = true;
    }

    /// <summary>The bite: only a target still within reach with a clear line takes it.</summary>
    public void Strike()
    {
        var m = _stateManager!;
        var target = TargetObject;
        if (target == null) return;
        // The upper bound is exclusive: 5 and 10 roll 5 to 9. When the maximum is not above the
        // minimum, the minimum is used.
        int damage = maxDamage > minDamage ? m.Runtime.Random.Next(minDamage, maxDamage) : minDamage;
        if (Player.Exists() && target == Player!.Object)
        {
            if (!CanReach(target)) return;
            if (Player.Health.currentHealth < 1) { Player.TakeDamageEffect(); return; }
            Hit(target, damage);
        }
        else if (Barricade.Exists() && target == Barricade!.Object)
        {
            if (Barricade.allDequed) return;
            // A barricade takes the hit with zero damage and without a reach check.
            Hit(target, 0);
        }
        else if (ShooterAI.Exists() && target == ShooterAI!.Object)
        {
            // Dropping the dead soldier lets TargetObject fall back to a stored player on the next
            // step.
            if (ShooterAI.IsDead || ShooterAI.Health.Health < 1) { ShooterAI = null; return; }
            if (!CanReach(target)) return;
            // The first zombie to bite stays registered with the soldier while it exists.
            if (!ShooterAI.AttackBehaviour.Zombie.Exists()) ShooterAI.AttackBehaviour.Zombie = m;
            Hit(target, damage);
        }
    }

    /// <summary>Whether the target is still within reach (with a little margin) and nothing stands in between.</summary>
    public bool CanReach(SceneObject target)
    {
        var m = _stateManager!;
        var aim = Sight.AimPoint(target);
        var from = m.Transform.Position + new Vector3(0f, 1.1f, 0f);
        // Height is ignored: with the defaults, a target more than 2.5 units away on the flat is
        // out of reach.
        if (Sight.Flat(target.Transform.Position - m.Transform.Position).Length() > AttackDistance + strikeReachMargin) return false;
        return Sight.ClearLine(m.Runtime.Physics, from, aim, target, obstacleMask, m.Transform);
    }

    private void Hit(SceneObject target, int damage)
    {
        var m = _stateManager!;
        var dir = target.Transform.Position - m.Transform.Position;
        // Normalising a near-zero vector would give invalid components, so it is passed on as it
        // is.
        if (dir.LengthSquared() > 1e-8f) dir = Vector3.Normalize(dir);
        BulletHits.GiveDamage(target, new DamageHit(damage, m.Object, m.Object, DamageSource.ZombieAttack, target.Transform.Position + Vector3.UnitY, dir));
    }
}
