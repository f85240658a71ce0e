using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>Destroys a turret in the look's first moments, so its wreck can be looked at.</summary>
public sealed class LookWreck : Component
{
    public Turret? turret;

    protected override void OnFrame()
    {
        if (!turret.Exists() || Time.Time < 0.3) return;
        turret!._turretHealth.onDamage(turret._turretHealth.Health, null);
        turret = null;
    }
}
