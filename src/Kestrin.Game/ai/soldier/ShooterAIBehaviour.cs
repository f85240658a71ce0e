using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// What every behaviour record of a soldier keeps: the back references to its state manager, navigation agent and
/// animator, stored when the state manager initialises the record at start. A record with more to set up then
/// does it in <see cref="OnInitialize"/>.
/// </summary>
public abstract class ShooterAIBehaviour
{
    public ShooterAIStateManager? _stateManager;
    public Animator? _animator;
    public NavAgent? _shooterAIAgent;

    /// <summary>Stores the references, then runs the record's own setup.</summary>
    public void Initialize(ShooterAIStateManager mgr, NavAgent? nav, Animator? anim)
    {
        _stateManager = mgr;
        _shooterAIAgent = nav;
        _animator = anim;
        OnInitialize();
    }

    /// <summary>As above, with the state manager's own agent and the given animator.</summary>
    public void Initialize(ShooterAIStateManager mgr, Animator? anim) => Initialize(mgr, mgr._shooterAIAgent, anim);

    /// <summary>As above, with the state manager's own agent and animator.</summary>
    public void Initialize(ShooterAIStateManager mgr) => Initialize(mgr, mgr._shooterAIAgent, mgr._animator);

    /// <summary>The record's own setup, once the references are stored.</summary>
    protected virtual void OnInitialize() { }
}
