using Kestrin.Platform;

namespace Kestrin;

/// <summary>The one place the player and the weapons ask what the running powerups do to them.</summary>
public static class PowerupEffects
{
    /// <summary>The answer while no powerup runs: bullets do what they roll, every shot takes a cartridge, hits hurt, no boost.</summary>
    public static IPowerupEffects None { get; } = new NoPowerups();

    /// <summary>The powerups running in <paramref name="runtime"/>'s scene, or <see cref="None"/>.</summary>
    public static IPowerupEffects Of(SceneRuntime? runtime) => runtime?.Instances.Get<IPowerupEffects>() ?? None;

    private sealed class NoPowerups : IPowerupEffects
    {
        public int DamageMultiplier => 1;
        public bool InfiniteAmmo => false;
        public bool Invincible => false;
        public float SpeedBoost => 0f;
    }
}
