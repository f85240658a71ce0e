namespace Kestrin.Platform;

/// <summary>
/// A recipe for a scene object: a function that builds a fresh object, with its children, components and
/// settings, outside any scene. Each copy placed in a scene is built anew, so copies share no state.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a detached copy. Mostly for the runtime; tests may inspect one.</summary>
    public SceneObject Build()
    {
        var o = _build();
        return o;
    }

    public override string ToString() => Name;
}
