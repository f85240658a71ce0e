using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>Holds the trigger of the gun in the player's hands, once it is there, as a player firing a burst would.</summary>
public sealed class LookTrigger : Component
{
    public float afterSeconds = 1.5f;
    private float _passed;

    protected override void OnPhysicsStep()
    {
        _passed += Time.DeltaTime;
        if (_passed < afterSeconds) return;
        if (Runtime.Instances.Get<gc_AmmoManager>()?._currentWeapon?.Owner.GetComponent<WeaponShooter>() is { } shooter) shooter.Shoot();
    }
}
