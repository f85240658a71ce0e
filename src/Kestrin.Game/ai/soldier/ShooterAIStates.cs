using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>What a soldier is doing; the state manager dispatches on it once per physics step.</summary>
public enum ShooterAIStates
{
    /// <summary>Standing; the patrol wait runs.</summary>
    Idle,
    /// <summary>Walking the patrol route (an enemy) or following the player (a companion).</summary>
    Patrol,
    /// <summary>Walking to the chase target: a seen target, a noise, or the last known position.</summary>
    Chase,
    /// <summary>Standing, facing the attack target and shooting.</summary>
    Firing,
    /// <summary>Only while the reload clip plays.</summary>
    Reload,
    /// <summary>Kept for saved data and scene settings; nothing enters it.</summary>
    Hit,
    /// <summary>Dead: the state manager does nothing more.</summary>
    Die,
}

/// <summary>Which side a soldier fights on.</summary>
public enum AIType
{
    /// <summary>Follows the player and fights the enemy soldiers.</summary>
    Companion = 0,
    /// <summary>Hunts the player and the companions.</summary>
    Enemy = 1,
}

/// <summary>
/// Hook on the hit-reaction states: while one plays the soldier is held still (no steering, no shooting).
/// </summary>
public sealed class ShooterAI_MotionToggle
{
    public bool disableMotionWhileHit = true;

    /// <summary>Called by the animator hook on the way into (true) and out of (false) a hit reaction.</summary>
    public void OnStateChanged(Animator animator, bool entered)
    {
        var ai = animator.GetComponent<ShooterAIStateManager>();
        if (ai == null || ai.IsDestroyed) return;
        animator.SetBool(SoldierAnimation.DisableMotion, entered && disableMotionWhileHit);
    }
}

/// <summary>
/// Hook on the reload state: the soldier is in <see cref="ShooterAIStates.Reload"/> while the clip plays; when it
/// ends (or is cut short) the magazine is full again and the soldier goes back to what it was doing.
/// </summary>
public sealed class ShooterAI_ReloadToggle
{
    public ShooterAIStates cacheState;

    public void OnStateChanged(Animator animator, bool entered)
    {
        var ai = animator.GetComponent<ShooterAIStateManager>();
        if (ai == null || ai.IsDestroyed) return;
        if (entered)
        {
            if (ai.currentShooterState == ShooterAIStates.Die) return;
            cacheState = ai.currentShooterState == ShooterAIStates.Reload ? ShooterAIStates.Firing : ai.currentShooterState;
            ai.currentShooterState = ShooterAIStates.Reload;
            animator.SetBool(SoldierAnimation.IsReloading, true);
            return;
        }
        animator.SetBool(SoldierAnimation.IsReloading, false);
        if (ai.currentShooterState == ShooterAIStates.Die) return;
        ai.WeaponBehaviour.RefillAmmo();
        if (ai.currentShooterState == ShooterAIStates.Reload) ai.currentShooterState = cacheState;
    }
}
