using Kestrin.Platform;

namespace Vorrak;

/// <summary>On the hit-reaction states: "DisableMotion" is raised while one plays (when enabled), so the zombie stands still.</summary>
public sealed class ToggleZombieMotion : IStateHook
{
    public bool disableMotionWhileHit = true;

    public void OnStateEnter(Animator animator, StateInfo state, int layer)
    {
        if (disableMotionWhileHit) animator.SetBool(ZombieAnimation.DisableMotion, true);
    }

    public void OnStateExit(Animator animator, StateInfo state, int layer) => animator.SetBool(ZombieAnimation.DisableMotion, false);
}

/// <summary>On the turn-on-the-spot states: the turn request is taken and "ZombieIsTurning" holds while the turn plays.</summary>
public sealed class ZombieTurnOnSpot : IStateHook
{
    public void OnStateEnter(Animator animator, StateInfo state, int layer)
    {
        animator.SetInteger(ZombieAnimation.ZombieTurn, 0);
        animator.SetBool(ZombieAnimation.ZombieIsTurning, true);
    }

    public void OnStateExit(Animator animator, StateInfo state, int layer) => animator.SetBool(ZombieAnimation.ZombieIsTurning, false);
}

/// <summary>On the attack states: "isAttacking" holds while one plays, and the strike window opens between two points of the clip.</summary>
public sealed class ZombieAttack : IStateHook
{
    /// <summary>Normalised clip time the strike window opens at (0 the start, 1 the end).</summary>
    public float attackStartTime = 0.35f;
    /// <summary>Normalised clip time the strike window closes at.</summary>
    public float attackEndTime = 0.6f;
    public ZombieAttackBehaviour? _attackBehaviour;

    public void OnStateEnter(Animator animator, StateInfo state, int layer)
    {
        animator.SetBool(ZombieAnimation.IsAttacking, true);
        _attackBehaviour = animator.Object.GetComponent<VorrakZombieStateManager>()?.attackBehaviour;
    }

    public void OnStateUpdate(Animator animator, StateInfo state, int layer)
    {
        if (_attackBehaviour == null) _attackBehaviour = animator.Object.GetComponent<VorrakZombieStateManager>()?.attackBehaviour;
        if (_attackBehaviour == null) return;
        float t = state.NormalizedTime;
        _attackBehaviour.canAttack = attackStartTime <= t && t < attackEndTime;
    }

    public void OnStateExit(Animator animator, StateInfo state, int layer)
    {
        animator.SetBool(ZombieAnimation.IsAttacking, false);
        if (_attackBehaviour != null) _attackBehaviour.canAttack = false;
    }
}
