using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A box of cartridges lying in the level: walking into it adds <see cref="amount"/> rounds to the reserve of the
/// firearm in hand. Held without a firearm (a blade, empty hands) it stays where it is.
/// </summary>
public sealed class AmmoPickup : Component, IVolumeEvents
{
    public int amount = 30;
    public AudioClip? pickupSound;

    private bool _taken;

    void IVolumeEvents.OnVolumeEnter(Collider other) => TryTake(other);
    void IVolumeEvents.OnVolumeStay(Collider other) => TryTake(other);

    private void TryTake(Collider other)
    {
        if (_taken || other.IsDestroyed || !other.CompareTag(GameTags.Player)) return;
        // Still growing out of a broken crate: not there to take yet.
        if (Transform.LocalScale.X < 0.5f) return;
        var ammo = Runtime.FindComponent<gc_AmmoManager>();
        if (ammo?.CurrentShooter is not { } shooter) return;
        _taken = true;
        ammo.currentWeaponTotalAmmo += amount;
        shooter.shooterProperties.totalAmmo = ammo.currentWeaponTotalAmmo;
        ammo.SetAmmoUI();
        if (pickupSound != null) Runtime.Audio.PlayAt(pickupSound, Transform.Position);
        gc_PlayerDialoguesManager.Of(Runtime)?.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        Destroy(Object);
    }
}
