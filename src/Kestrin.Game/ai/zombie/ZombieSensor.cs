using Kestrin.Platform;

namespace Vorrak;

/// <summary>On the zombie's hearing sphere: hands what touches it to the state manager.</summary>
public sealed class ZombieSensor : Component, IVolumeEvents
{
    public VorrakZombieStateManager? owner;

    public void OnVolumeEnter(Collider other)
    {
        if (owner.Exists()) owner!.OnTriggerContactStart(other);
    }

    public void OnVolumeExit(Collider other)
    {
        if (owner.Exists()) owner!.OnTriggerContactEnd(other);
    }
}
