using Kestrin;
using Kestrin.Platform;

namespace Vorrak;

/// <summary>Something zombies eat. A hungry zombie that sees it free reserves it; it is free again when that zombie is done.</summary>
public sealed class VorrakZombieFood : Component, IVolumeEvents
{
    public FoodAvailability _availability = FoodAvailability.Available;
    /// <summary>The zombie that reached the reserved food.</summary>
    public VorrakZombieStateManager? _Zombie;

    public void ToggleFoodAvailability(FoodAvailability a) => _availability = a;

    public void OnVolumeEnter(Collider other)
    {
        if (_availability != FoodAvailability.UnAvailable || other.IsDestroyed || other.Object.Tag != GameTags.VorrakZombie) return;
        var zombie = other.Object.GetComponentInParent<VorrakZombieStateManager>();
        if (zombie != null) _Zombie = zombie;
    }
}
