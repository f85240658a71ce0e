using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>The combat levels' pieces: the HUD, the soldiers, the guns in hand and what the bullets do.</summary>
public static class CombatLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            yield return new LookScene("combat-hud", "the combat HUD over the first gun in hand", CombatHudLook);
            yield return new LookScene("soldier", "an enemy soldier standing guard", s => SoldierLook(s, AIType.Enemy));
            yield return new LookScene("companion", "a companion soldier standing by", s => SoldierLook(s, AIType.Companion));
            foreach (var gun in GunCatalog.Guns)
                yield return new LookScene("gun-" + Slug(gun.Role), $"the {gun.Name} ({gun.Role.ToLowerInvariant()}) in hand", s => GunLook(s, gun.Index));
            yield return new LookScene("impact-dust", "a bullet striking concrete: dust and a hole", s => ImpactLook(s, ImpactEffects.Dust, Surface.Concrete));
            yield return new LookScene("impact-sparks", "a bullet striking metal: sparks and a bright scar", s => ImpactLook(s, ImpactEffects.Sparks, Surface.Metal));
            yield return new LookScene("impact-blood", "a bullet striking a body: a spray of blood", s => ImpactLook(s, ImpactEffects.Blood(BloodLook.Gunshot), Surface.Brick));
            yield return new LookScene("muzzle-flash", "the muzzle flash of the heaviest rifle, seen from the side", MuzzleFlashLook);
        }
    }

    public static string Slug(string text) => text.ToLowerInvariant().Replace(' ', '-');

    /// <summary>The player holding <paramref name="gun"/>, on a floor in daylight, seen through the player's own eyes.</summary>
    private static SceneObject Player(LookStage s, int gun)
    {
        s.Daylight();
        s.Floor();
        s.Wall(6f, Surface.Brick, width: 12f);
        var managers = s.Build.Add("GameManagers");
        managers.AddComponent<gc_StateManager>();
        managers.AddComponent<gc_AmmoManager>();
        // The first gun swings into the hands about a second after the start.
        s.Settle(1.6f);
        return s.Add(PlayerTemplate.Build("PlayerDefault", gun));
    }

    private static void CombatHudLook(LookStage s)
    {
        Player(s, 0);
        s.Build.Add(CombatHud.Build(s.Runtime));
        // Fills the health bar, as in the levels.
        s.Build.Add("Screens").AddComponent<gc_PlayerHealthManager>();
    }

    private static void GunLook(LookStage s, int gun) => Player(s, gun);

    private static void SoldierLook(LookStage s, AIType side)
    {
        s.Daylight();
        s.Floor();
        var soldier = s.Add(SoldierTemplate.Build(side == AIType.Enemy ? "EnemySoldier" : "CompanionSoldier", side), Vector3.Zero, yaw: 200f);
        _ = soldier;
        s.Camera(new Vector3(0.6f, 1.35f, -4.2f), new Vector3(0f, 1.1f, 0f), fieldOfView: 40f);
    }

    /// <summary>A wall of <paramref name="surface"/> with the hit effect made on it again and again, as a burst of fire would.</summary>
    private static void ImpactLook(LookStage s, Template effect, Surface surface)
    {
        s.Daylight();
        s.Floor();
        s.Wall(0f, surface);
        // On the wall's face, pointing out of it towards the camera, as a bullet's hit does.
        var hit = new Vector3(0.6f, 1.4f, 0f);
        s.Repeat(effect, hit, MathUtil.LookRotation(-Vector3.UnitZ), everyFrames: 12);
        s.Camera(new Vector3(0.5f, 1.6f, -2.2f), hit, fieldOfView: 28f);
    }

    private static void MuzzleFlashLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        var muzzle = new Vector3(0f, 1.4f, 0f);
        // The flash fires along +Z; made every other frame it is always on screen.
        s.Repeat(ImpactEffects.MuzzleFlash(Kestrin.Content.MuzzleFlashLook.Gun(GunCatalog.Handling[3].FlashSize)), muzzle, Quaternion.Identity, everyFrames: 2, keepSeconds: 0.2f);
        s.Camera(new Vector3(-0.75f, 1.5f, -0.2f), muzzle + new Vector3(0, 0, 0.14f), fieldOfView: 35f);
    }
}
