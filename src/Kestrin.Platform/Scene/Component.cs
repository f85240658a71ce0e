using System.Collections;

namespace Kestrin.Platform;

/// <summary>
/// Behaviour attached to a scene object. Its public fields are its settings; their initialisers are the defaults.
/// Override only the lifecycle steps a component needs: the runtime calls a step only on types that override it.
/// The order of the steps within a frame is documented on <see cref="SceneRuntime"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroying; // set as soon as a destroy begins, before its callbacks run
    internal ComponentCallbacks Callbacks = null!;

    /// <summary>The object this component is on. Valid from creation on.</summary>
    public SceneObject Object => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    internal SceneObject? Owner => _owner;

    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.Tag == tag;

    public bool IsDestroyed { get; private set; }

    /// <summary>The runtime the owning object lives in.</summary>
    public SceneRuntime Runtime => Object.Runtime ?? throw new InvalidOperationException($"'{Object.Name}' is not in a scene.");

    public GameTime Time => Runtime.Time;
    public InputState Input => Runtime.Input;

    /// <summary>Whether this component takes part in updates. Disabling calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.Runtime?.ComponentEnabledChanged(this); // may be set before the component is attached
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner != null && _owner.ActiveInHierarchy;

    // ---- lifecycle steps -------------------------------------------------------------------

    /// <summary>Once, when the component first becomes part of an active object in a scene.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Each time the component becomes enabled on an active object (after creation the first time).</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first physics step or frame update that follows creation.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Each physics step, before the world is integrated. <see cref="GameTime.DeltaTime"/> is the step length.</summary>
    protected internal virtual void OnPhysicsStep() { }
    /// <summary>Once per frame.</summary>
    protected internal virtual void OnFrame() { }
    /// <summary>Once per frame after every frame update, routine and delayed call.</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>The immediate-mode GUI pass, after the world and the widgets are drawn.</summary>
    protected internal virtual void OnGui(ImmediateGui gui) { }
    /// <summary>Each time the component stops being enabled on an active object, and before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    // ---- objects ---------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => Object.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);

    /// <summary>A copy of the template in this component's scene.</summary>
    public SceneObject Instantiate(Template template, System.Numerics.Vector3? position = null, System.Numerics.Quaternion? rotation = null, Transform? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    public void Destroy(SceneObject target, float delaySeconds = 0f) => Runtime.Destroy(target, delaySeconds);
    public void Destroy(Component target) => Runtime.Destroy(target);

    public void SendMessage(string operation, object? argument = null, bool requireReceiver = false) =>
        Object.SendMessage(operation, argument, requireReceiver);

    // ---- timed routines --------------------------------------------------------------------

    /// <summary>
    /// Starts a timed routine owned by this component. It runs at once up to its first wait.
    /// A routine ends when it finishes, is stopped, or its object is deactivated or destroyed.
    /// </summary>
    public TimedRoutine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutine(TimedRoutine? routine) { if (routine != null) Object.Runtime?.Routines.Stop(routine); }
    public void StopAllRoutines() => Object.Runtime?.Routines.StopAll(this);

    // ---- delayed calls ---------------------------------------------------------------------

    /// <summary>Calls the parameterless operation <paramref name="operation"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void CallAfter(string operation, float delaySeconds) => Runtime.DelayedCalls.Schedule(this, operation, delaySeconds, -1f);
    /// <summary>Calls <paramref name="operation"/> after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/>.</summary>
    public void CallRepeating(string operation, float delaySeconds, float intervalSeconds) =>
        Runtime.DelayedCalls.Schedule(this, operation, delaySeconds, MathF.Max(intervalSeconds, 0.0001f));
    public void CancelCall(string operation) => Object.Runtime?.DelayedCalls.Cancel(this, operation);
    public void CancelAllCalls() => Object.Runtime?.DelayedCalls.Cancel(this, null);
    public bool IsCallPending(string operation) => Object.Runtime?.DelayedCalls.IsPending(this, operation) ?? false;
    public bool IsAnyCallPending() => Object.Runtime?.DelayedCalls.IsPending(this, null) ?? false;

    // ---- plumbing --------------------------------------------------------------------------

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Callbacks = ComponentCallbacks.For(GetType());
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{GetType().Name} on {_owner?.Name ?? "(none)"}";
}
