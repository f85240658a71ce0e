using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrin.Platform;

/// <summary>Which lifecycle steps a component type overrides, worked out once per type.</summary>
internal sealed class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public bool PhysicsStep { get; private init; }
    public bool Frame { get; private init; }
    public bool AfterFrame { get; private init; }
    public bool Gui { get; private init; }

    public static ComponentCallbacks For(Type type) => Cache.GetOrAdd(type, t => new ComponentCallbacks
    {
        PhysicsStep = Overrides(t, nameof(Component.OnPhysicsStep)),
        Frame = Overrides(t, nameof(Component.OnFrame)),
        AfterFrame = Overrides(t, nameof(Component.OnAfterFrame)),
        Gui = Overrides(t, nameof(Component.OnGui), typeof(ImmediateGui)),
    });

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        // By signature, so a component's own overload of the same name is neither ambiguous nor mistaken for it.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, parameters, null);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
