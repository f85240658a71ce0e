/*
 * Opens the combat scene through a GameHarness and checks which guns the player carries, which
 * camera draws them, and that a scripted fight runs without an exception. The saved player number
 * picks the loadout, so Combat stores it before opening the scene. KestrinFPSController.Instance
 * is read after that, and the ammunition manager's CurrentShooter after frames have been stepped.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

public sealed class CombatLoadoutTests
{
    private static GameHarness Combat(int playerno)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(ProgressKeys.PlayerNo, playerno);
        return new GameHarness(prefs, options: new GameOptions { StartLevel = 1 }).Open(GameScenes.Combat);
    }

    /// <summary>
    /// The chosen gun leads and the rest of the variant follows in rising order, so 2 gives 2, 0,
    /// 1. The names are compared as a sequence, so order counts.
    /// </summary>
    [Theory]
    [InlineData(0, "PlayerDefault", new[] { 0, 1 })]
    [InlineData(1, "PlayerDefault", new[] { 1, 0 })]
    [InlineData(2, "PlayerOneUnlock", new[] { 2, 0, 1 })]
    [InlineData(3, "PlayerUnlockAll", new[] { 3, 0, 1, 2 })]
    [InlineData(9, "PlayerDefault", new[] { 0, 1 })] // an unknown choice plays with the free guns
    public void The_player_carries_the_chosen_gun_first_and_the_others_of_its_variant(int playerno, string variant, int[] guns)
    {
        var game = Combat(playerno);
        var player = KestrinFPSController.Instance!;
        Assert.Equal(variant, player.Object.Name);
        var handler = player.GetComponent<WeaponHandler>()!;
        Assert.Equal(guns.Select(g => GunCatalog.Guns[g].Name), handler.Weapons.Select(w => w.WeaponName));
        game.Step(60);
        Assert.Equal(GunCatalog.Guns[guns[0]].Name, gc_AmmoManager.Instance!.CurrentShooter!.WeaponName);
        Assert.Empty(game.Exceptions);
    }

    [Fact]
    public void Guns_and_hands_are_drawn_only_by_the_weapon_camera()
    {
        var game = Combat(3);
        var player = KestrinFPSController.Instance!.Object;
        var main = player.FindDescendant("MainCamera")!.GetComponent<Camera>()!;
        var weaponCamera = player.FindDescendant("WeaponCamera")!.GetComponent<Camera>()!;
        // Greater depth and a depth-only clear work together: the weapon picture goes over the
        // main one without wiping it.
        Assert.True(weaponCamera.Depth > main.Depth);
        Assert.Equal(CameraClear.DepthOnly, weaponCamera.Clear);
        var handler = player.GetComponent<WeaponHandler>()!;
        foreach (var w in handler.Weapons)
        {
            var renderers = w.WeaponObject!.Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            // Assert.All passes on an empty list, so this check also makes sure there are
            // renderers to test. Inactive ones are included to reach guns that are not up.
            Assert.Contains(renderers, r => r.Object.Name == "Hands");
            Assert.All(renderers, r =>
            {
                Assert.True(weaponCamera.SeesLayer(r.Object.Layer), $"{r.Object.Name} is not on the weapon layer");
                Assert.False(main.SeesLayer(r.Object.Layer));
            });
        }
        // The shot leaves from the eye, wherever the eye is.
        Assert.Equal(main.Transform.Position, weaponCamera.Transform.Position);
        Assert.Empty(game.Exceptions);
    }

    [Fact]
    public void A_fight_in_the_yard_fires_switches_aims_and_reloads_without_a_fault()
    {
        // Player 3 carries guns 3, 0, 1, 2, so the single NextWeapon press below must end on gun
        // 0.
        var game = Combat(3);
        var inputs = KestrinFPSController.Instance!.Inputs;
        game.Step(60);
        inputs.SetTouch(ButtonType.Shoot, true);
        game.Step(240);
        inputs.SetTouch(ButtonType.Ironsight, true);
        game.Step(120);
        inputs.SetTouch(ButtonType.Ironsight, false);
        inputs.SetTouch(ButtonType.Shoot, false);
        inputs.SetTouch(ButtonType.NextWeapon, true);
        game.Step(2);
        inputs.SetTouch(ButtonType.NextWeapon, false);
        game.Step(120);
        inputs.SetTouch(ButtonType.Reload, true);
        game.Step(200);
        Assert.Equal(GunCatalog.Guns[0].Name, gc_AmmoManager.Instance!.CurrentShooter!.WeaponName);
        // Bullet holes show that the shots really left the gun and struck something.
        Assert.True(game.Runtime.FindComponents<BulletHole>().Count > 0);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.Empty(game.Exceptions);
    }
}
