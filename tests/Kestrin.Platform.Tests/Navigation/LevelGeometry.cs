using System.Numerics;

namespace Kestrin.Platform.Tests;

/// <summary>World triangles for navigation tests, built from the platform's own mesh builder where it can.</summary>
public sealed class LevelGeometry
{
    public readonly List<Vector3> Triangles = new();

    /// <summary>A level floor: a slab whose top is at height 0, from (x0, z0) to (x1, z1).</summary>
    public static LevelGeometry Floor(float x0 = -10, float z0 = -10, float x1 = 10, float z1 = 10) =>
        new LevelGeometry().Block(new Vector3(x0, -0.2f, z0), new Vector3(x1, 0f, z1));

    /// <summary>An axis-aligned solid box between two corners.</summary>
    public LevelGeometry Block(Vector3 min, Vector3 max, Quaternion? rotation = null)
    {
        var mesh = new MeshBuilder().Box((min + max) / 2, max - min, rotation).Build("block");
        foreach (var i in mesh.Indices) Triangles.Add(mesh.Vertices[i]);
        return this;
    }

    /// <summary>A solid wedge across x0..x1 rising along +z from the ground at z0 to <paramref name="height"/> at z1.</summary>
    public LevelGeometry Wedge(float x0, float x1, float z0, float z1, float height, float baseY = 0f)
    {
        var a = new Vector3(x0, baseY, z0); var b = new Vector3(x1, baseY, z0);
        var c = new Vector3(x1, baseY + height, z1); var d = new Vector3(x0, baseY + height, z1);
        var e = new Vector3(x0, baseY, z1); var f = new Vector3(x1, baseY, z1);
        Tri(a, d, c); Tri(a, c, b); // slope
        Tri(e, f, c); Tri(e, c, d); // back
        Tri(a, e, d); Tri(b, c, f); // sides
        return this;
    }

    /// <summary>A wedge climbing at <paramref name="degrees"/> to <paramref name="height"/>, ending at z1.</summary>
    public LevelGeometry Ramp(float x0, float x1, float z1, float height, float degrees) =>
        Wedge(x0, x1, z1 - height / MathF.Tan(degrees * MathUtil.Deg2Rad), z1, height);

    /// <summary>Steps of <paramref name="rise"/> by <paramref name="tread"/> across x0..x1, climbing along +z up to the top at z1.</summary>
    public LevelGeometry Stairs(float x0, float x1, float z1, float height, float rise, float tread)
    {
        int steps = (int)MathF.Round(height / rise);
        for (int k = 1; k <= steps; k++)
            Block(new Vector3(x0, 0, z1 - (steps + 1 - k) * tread), new Vector3(x1, k * rise, z1 - (steps - k) * tread));
        return this;
    }

    public LevelGeometry Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        Triangles.Add(a); Triangles.Add(b); Triangles.Add(c);
        return this;
    }

    public NavMesh Bake(NavBakeSettings? settings = null) => NavMesh.Bake(Triangles, settings ?? new NavBakeSettings());
}

/// <summary>A runtime with a baked mesh and helpers for placing agents.</summary>
public sealed class NavWorld
{
    public readonly SceneRuntime Runtime = new();
    public readonly List<Exception> Errors = new();

    public NavWorld(LevelGeometry level, NavBakeSettings? settings = null)
    {
        Runtime.ExceptionReported += Errors.Add;
        Runtime.Navigation.Bake(level.Triangles, settings ?? new NavBakeSettings());
    }

    public NavMesh Mesh => Runtime.Navigation.Mesh!;

    public NavAgent Agent(Vector3 position, Action<NavAgent>? configure = null, string name = "agent")
    {
        var obj = Runtime.CreateObject(name, position);
        return configure == null ? obj.AddComponent<NavAgent>() : obj.AddComponent(configure);
    }

    public void Run(float seconds) => Runtime.RunFor(seconds, Fixture.Dt);

    /// <summary>Runs frames until the condition holds or the time is up; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Fixture.Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Runtime.Step(Fixture.Dt);
        }
        return condition();
    }
}
