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

    /// <summary>
    /// The window's size was given at launch (--width, --height): the screen size stored in the options is not
    /// applied at start, so the window keeps the size asked for. Choosing a size in the options still applies it.
    /// </summary>
    public bool KeepWindowSize { get; init; }
}

/// <summary>Wires the game into a runtime: input names, scenes by index and name.</summary>
public static class GameSetup
{

    /// <summary>The options of the current runtime's run (see <see cref="GameRun.Current"/>); the defaults with none.</summary>
    public static GameOptions Options => GameRun.Current?.Options ?? new GameOptions();

    /// <summary>
    /// The scene the host opens first: the one asked for with --scene, else the combat levels when a level was asked
    /// for with --level, else the title screen.
    /// </summary>
    public static int FirstScene(int? scene, int? level) => scene ?? (level != null ? GameScenes.Combat : GameScenes.FrontEnd);

    /// <summary>
    /// Gives the runtime its run (the options, and the level asked for), applies the stored graphics settings and
    /// registers the scenes and input bindings. The host then loads the first scene.
    /// </summary>
    public static void Configure(SceneRuntime runtime, GameOptions? options = null)
    {
        runtime.RunState.Set(new GameRun(options));
        ApplyStoredGraphics(runtime);
        InputSetup.Bind(runtime.Input.Bindings);
        runtime.Scenes.Register(GameScenes.FrontEnd, GameScenes.FrontEndName, FrontEndScene.Build);
        runtime.Scenes.Register(GameScenes.SceneSelect, GameScenes.SceneSelectName, SceneSelectScene.Build);
        runtime.Scenes.Register(GameScenes.Menu, "MainMenu", MainMenuScene.Build);
        runtime.Scenes.Register(GameScenes.Combat, "Combat", CombatScene.Build);
        runtime.Scenes.Register(GameScenes.Sniper, "Sniper", SniperScene.Build);
        runtime.Scenes.Register(GameScenes.Shop, "Shop", ShopScene.Build);
    }

    /// <summary>
    /// The graphics settings stored by the options panel, applied once at the start of the run whatever scene comes
    /// first (a level opened with --level never shows the options): the quality switches and vertical sync at once,
    /// before any scene is built; the screen size on the first frame, once the host has said which sizes the
    /// monitor offers.
    /// </summary>
    private static void ApplyStoredGraphics(SceneRuntime runtime)
    {
        GraphicsPreferences.ApplyStoredQuality(runtime);
        var once = runtime.CreateObject(StoredScreenSize.ObjectName);
        runtime.KeepAcrossLoads(once);
        once.AddComponent<StoredScreenSize>();
    }
}
