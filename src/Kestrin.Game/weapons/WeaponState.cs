namespace Kestrin;

/// <summary>What the current firearm is doing, published for the head bob, the crosshair and the noise sensor.</summary>
public enum WeaponState
{
    Idle = 0,
    Firing = 1,
    Reloading = 2,
}
