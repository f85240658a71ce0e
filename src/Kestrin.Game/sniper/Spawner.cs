/*
 * Spawns one template copy at a random spot nearby when fewer than enemyCount objects carry
 * ObjectTag and more than timeSpawn seconds have passed since the last spawn. The count goes by
 * tag, so objects placed by other means fill it too.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Keeps a count of objects with its template's tag around it.</summary>
public sealed class Spawner : Component
{
    public Template? Objectman;
    public float timetemp;
    public float timeSpawn = 3f;
    public int enemyCount;
    public int radiun;

    /// <summary>The tag the spawned objects carry (the template's root tag).</summary>
    public string ObjectTag = GameTags.Enemy;

    protected override void OnStart()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Enabled = false;
        // Makes the first spawn wait a full interval.
        timetemp = (float)Time.Time;
    }

    protected override void OnFrame()
    {
        if (Objectman == null) return;
        float now = (float)Time.Time;
        if (Runtime.CountWithTag(ObjectTag) >= enemyCount || !(now > timetemp + timeSpawn)) return;
        // Restarts only on a spawn, so after a long time at full count a loss is replaced at once.
        timetemp = now;
        // The upper bound is excluded: a radiun of 5 gives whole offsets from -5 to 4.
        int rx = radiun > 0 ? Runtime.Random.Next(-radiun, radiun) : 0;
        int rz = radiun > 0 ? Runtime.Random.Next(-radiun, radiun) : 0;
        var p = Transform.Position + new Vector3(rx, Transform.Position.Y, rz);
        Instantiate(Objectman, TerrainFloor(p), Quaternion.Identity);
    }

    /// <summary>
    /// Casts down from 100 units above and returns a point 1 unit over the hit, or at height 1 when
    /// nothing is hit.
    /// </summary>
    public Vector3 TerrainFloor(Vector3 position) =>
        Runtime.Physics.Raycast(position + Vector3.UnitY * 100f, -Vector3.UnitY, out var hit)
            ? new Vector3(position.X, hit.Point.Y + 1f, position.Z)
            : new Vector3(position.X, 1f, position.Z);

    public RayHit PositionOnTerrain(Vector3 position)
    {
        Runtime.Physics.Raycast(position, -Vector3.UnitY, out var hit);
        return hit;
    }
}
