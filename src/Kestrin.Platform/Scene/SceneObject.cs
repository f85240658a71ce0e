using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, a transform, and the components that give it behaviour.
/// An object built outside a runtime (for a template or a scene) is inert until the runtime takes it in;
/// from then on its components receive their lifecycle calls in the order <see cref="SceneRuntime"/> documents.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>The runtime this object lives in; null while it is being built or once destroyed.</summary>
    public SceneRuntime? Runtime { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Set as soon as a destroy begins, before its callbacks run.</summary>
    internal bool Destroying;

    /// <summary>Set while the object should survive scene loads (only meaningful for root objects).</summary>
    public bool SurvivesLoads { get; internal set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            _tag = value;
            Runtime?.NotifyObjectChanged(this);
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The layer index, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            Runtime?.NotifyObjectChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active too.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Owner._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.Owner;

    // ---- building --------------------------------------------------------------------------

    /// <summary>Adds a component. On a live, active object it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component, letting <paramref name="configure"/> set its fields before it is created.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (component.Owner != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        _components.Add(component);
        if (component is IContactEvents) ContactListeners++;
        Runtime?.ComponentAdded(component);
        return component;
    }

    /// <summary>Builds a child object under this one.</summary>
    public SceneObject AddChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, keepWorld: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    // ---- activation ------------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (Runtime != null && wasActive != ActiveInHierarchy) Runtime.ActivationChanged(this, !wasActive);
    }

    // ---- lookups ---------------------------------------------------------------------------

    /// <summary>The first component of type T on this object, enabled or not; null if none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in Transform.Children) child.Owner.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first T on this object or above it; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Owner.ActiveInHierarchy) continue;
            var found = t.Owner.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A descendant by name (searched depth first), or null.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.Owner.Name == name) return child.Owner;
            var deeper = child.Owner.FindDescendant(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ---- messages --------------------------------------------------------------------------

    /// <summary>
    /// Calls the operation named <paramref name="operation"/> (no parameter, or one that takes <paramref name="argument"/>)
    /// on every component of this object that has it. With <paramref name="requireReceiver"/>, finding none is logged.
    /// </summary>
    public void SendMessage(string operation, object? argument = null, bool requireReceiver = false)
    {
        if (IsDestroyed || !ActiveInHierarchy) return;
        bool received = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            received |= OperationTable.TryInvoke(c, operation, argument);
        }
        if (!received && requireReceiver)
            Diagnostics.Log.Write($"SendMessage {operation} has no receiver on '{Name}'.");
    }

    /// <summary>Sends the message to this object and then to each parent in turn.</summary>
    public void SendMessageUpwards(string operation, object? argument = null, bool requireReceiver = false)
    {
        bool received = false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.Owner;
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o._components.ToArray())
            {
                if (c.IsDestroyed) continue;
                received |= OperationTable.TryInvoke(c, operation, argument);
            }
        }
        if (!received && requireReceiver)
            Diagnostics.Log.Write($"SendMessage {operation} has no receiver on '{Name}'.");
    }

    // ---- runtime plumbing ------------------------------------------------------------------

    internal void SetRuntime(SceneRuntime? runtime)
    {
        Runtime = runtime;
        foreach (var child in Transform.Children) child.Owner.SetRuntime(runtime);
    }

    internal void OnParentChanged(SceneRuntime? oldRuntime, bool wasActive)
    {
        var parentRuntime = Transform.Parent?.Owner.Runtime;
        if (oldRuntime != null && Transform.Parent != null && parentRuntime != oldRuntime)
            throw new InvalidOperationException($"Cannot move live object '{Name}' under an object that is not in its scene.");
        if (oldRuntime == null && parentRuntime != null) parentRuntime.Adopt(this);
        else if (oldRuntime != null && wasActive != ActiveInHierarchy) oldRuntime.ActivationChanged(this, !wasActive);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        Runtime = null;
        foreach (var c in _components) c.MarkDestroyed();
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c) && c is IContactEvents) ContactListeners--;
    }

    /// <summary>How many of the components take contact events (the physics step looks for contacts only where someone listens).</summary>
    internal int ContactListeners { get; private set; }

    public override string ToString() => Name;
}

/// <summary>Existence tests that read a destroyed object or component as absent.</summary>
public static class ExistenceExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? o) => o is { IsDestroyed: false };
    public static bool Exists([NotNullWhen(true)] this Component? c) => c is { IsDestroyed: false };
}
