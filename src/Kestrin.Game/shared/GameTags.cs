namespace Kestrin;

/// <summary>The object tags the game sets and looks for. Every tag string lives here and nowhere else.</summary>
public static class GameTags
{
    /// <summary>What an object carries until something tags it: walls, floors, props.</summary>
    public const string Untagged = "Untagged";
    /// <summary>The player, in the combat levels and in the sniper mode.</summary>
    public const string Player = "Player";
    /// <summary>The view camera.</summary>
    public const string MainCamera = "MainCamera";
    /// <summary>A soldier, enemy or companion.</summary>
    public const string ShooterAI = "ShooterAI";
    /// <summary>A zombie; it tags itself.</summary>
    public const string VorrakZombie = "VorrakZombie";
    /// <summary>A turret; it tags itself.</summary>
    public const string Turret = "Turret";
    /// <summary>A prop that breaks when shot or hit.</summary>
    public const string Destructible = "Destructible";
    /// <summary>A barricade zombies tear down, and the part of it the player looks at to build it.</summary>
    public const string Barricades = "Barricades";
    public const string BarricadesLookAt = "BarricadesLookAt";
    /// <summary>Something lying in the level to be picked up: ammunition, a first-aid kit, a key.</summary>
    public const string Pickup = "Pickup";
    /// <summary>Zombie food.</summary>
    public const string Food = "Food";
    /// <summary>A noise sphere.</summary>
    public const string AwarenessTrigger = "AwarenessTrigger";
    /// <summary>A last-known-position marker or a waypoint.</summary>
    public const string Destination = "Destination";
    /// <summary>Bare metal: bullets strike sparks from it.</summary>
    public const string Metal = "Metal";
    /// <summary>A collider that always stops a sniper bullet.</summary>
    public const string Finish = "Finish";
    /// <summary>A sniper target, walker or soldier.</summary>
    public const string Enemy = "Enemy";
    /// <summary>The pool name of turret rockets.</summary>
    public const string Rocket = "Rocket";
}
