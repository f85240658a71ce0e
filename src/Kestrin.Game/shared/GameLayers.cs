using Kestrin.Platform;

namespace Kestrin;

/// <summary>The game's layers by number and name, for the combat levels and the sniper mode alike.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    /// <summary>The sniper mode's water: the bullet's sweep passes through it.</summary>
    public const int Water = 4;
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
    /// <summary>The minimap's icons, drawn only by the minimap's camera.</summary>
    public const int Minimap = 18;
    /// <summary>Casings, muzzle flashes and hit effects of the sniper mode.</summary>
    public const int Effects = 26;
    /// <summary>The sniper's bullets.</summary>
    public const int Bullet = 27;
    /// <summary>Sniper targets' walking capsules: the bullet hits the body parts inside, not the capsule.</summary>
    public const int BulletThrough = 29;

    /// <summary>The layers' names, as <see cref="Layers.NameToLayer"/> finds them.</summary>
    public static class Names
    {
        public const string Default = "Default";
        public const string Water = "Water";
        public const string Player = "Player";
        public const string Weapon = "Weapon";
        public const string Markers = "Markers";
        public const string ZombieSensor = "ZombieSensor";
        public const string PlayerSensor = "PlayerSensor";
        public const string ShooterAISensor = "ShooterAISensor";
        public const string AwarenessTrigger = "AwarenessTrigger";
        public const string Destination = "Destination";
        public const string Food = "Food";
        public const string Minimap = "Minimap";
        public const string Effects = "Effects";
        public const string Bullet = "Bullet";
        public const string BulletThrough = "BulletThrough";
    }

    /// <summary>Names the game's layers in the game-wide table.</summary>
    public static void Define()
    {
        Layers.Define(Water, Names.Water);
        Layers.Define(Player, Names.Player);
        Layers.Define(Weapon, Names.Weapon);
        Layers.Define(Markers, Names.Markers);
        Layers.Define(ZombieSensor, Names.ZombieSensor);
        Layers.Define(PlayerSensor, Names.PlayerSensor);
        Layers.Define(ShooterAISensor, Names.ShooterAISensor);
        Layers.Define(AwarenessTrigger, Names.AwarenessTrigger);
        Layers.Define(Destination, Names.Destination);
        Layers.Define(Food, Names.Food);
        Layers.Define(Minimap, Names.Minimap);
        Layers.Define(Effects, Names.Effects);
        Layers.Define(Bullet, Names.Bullet);
        Layers.Define(BulletThrough, Names.BulletThrough);
    }
}
