namespace Kestrin;

/// <summary>The game's scenes by index.</summary>
public static class GameScenes
{
    /// <summary>The main menu, opened at launch.</summary>
    public const int Menu = 0;
    /// <summary>All ten combat levels; the level controller activates the chosen one.</summary>
    public const int Combat = 1;
    /// <summary>The sniper mode.</summary>
    public const int Sniper = 2;
    /// <summary>The shop, where weapon upgrades are bought.</summary>
    public const int Shop = 5;
}
