using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// Scene 1, the combat levels. For now it holds the three player variants (one per gun group) that the chosen gun
/// picks between, and a title naming the level and the gun.
/// </summary>
public static class CombatScene
{
    public static void Build(SceneBuild build)
    {
        var variants = new SceneObject[3];
        string[] names = { "PlayerDefault", "PlayerOneUnlock", "PlayerUnlockAll" };
        for (int i = 0; i < 3; i++)
        {
            variants[i] = build.Add(names[i]);
            variants[i].Tag = "Player";
            variants[i].SetActive(i == 0);
        }
        var selection = build.Add("PlayerSelection");
        selection.AddComponent<PlayerSlection>(p =>
        {
            p.defaultplayer = variants[0];
            p.Oneunlock = variants[1];
            p.UnlockAll = variants[2];
        });

        int level = main_menuController.current_leevl;
        int gun = build.Runtime.Preferences.GetInt(ProgressKeys.PlayerNo);
        string gunName = gun >= 0 && gun < GunCatalog.Guns.Count ? GunCatalog.Guns[gun].Name : GunCatalog.Guns[0].Name;
        PlaceholderScene.Build(build, level >= 1 ? $"Level {level}  ·  {gunName}" : "Combat levels");
    }
}
