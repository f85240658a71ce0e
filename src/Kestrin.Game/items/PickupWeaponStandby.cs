using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A weapon on the player's rig that is not carried yet, waiting for its pickup: it wires itself up at the start
/// with the carried ones (so it sits at its own pose when first drawn), then goes out of sight.
/// </summary>
public sealed class PickupWeaponStandby : Component
{
    protected override void OnStart()
    {
        var handler = GetComponentInParent<WeaponHandler>(includeInactive: true);
        if (handler != null && handler.Weapons.Any(w => w.WeaponObject == Transform)) return; // carried after all
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.GetComponent<FlashGlow>() == null) r.Enabled = true;
        Object.SetActive(false);
    }
}
