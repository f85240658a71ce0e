using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;

namespace Kestrin.Tests.Sniper;

/// <summary>A bare headless world for sniper-mode parts: gravity, input names and the sniper layers, nothing else.</summary>
public sealed class SniperWorld
{
    public SniperWorld(float frameRate = 60f)
    {
        FrameTime = 1f / frameRate;
        Runtime = new SceneRuntime() { Random = new Random(Kestrin.Tests.Support.TestDice.Seed) };
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        InputSetup.Bind(Runtime.Input.Bindings);
        GameLayers.Define();
        Runtime.Physics.Gravity = new Vector3(0f, -9.81f, 0f);
    }

    public SceneRuntime Runtime { get; }
    public float FrameTime { get; }
    public List<Exception> Exceptions { get; } = new();

    public void Step(int frames = 1) => Runtime.Run(frames, FrameTime);
    public void RunFor(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>A flat floor <paramref name="size"/> metres across with its top at height 0.</summary>
    public SniperWorld WithFloor(float size = 200f)
    {
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1, size));
        Runtime.Add(floor, new Vector3(0, -0.5f, 0));
        return this;
    }

    /// <summary>The managers object with the soldiers' target lists.</summary>
    public SniperWorld WithAIManager()
    {
        var manager = new SceneObject("Managers");
        manager.AddComponent<AIManager>();
        Runtime.Add(manager);
        return this;
    }

    /// <summary>A bullet along +Z from <paramref name="at"/>; homing off unless asked.</summary>
    public AS_Bullet Fire(Vector3 at, Vector3? direction = null, bool gravity = true, float muzzle = 790f, bool homing = false, Vector3? wind = null, float lifeTime = 10f)
    {
        var o = new SceneObject("Bullet") { Layer = GameLayers.Bullet };
        o.AddComponent<RigidBody>(r => r.UseGravity = gravity);
        var b = o.AddComponent<AS_Bullet>(x => { x.MuzzleVelocity = muzzle; x.Homing = homing; x.LifeTime = lifeTime; });
        Runtime.Add(o, at, MathUtil.LookRotation(direction ?? Vector3.UnitZ));
        if (wind is { } w) b.WindSpeed = w;
        return b;
    }

    /// <summary>A target: a root with a health component and one zone box of the given kind.</summary>
    public (SceneObject Root, DamageManager Health, T Zone) Target<T>(Vector3 at, Vector3 size, int hp = 100, int layer = 0, int suffix = 0) where T : AS_BulletHiter, new()
    {
        var root = new SceneObject("Target");
        var health = root.AddComponent<DamageManager>(d => d.hp = hp);
        var part = root.AddChild("Part");
        part.Layer = layer;
        part.AddComponent<BoxCollider>(c => c.Size = size);
        var zone = part.AddComponent<T>(z => z.Suffix = suffix);
        Runtime.Add(root, at);
        return (root, health, zone);
    }
}
