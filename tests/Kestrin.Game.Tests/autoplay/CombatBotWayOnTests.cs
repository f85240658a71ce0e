using System.Numerics;
using Kestrin.Autoplay;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Autoplay;

/// <summary>The combat bot gets on as a player would: when its guns run dry, and when it has boarded itself in.</summary>
public sealed class CombatBotWayOnTests
{
    [Fact]
    public void With_every_gun_dry_the_bot_walks_to_a_box_of_rounds_instead_of_pulling_the_trigger()
    {
        var g = new GameHarness(options: new GameOptions { StartLevel = 9 }).Open(GameScenes.Combat);
        g.Step(90); // the gun drawn and loaded
        // Nothing else to walk over on the way, and the one box of rounds tucked in the locker room's corner behind the start.
        foreach (var p in g.Runtime.FindComponents<Weapon_Pickup>()) p.Object.SetActive(false);
        foreach (var p in g.Runtime.FindComponents<Powerups_Pickup>()) p.Object.SetActive(false);
        var box = g.Object("LockerAmmo");
        box.Transform.Position = new Vector3(-43.1f, 0f, -28.1f);
        foreach (var s in g.Runtime.FindComponents<WeaponShooter>(includeInactive: true)) s.shooterProperties.currentAmmo = s.shooterProperties.totalAmmo = 0;
        var ammo = g.Runtime.FindComponent<gc_AmmoManager>()!;
        ammo.currentWeaponCurrentAmmo = ammo.currentWeaponTotalAmmo = 0;
        g.Runtime.InputDriver = new CombatBot(1);

        int frames = 0;
        while (frames < 60 * 40 && box.Exists()) { g.Step(); frames++; }

        Assert.False(box.Exists(), $"the box of rounds still lies there after {frames / 60} s");
        Assert.True(ammo.currentWeaponTotalAmmo > 0, "the rounds did not go into a gun");
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Boarded_in_the_stable_by_its_own_barricade_the_bot_leaves_by_the_back_door()
    {
        var g = new GameHarness(options: new GameOptions { StartLevel = 7 }).Open(GameScenes.Combat);
        g.Step(30);
        var player = g.Runtime.Instances.Get<KestrinFPSController>()!;
        var barricade = g.Runtime.FindComponents<DynamicBarricades>().Single();
        // Inside by the door, looking at it: the planks go up one by one.
        player.GetComponent<CharacterCapsule>()!.Teleport(new Vector3(-26f, 0.05f, -29.6f));
        player.camController!.yRot = 0f;
        player.camController.xRot = 10f;
        for (int i = 0; i < 60 * 6 && barricade.BarricadeIndex < barricade.PlankCount; i++) g.Step();
        Assert.Equal(barricade.PlankCount, barricade.BarricadeIndex);
        g.Runtime.InputDriver = new CombatBot(8);

        static bool Inside(Vector3 p) => p.X > -31f && p.X < -22f && p.Z > -35f && p.Z < -28f;
        int frames = 0;
        while (frames < 60 * 40 && Inside(player.Transform.Position)) { g.Step(); frames++; }

        Assert.False(Inside(player.Transform.Position), $"still in the stable after {frames / 60} s, at {player.Transform.Position}");
        Assert.Empty(g.Exceptions);
    }
}
