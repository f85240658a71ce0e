using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>
/// A fixed number of copies of one template, made once and lent out in turn (rockets, grenades, effects), so a
/// busy fight makes no new objects. A copy waits inactive; <see cref="Lend"/> places and activates one,
/// <see cref="Return"/> deactivates it and puts it back. Each copy can be out only once at a time: returning one
/// that is not out (twice, or one from another pool) is refused with a log line.
/// </summary>
public sealed class ObjectPool
{
    private readonly Stack<SceneObject> _free = new();
    private readonly HashSet<SceneObject> _out = new();
    private readonly HashSet<SceneObject> _members = new();
    private readonly SceneRuntime _runtime;

    internal ObjectPool(SceneRuntime runtime, string name, Template template, int size)
    {
        _runtime = runtime;
        Name = name;
        Template = template;
        for (int i = 0; i < size; i++)
        {
            var copy = runtime.Instantiate(template);
            copy.SetActive(false);
            _members.Add(copy);
            _free.Push(copy);
        }
        Size = size;
    }

    public string Name { get; }
    public Template Template { get; }
    public int Size { get; }

    /// <summary>Copies waiting to be lent (destroyed ones are not counted).</summary>
    public int Available
    {
        get
        {
            int n = 0;
            foreach (var o in _free) if (!o.IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>Copies out now.</summary>
    public int Lent => _out.Count;

    /// <summary>Whether <paramref name="obj"/> is one of this pool's copies.</summary>
    public bool Owns(SceneObject obj) => _members.Contains(obj);

    /// <summary>A waiting copy placed at <paramref name="position"/> and made active; null when every copy is out.</summary>
    public SceneObject? Lend(Vector3 position, Quaternion rotation)
    {
        while (_free.Count > 0)
        {
            var o = _free.Pop();
            if (o.IsDestroyed) { _members.Remove(o); continue; } // destroyed by someone else: the pool is one smaller
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            _out.Add(o);
            o.SetActive(true);
            return o;
        }
        return null;
    }

    /// <summary>Puts a lent copy back; false (and a log line) for one that is not out from this pool.</summary>
    public bool Return(SceneObject obj)
    {
        if (!_out.Remove(obj))
        {
            Log.Write(_members.Contains(obj)
                ? $"'{obj.Name}' is already back in the pool '{Name}'."
                : $"'{obj.Name}' does not belong to the pool '{Name}'.");
            return false;
        }
        if (obj.IsDestroyed) { _members.Remove(obj); return true; }
        obj.SetActive(false);
        _free.Push(obj);
        return true;
    }
}

/// <summary>The scene's pools by name; cleared when a scene loads (their copies go with the scene).</summary>
public sealed class ObjectPools
{
    private readonly SceneRuntime _runtime;
    private readonly Dictionary<string, ObjectPool> _byName = new(StringComparer.Ordinal);

    internal ObjectPools(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>Makes the pool <paramref name="name"/> of <paramref name="size"/> copies, or gives the one already made under that name.</summary>
    public ObjectPool GetOrCreate(string name, Template template, int size)
    {
        if (_byName.TryGetValue(name, out var pool)) return pool;
        pool = new ObjectPool(_runtime, name, template, Math.Max(0, size));
        _byName[name] = pool;
        return pool;
    }

    public ObjectPool? Find(string name) => _byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>The pool a copy came from, or null.</summary>
    public ObjectPool? PoolOf(SceneObject obj)
    {
        foreach (var p in _byName.Values) if (p.Owns(obj)) return p;
        return null;
    }

    internal void Clear() => _byName.Clear();
}
