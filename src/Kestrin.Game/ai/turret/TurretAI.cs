using System.Collections;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// How a turret looks for something to shoot: every <see cref="SearchIterationTime"/> it takes what stands within
/// <see cref="Range"/> of its gun on <see cref="targetMask"/>, inside the gun's cone and with a clear line past
/// <see cref="obstacleMask"/>. The cone follows the gun, so a sweeping turret notices a target as its gun passes over it.
/// </summary>
public sealed class TurretAI
{
    public Transform? TurretGun;
    public Turret? turret;
    public float Range = 10f;
    /// <summary>Full width of the view cone, degrees; 0 sees nothing.</summary>
    public float Angle;
    public float SearchIterationTime = 0.25f;
    /// <summary>Layers searched: the player's and the one soldiers and zombies stand on.</summary>
    public int targetMask = (1 << GameLayers.Default) | (1 << GameLayers.Player);
    /// <summary>Layers that block the view: walls, floors and props stand on the default layer.</summary>
    public int obstacleMask = 1 << GameLayers.Default;

    private readonly List<Collider> _found = new();

    /// <summary>Forever: a look every <see cref="SearchIterationTime"/>, the first after <paramref name="phase"/> (0 to 1) of it.</summary>
    public IEnumerator FindTargetsWithDelay(float phase = 1f)
    {
        yield return Wait.Seconds(MathF.Max(0f, SearchIterationTime) * Math.Clamp(phase, 0f, 1f));
        while (true)
        {
            SearchVisibleTarget();
            yield return Wait.Seconds(MathF.Max(0.02f, SearchIterationTime));
        }
    }

    /// <summary>One look: the target is forgotten, then the last thing found in sight becomes the target (and the one remembered).</summary>
    public void SearchVisibleTarget()
    {
        var t = turret;
        if (t == null || TurretGun == null || t.IsDestroyed) return;
        t.Target = null;
        var physics = t.Runtime.Physics;
        var from = TurretGun.Position;
        physics.OverlapSphere(from, Range, _found, targetMask, QueryTriggers.Ignore);
        foreach (var c in _found)
        {
            var o = Sight.TargetOf(c);
            if (o == null || !IsQuarry(o) || o.Transform.IsChildOf(t.Transform)) continue;
            var aim = Sight.AimPoint(c);
            if (!Sight.InCone(TurretGun, aim, Angle)) continue;
            if (!Sight.ClearLine(physics, from, aim, o, obstacleMask, t.Transform)) continue;
            t.Target = o.Transform;
            t.cachedTarget = o.Transform;
        }
        _found.Clear();
    }

    /// <summary>What a turret fires at: the player, soldiers and zombies (not walls on the same layer, nor other turrets).</summary>
    public static bool IsQuarry(SceneObject o) => o.ActiveInHierarchy && o.Tag is GameTags.Player or GameTags.ShooterAI or GameTags.VorrakZombie;
}
