using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The level's powerups: the five stacks, the running HUD bars under "PowerupsHUD", and the answer to what the
/// running powerups do (<see cref="IPowerupEffects"/>). A timed powerup stays on while any of its bars runs: a
/// second charge used while the first still runs keeps the effect on until the later bar ends.
/// </summary>
public sealed class PowerupsManager : Component, IPowerupEffects
{
    public const string HudName = "PowerupsHUD";

    /// <summary>The current runtime's one; null when its scene has none.</summary>
    public static PowerupsManager? Instance => SceneRuntime.Current?.Instances.Get<PowerupsManager>();

    public SceneObject? PowerupsHUD;
    public Template? PowerupsHUDPrefab;
    public HealthKit _HealthKit = new();
    public Invincibility _Invincibility = new();
    public SpeedBoost _SpeedBoost = new();
    public DamageMultiplier _DamageMultiplier = new();
    public InfiniteAmmo _InfiniteAmmo = new();

    private readonly int[] _runningBars = new int[5];

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        Runtime.Instances.Set<IPowerupEffects>(this);
        PowerupsHUD ??= Runtime.Find(HudName);
        foreach (var r in Records) r._manager = this;
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
        Runtime.Instances.Remove<IPowerupEffects>(this);
    }

    public IEnumerable<PowerupRecord> Records => new PowerupRecord[] { _HealthKit, _Invincibility, _SpeedBoost, _DamageMultiplier, _InfiniteAmmo };

    /// <summary>The stack of a type, or null for a value that names none.</summary>
    public PowerupRecord? Record(PowerupType type) => type switch
    {
        PowerupType.Healthkit => _HealthKit,
        PowerupType.Invincibility => _Invincibility,
        PowerupType.Speedboost => _SpeedBoost,
        PowerupType.DamageMultiplier => _DamageMultiplier,
        PowerupType.InfiniteAmmo => _InfiniteAmmo,
        _ => null,
    };

    /// <summary>Adds a charge of <paramref name="type"/> with the pickup's amount and duration (the latest pickup's values rule the stack).</summary>
    public void InitializePowerup(PowerupType type, Powerups_Pickup pickupInstance)
    {
        var p = pickupInstance;
        switch (type)
        {
            case PowerupType.Healthkit: _HealthKit.Initialize(p.healthAmount); break;
            case PowerupType.Invincibility: _Invincibility.Initialize(p.InvincibilityDuration); break;
            case PowerupType.Speedboost: _SpeedBoost.Initialize(p.SpeedBoostAmount, p.SpeedBoostDuration); break;
            case PowerupType.DamageMultiplier: _DamageMultiplier.Initialize(p.DamageMultiplierAmount, p.DamageMultiplierDuration); break;
            case PowerupType.InfiniteAmmo: _InfiniteAmmo.Initialize(p.InfiniteAmmoDuration); break;
        }
    }

    /// <summary>Starts one HUD bar that drains over <paramref name="duration"/> seconds; the type's effect runs while it does.</summary>
    public Powerups_HUD? InstantiatePowerupHUD(float duration, TextureData? icon, PowerupType type)
    {
        if ((int)type is >= 0 and < 5) _runningBars[(int)type]++;
        PowerupsHUD ??= Runtime.Find(HudName);
        if (PowerupsHUDPrefab == null || PowerupsHUD == null)
        {
            // No HUD to show it on: the effect still runs its time.
            StartRoutine(EndWithoutBar(duration, type));
            return null;
        }
        var bar = Runtime.Instantiate(PowerupsHUDPrefab, parent: PowerupsHUD.Transform);
        bar.Transform.LocalEulerAngles = Vector3.Zero;
        bar.Transform.LocalPosition = Vector3.Zero;
        bar.Transform.LocalScale = Vector3.One;
        var hud = bar.GetComponent<Powerups_HUD>() ?? bar.AddComponent<Powerups_HUD>();
        hud.Initialize(duration, icon, type);
        return hud;
    }

    private System.Collections.IEnumerator EndWithoutBar(float duration, PowerupType type)
    {
        yield return Wait.Seconds(duration);
        BarEnded(type);
    }

    /// <summary>How many bars of a type are running.</summary>
    public int RunningBars(PowerupType type) => (int)type is >= 0 and < 5 ? _runningBars[(int)type] : 0;

    /// <summary>
    /// One bar of a timed type has ended: the effect goes off when it was the last one running, and the type's
    /// slot (if charges remain) can be used again.
    /// </summary>
    public void BarEnded(PowerupType type)
    {
        if (type == PowerupType.Healthkit || Record(type) is not { } record) return;
        int i = (int)type;
        if (_runningBars[i] > 0) _runningBars[i]--;
        if (_runningBars[i] == 0) record.isActive = false;
        if (record.Slot.Exists())
        {
            record.Slot!.isActive = false;
            record.Slot.Refresh();
        }
    }

    // ---- what the running powerups do -------------------------------------------------------------

    public int DamageMultiplier => _DamageMultiplier.isActive ? Math.Max(1, _DamageMultiplier.DamageMultiplierAmount) : 1;
    public bool InfiniteAmmo => _InfiniteAmmo.isActive;
    public bool Invincible => _Invincibility.isActive;
    public float SpeedBoost => _SpeedBoost.isActive ? _SpeedBoost.SpeedBoostAmount : 0f;
}
