namespace Kestrin.Platform;

/// <summary>
/// The one-of-a-kind objects a runtime holds by type: the scene-wide managers a scene has (cleared when a scene
/// loads, see <see cref="SceneRuntime.Instances"/>) or the state of the whole run (<see cref="SceneRuntime.RunState"/>).
/// A component registered here reads as absent once destroyed.
/// </summary>
public sealed class SceneInstances
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>Makes <paramref name="instance"/> the one of its type <typeparamref name="T"/>, replacing any other.</summary>
    public void Set<T>(T instance) where T : class => _byType[typeof(T)] = instance;

    /// <summary>The one of type <typeparamref name="T"/>; null when there is none or it was destroyed.</summary>
    public T? Get<T>() where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var o)) return null;
        if (o is Component c && c.IsDestroyed) return null;
        if (o is SceneObject so && so.IsDestroyed) return null;
        return (T)o;
    }

    /// <summary>The one of type <typeparamref name="T"/>, made with <paramref name="make"/> when there is none yet.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (Get<T>() is { } found) return found;
        var made = make();
        Set(made);
        return made;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is the one held for <typeparamref name="T"/> (a later one is left alone).</summary>
    public void Remove<T>(T instance) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance)) _byType.Remove(typeof(T));
    }

    /// <summary>Forgets every instance except components on objects kept across scene loads.</summary>
    internal void ClearForLoad()
    {
        List<Type>? drop = null;
        foreach (var (type, o) in _byType)
        {
            bool kept = o switch
            {
                Component c => !c.IsDestroyed && c.Object.SurvivesLoads,
                SceneObject so => !so.IsDestroyed && so.SurvivesLoads,
                _ => false,
            };
            if (!kept) (drop ??= new()).Add(type);
        }
        if (drop != null) foreach (var t in drop) _byType.Remove(t);
    }
}
