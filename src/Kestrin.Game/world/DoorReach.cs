using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The reach of a door that stays with its frame: a trigger volume round the opening that hands who comes and
/// goes to the door's moving parts. Carried by the moving part itself, the volume would swing or slide away with
/// the leaf, and a player who had just opened the door would find themselves outside it and unable to close it.
/// </summary>
public sealed class DoorReach : Component, IVolumeEvents
{
    private readonly List<DoorAction> _doors = new();

    protected override void OnCreate()
    {
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
    }

    protected override void OnStart() => _doors.AddRange(GetComponentsInChildren<DoorAction>());

    void IVolumeEvents.OnVolumeEnter(Collider other)
    {
        foreach (var d in _doors)
            if (d.Exists()) ((IVolumeEvents)d).OnVolumeEnter(other);
    }

    void IVolumeEvents.OnVolumeStay(Collider other)
    {
        foreach (var d in _doors)
            if (d.Exists()) ((IVolumeEvents)d).OnVolumeStay(other);
    }

    void IVolumeEvents.OnVolumeExit(Collider other)
    {
        foreach (var d in _doors)
            if (d.Exists()) ((IVolumeEvents)d).OnVolumeExit(other);
    }
}
