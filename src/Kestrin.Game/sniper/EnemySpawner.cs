/*
 * Tops up a population one object at a time while it is switched on, either permanently or by a
 * tagged player within scale.X of its centre. Each active frame first drops vanished objects from
 * spawnList, then tests the count and the timer, and only then places the next randomly chosen
 * template on the ground below a random point. The transform's scale therefore sets both the
 * trigger radius and the spawn area.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Keeps up to a number of targets alive in its area, spawning one every few seconds.</summary>
public sealed class EnemySpawner : Component
{
    public Template[] Objectman = Array.Empty<Template>();
    public float TimeSpawn = 3f;
    public int MaxObject = 10;
    public string PlayerTag = GameTags.Player;
    public bool PlayerEnter = true;
    public float timetemp;
    public int indexSpawn;
    public List<SceneObject> spawnList = new();
    private readonly List<SceneObject> _players = new();
    public bool OnActive;
    public int ObjectsNumber;

    /// <summary>Random source for placement; the scene's dice unless a test hands it its own.</summary>
    public Random random { get => _random ??= Runtime.Random; set => _random = value; }
    private Random? _random;

    private bool _reported;

    protected override void OnStart()
    {
        // An empty array leaves index 0, which is not read because OnFrame returns before
        // indexing.
        indexSpawn = Objectman.Length > 0 ? random.Next(Objectman.Length) : 0;
        timetemp = (float)Time.Time;
    }

    protected override void OnFrame()
    {
        if (Objectman.Length == 0)
        {
            if (!_reported) Log.Write("EnemySpawner '" + Name + "' has no templates to spawn");
            _reported = true;
            return;
        }
        var scale = Transform.LossyScale;
        OnActive = false;
        if (PlayerEnter)
        {
            Runtime.FindAllWithTag(PlayerTag, _players);
            foreach (var p in _players)
                if (Vector3.Distance(p.Transform.Position, Transform.Position) < scale.X) { OnActive = true; break; }
            if (!OnActive) return;
        }
        else OnActive = true;

        // Must precede the limit test, or destroyed objects would still fill their places.
        ObjectExistCheck();
        float now = (float)Time.Time;
        if (Objectman[indexSpawn] == null || ObjectsNumber >= MaxObject || !(now > timetemp + TimeSpawn)) return;
        // The timer restarts only on a spawn, so after a long spell at the limit a freed place is
        // refilled at once.
        timetemp = now;
        int hx = (int)(0.5f * scale.X), hz = (int)(0.5f * scale.Z);
        // Next excludes its upper bound: a scale of 10 gives whole offsets from -5 to 4. The guard
        // keeps a negative scale from passing reversed bounds, which would throw.
        int x = hx > 0 ? random.Next(-hx, hx) : 0;
        int z = hz > 0 ? random.Next(-hz, hz) : 0;
        var point = DetectGround(Transform.Position + new Vector3(x, 0f, z));
        spawnList.Add(Instantiate(Objectman[indexSpawn], point, Quaternion.Identity));
        indexSpawn = random.Next(Objectman.Length);
    }

    public void ObjectExistCheck()
    {
        spawnList.RemoveAll(o => !o.Exists());
        ObjectsNumber = spawnList.Count;
    }

    /// <summary>
    /// Looks only downwards, so the spawner must stand above the ground it serves; with nothing hit
    /// within 1000 units the point is returned unchanged.
    /// </summary>
    public Vector3 DetectGround(Vector3 position) =>
        Runtime.Physics.Raycast(position, -Vector3.UnitY, out var hit, 1000f) ? hit.Point : position;
}
