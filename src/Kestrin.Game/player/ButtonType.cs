namespace Kestrin;

/// <summary>The action an on-screen button drives.</summary>
public enum ButtonType
{
    Run = 0,
    Crouch = 1,
    Jump = 2,
    Shoot = 3,
    Reload = 4,
    Ironsight = 5,
    Inventory = 6,
    PreviousWeapon = 7,
    NextWeapon = 8,
    ZoomIn = 9,
    ZoomOut = 10,
    Interaction = 11,
    Pause = 12,
    ThrowItem = 13,
}

public static class ButtonTypeExtensions
{
    /// <summary>Toggle buttons flip their action on each press; the others hold it while pressed.</summary>
    public static bool IsToggle(this ButtonType t) =>
        t is ButtonType.Run or ButtonType.Crouch or ButtonType.Ironsight or ButtonType.Inventory;
}
