namespace Kestrin;

/// <summary>The game's scenes by index.</summary>
public static class GameScenes
{
    /// <summary>The title screen, opened at launch.</summary>
    public const int FrontEnd = 3;
    /// <summary>The level tiles.</summary>
    public const int SceneSelect = 4;

    // The scenes by name, as the front end loads them.
    public const string MenuName = "MainMenu";
    public const string FrontEndName = "Main Menu";
    public const string SceneSelectName = "Scene Select";

    /// <summary>The game's own menu, the armoury: missions, guns and coins.</summary>
    public const int Menu = 0;
    /// <summary>All ten combat levels; the level controller activates the chosen one.</summary>
    public const int Combat = 1;
    /// <summary>The sniper mode.</summary>
    public const int Sniper = 2;
    /// <summary>The shop, where weapon upgrades are bought.</summary>
    public const int Shop = 5;
}
