using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Soldiers;
using Vorrak;

namespace Kestrin.Tests.Zombies;

/// <summary>The soldiers' walled yard, with zombies put into it.</summary>
public sealed class ZombieArena
{
    public ZombieArena(Vector3? playerAt = null, Action<SceneObject>? addBlocks = null, bool withPlayer = true)
    {
        Yard = new SoldierArena(playerAt ?? new Vector3(0f, 0f, -15f), 0f, addBlocks, withPlayer);
    }

    public SoldierArena Yard { get; }
    public SceneRuntime Runtime => Yard.Runtime;
    public List<Exception> Exceptions => Yard.Exceptions;
    public KestrinFPSController? Player => Yard.Controller;

    /// <summary>A zombie at <paramref name="at"/> facing <paramref name="yaw"/>, after the template.</summary>
    public VorrakZombieStateManager Spawn(Vector3 at, float yaw = 0f, ZombieTemplate.Options? options = null, Action<VorrakZombieStateManager>? configure = null, string name = "Zombie")
    {
        var figure = ZombieTemplate.Build(name, options);
        var z = figure.GetComponent<VorrakZombieStateManager>()!;
        configure?.Invoke(z);
        Runtime.Add(figure, at, MathUtil.Euler(0, yaw, 0));
        return z;
    }

    /// <summary>A plain object tagged <paramref name="tag"/> at a point, to offer as a target.</summary>
    public Transform Thing(string tag, Vector3 at, string name = "Thing")
    {
        var o = Runtime.CreateObject(name, at);
        o.Tag = tag;
        return o.Transform;
    }

    /// <summary>Zombie food at a point.</summary>
    public VorrakZombieFood Food(Vector3 at, string name = "Food")
    {
        var o = ZombieWorld.Food(name);
        Runtime.Add(o, at);
        return o.GetComponent<VorrakZombieFood>()!;
    }

    public void Step(int frames = 1) => Yard.Step(frames);
    public void RunFor(float seconds) => Yard.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float seconds) => Yard.RunUntil(condition, seconds);
}
