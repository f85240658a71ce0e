using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>The game's layers by number and name.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int Player = 8;
    /// <summary>Hand-held weapons and muzzle flashes, drawn only by the weapon camera.</summary>
    public const int Weapon = 9;
    /// <summary>Markers and waypoints.</summary>
    public const int Markers = 11;
    public const int ZombieSensor = 12;
    /// <summary>The player's noise sensor.</summary>
    public const int PlayerSensor = 13;
    public const int ShooterAISensor = 14;
    public const int AwarenessTrigger = 15;
    public const int Destination = 16;
    public const int Food = 17;

    public static void Define()
    {
        Layers.Define(Player, "Player");
        Layers.Define(Weapon, "Weapon");
        Layers.Define(Markers, "Markers");
        Layers.Define(ZombieSensor, "ZombieSensor");
        Layers.Define(PlayerSensor, "PlayerSensor");
        Layers.Define(ShooterAISensor, "ShooterAISensor");
        Layers.Define(AwarenessTrigger, "AwarenessTrigger");
        Layers.Define(Destination, "Destination");
        Layers.Define(Food, "Food");
    }
}
