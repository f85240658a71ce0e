using Kestrin.Platform;

namespace Kestrin;

/// <summary>A first-aid kit lying in the level: walking into it heals the player by <see cref="amount"/>; at full health it stays.</summary>
public sealed class HealthPickup : Component, IVolumeEvents
{
    public int amount = 35;
    public AudioClip? pickupSound;

    private bool _taken;

    void IVolumeEvents.OnVolumeEnter(Collider other) => TryTake(other);
    void IVolumeEvents.OnVolumeStay(Collider other) => TryTake(other);

    private void TryTake(Collider other)
    {
        if (_taken || other.IsDestroyed || !other.CompareTag(GameTags.Player)) return;
        if (Transform.LocalScale.X < 0.5f) return;
        var player = other.Object.GetComponentInParent<KestrinFPSController>();
        if (player == null || player.Health.currentHealth >= player.Health.Health) return;
        _taken = true;
        player.HealthkitPickup(amount);
        if (pickupSound != null) Runtime.Audio.PlayAt(pickupSound, Transform.Position);
        gc_PlayerDialoguesManager.Of(Runtime)?.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        Destroy(Object);
    }
}
