using Kestrin.Content.Levels;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// Scene 1, the combat levels: all ten level roots (the chosen one active), the three player variants that the
/// chosen gun picks between, the state manager and the HUD.
/// </summary>
public static class CombatScene
{
    public const int LevelCount = 10;
    public static readonly string[] VariantNames = { "PlayerDefault", "PlayerOneUnlock", "PlayerUnlockAll" };

    /// <summary>The guns each variant carries: the two free ones, then one more per unlock.</summary>
    public static readonly int[][] VariantGuns = { new[] { 0, 1 }, new[] { 0, 1, 2 }, new[] { 0, 1, 2, 3 } };

    /// <summary>A variant's guns in switching order: the gun chosen in the menu first, if the variant carries it.</summary>
    public static int[] GunsFor(int variant, int chosen)
    {
        var guns = VariantGuns[Math.Clamp(variant, 0, VariantGuns.Length - 1)];
        if (!guns.Contains(chosen)) return guns.ToArray();
        return guns.Where(g => g == chosen).Concat(guns.Where(g => g != chosen)).ToArray();
    }

    /// <summary>The layout of a combat level, 1 to 10; any other number gets the first level.</summary>
    public static LevelLayout LayoutFor(int level) => level switch
    {
        1 => Yard.Layout(),
        2 => Warehouse.Layout(),
        3 => Street.Layout(),
        4 => Rooftops.Layout(),
        5 => Bunker.Layout(),
        6 => Dockyard.Layout(),
        7 => Village.Layout(),
        8 => RailYard.Layout(),
        9 => Factory.Layout(),
        10 => Compound.Layout(),
        _ => Yard.Layout(),
    };

    public static void Build(SceneBuild build)
    {
        GameLayers.Define();
        int current = GameRun.Of(build.Runtime).current_leevl;
        var layout = LayoutFor(current >= 1 && current <= LevelCount ? current : 1);

        // The selection comes first so that only the chosen variant is ever created.
        var selection = build.Add("PlayerSelection");
        var variants = new SceneObject[3];
        int chosen = build.Runtime.Preferences.GetInt(ProgressKeys.PlayerNo);
        for (int i = 0; i < 3; i++)
        {
            variants[i] = build.Add(PlayerTemplate.Build(VariantNames[i], GunsFor(i, chosen), layout.CarriesLauncher));
            variants[i].Transform.LocalPosition = layout.PlayerStart;
            variants[i].Transform.LocalRotation = MathUtil.Euler(0, layout.PlayerYaw, 0);
            variants[i].SetActive(i == 0);
        }
        selection.AddComponent<PlayerSlection>(p =>
        {
            p.defaultplayer = variants[0];
            p.Oneunlock = variants[1];
            p.UnlockAll = variants[2];
        });
        var managers = build.Add("GameManagers");
        managers.AddComponent<gc_StateManager>(s => s.radiusWhileShooting = 12f);
        managers.AddComponent<gc_AmmoManager>();
        managers.AddComponent<ProjectilesPooler>(p => p.projectilePool.Add(new Pool
        {
            ProjectileName = ArmouryTemplates.RocketPool, ProjectilePrefab = ArmouryTemplates.Rocket, PoolSize = ArmouryTemplates.RocketPoolSize,
        }));
        managers.AddComponent<AdsCallerManager>();
        managers.AddComponent<Rectanglead_aa>();
        var ui = managers.AddComponent<Uicontrols>();

        build.Add(LevelBuilder.Lighting(build.Runtime, layout.Mood));
        var roots = new levels[LevelCount];
        for (int n = 1; n <= LevelCount; n++)
        {
            // Only the level being played is built out; the others stand empty. The level controller shows the one chosen.
            var root = build.Add(n == current ? LevelBuilder.Build(layout) : new SceneObject("Level" + n));
            root.SetActive(false);
            roots[n - 1] = new levels { lvls = root };
        }
        ui.lvl = roots;
        // After the level roots, so the level the controller shows is in place to be walked.
        build.Add("LevelNavigation").AddComponent<LevelNavigation>(n => n.settings = LevelBuilder.Navigation);

        // The HUD and the health bar come before the player is started, so the bar can fill as the level begins.
        var hud = build.Add(CombatHud.Build(build.Runtime));
        ThrowablesHud.Build(hud);
        ui.coin = hud.FindDescendant("CoinCount")?.GetComponent<Text>();
        ui.screenshotNotice = hud.GetComponent<ScreenshotNotice>();
        build.Add(ZombieHud.Build());
        var panels = build.Add(UiKit.Canvas("Panels", sortOrder: 5));
        var (pause, win, _) = CombatHud.BuildPanels(panels);
        ui.pausepanel = pause;
        ui.winpanel = win;
        // The save and load screens over the same panels; the pause panel is their pause menu.
        var saveScreen = SaveScreens.BuildSaveScreen(panels);
        var loadScreen = SaveScreens.BuildLoadScreen(panels);
        managers.AddComponent<SaveUIController>(s =>
        {
            s.KestrinFPSUI = hud;
            s.PauseMenuUI = pause;
            s.SaveUI = saveScreen;
            s.LoadUI = loadScreen;
        });
        var screens = build.Add("Screens");
        screens.AddComponent<gc_PlayerHealthManager>();
        screens.AddComponent<GameOver>();
    }
}
