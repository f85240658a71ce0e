using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>Holds the trigger of the gun in the player's hands (or its aim), once it is there, as a player firing a burst would.</summary>
public sealed class LookTrigger : Component
{
    public float afterSeconds = 1.5f;
    public bool fire = true;
    public bool aim;
    private float _passed;

    protected override void OnPhysicsStep()
    {
        _passed += Time.DeltaTime;
        if (_passed < afterSeconds) return;
        if (aim && GetComponent<KestrinFPSController>() is { } controller) controller.Inputs.SetTouch(ButtonType.Ironsight, true);
        if (fire && Runtime.Instances.Get<gc_AmmoManager>()?._currentWeapon?.Owner.GetComponent<WeaponShooter>() is { } shooter) shooter.Shoot();
    }
}
