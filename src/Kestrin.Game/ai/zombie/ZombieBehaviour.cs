using Kestrin.Platform;

namespace Vorrak;

/// <summary>A record of the zombie's brain: it keeps its back references to the state manager, agent and animator.</summary>
public abstract class ZombieBehaviour
{
    public VorrakZombieStateManager? _stateManager;
    public NavAgent? _VorrakAgent;
    public Animator? _animator;

    /// <summary>Stores the references, then runs the record's own setup.</summary>
    public void Initialize(VorrakZombieStateManager mgr, NavAgent? nav, Animator? anim)
    {
        _stateManager = mgr;
        _VorrakAgent = nav;
        _animator = anim;
        OnInitialize();
    }

    protected virtual void OnInitialize() { }

    /// <summary>Whether the agent is there to be told anything (it is destroyed at death).</summary>
    protected bool HasAgent => _VorrakAgent != null && !_VorrakAgent.IsDestroyed;
}

/// <summary>The zombie's animator parameters and state names.</summary>
public static class ZombieAnimation
{
    public const string Vertical = "Vertical";
    public const string IdleAnimation = "idleAnimation";
    public const string LocomotionMirror = "LocomotionMirror";
    public const string ZombieTurn = "ZombieTurn";
    public const string ZombieIsTurning = "ZombieIsTurning";
    public const string DisableMotion = "DisableMotion";
    public const string HitReaction = "HitReaction";
    public const string HitID = "HitID";
    public const string Death = "Death";
    public const string DeathMirror = "DeathMirror";
    public const string DeathID = "DeathID";
    public const string Attack = "Attack";
    public const string AttackMirror = "AttackMirror";
    public const string IsAttacking = "isAttacking";
    public const string Eating = "Eating";

    // Off-mesh link bools.
    public const string Vault = "Vault";
    public const string JumpDown = "JumpDown";
    public const string Climb = "Climb";

    // Base layer states.
    public const string Locomotion = "Locomotion";
    public const string TurnLeft = "TurnLeft";
    public const string TurnRight = "TurnRight";
    public const string HitA = "Hit1";
    public const string HitB = "Hit2";
    public const string HitC = "Hit3";
    public const string AttackRight = "AttackRight";
    public const string AttackLeft = "AttackLeft";
    public const string BitingLoop = "Biting Loop";
    public const string DeathBackward = "DeathBackward";
    public const string DeathForward = "DeathForward";
    public const string VaultState = "Vaulting";
    public const string JumpDownState = "JumpingDown";
    public const string ClimbState = "Climbing";
}
