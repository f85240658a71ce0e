using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>Settings the host passes to the game at start.</summary>
public sealed class GameOptions
{
    /// <summary>The privacy page opened from the menu (an http or https address).</summary>
    public string PrivacyPolicyAddress { get; init; } = "https://kestrin.game/privacy";

    /// <summary>
    /// The combat level (1 to 10) asked for on the command line with --level, or null. The host then opens the
    /// combat scene; the level is chosen from this as a level button in the menu would choose it.
    /// </summary>
    public int? StartLevel { get; init; }
}

/// <summary>Wires the game into a runtime: input names, scenes by index and name.</summary>
public static class GameSetup
{
    public static GameOptions Options { get; private set; } = new();

    /// <summary>Registers the scenes and input bindings. The host then loads the first scene.</summary>
    public static void Configure(SceneRuntime runtime, GameOptions? options = null)
    {
        Options = options ?? new GameOptions();
        if (Options.StartLevel is int level) main_menuController.current_leevl = level;
        InputSetup.Bind(runtime.Input.Bindings);
        runtime.Scenes.Register(GameScenes.Menu, "MainMenu", MainMenuScene.Build);
        runtime.Scenes.Register(GameScenes.Combat, "Combat", CombatScene.Build);
        runtime.Scenes.Register(GameScenes.Sniper, "Sniper", SniperScene.Build);
    }
}
