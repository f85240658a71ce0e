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
        int current = main_menuController.current_leevl;
        var layout = LayoutFor(current >= 1 && current <= LevelCount ? current : 1);

        // The selection comes first so that only the chosen variant is ever created.
        var selection = build.Add("PlayerSelection");
        var variants = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            variants[i] = build.Add(PlayerTemplate.Build(VariantNames[i], gun: i + 1));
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

        build.Add(LevelBuilder.Lighting(build.Runtime, layout.Mood));
        for (int n = 1; n <= LevelCount; n++)
        {
            // Only the level being played is built out; the others stand empty.
            var root = build.Add(n == current ? LevelBuilder.Build(layout) : new SceneObject("Level" + n));
            root.SetActive(n == current);
        }
        build.Add(CombatHud.Build(build.Runtime));
    }
}
