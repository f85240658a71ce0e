/*
 * Checks that upgrade values kept in the preference store reach the player's weapons. A value is
 * stored under the weapon's name plus a suffix, and it is read when a carried gun is set up, when
 * a gun is picked up, or when the melee upgrade is called directly. The preferences must therefore
 * be filled before the step that reads them. The last test goes the whole way, from a click in the
 * shop to the gun in a combat level.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;
using Kestrin.Tests.Weapons;

namespace Kestrin.Tests.Items;

/// <summary>Upgrades bought in the shop, on the weapons the player carries and picks up.</summary>
public sealed class WeaponUpgradesTests
{
    private const string Pistol = "P-12 Sidearm";

    /// <summary>What a stored value does to the carried pistol (own: 14 to 22 damage, 5 shots a second, 12 rounds, 80 m, heard within 18 m).</summary>
    public static TheoryData<string, object, int, int, float, int, bool> StoredValues => new()
    {
        // suffix, stored, min damage, max damage, fire rate, magazine, logged
        { "_Damage", 35.9f, 35, 35, 5f, 12, false },
        { "_Damage", -3f, 14, 22, 5f, 12, true },
        { "_Damage", 0.5f, 14, 22, 5f, 12, true },
        { "_Damage", 1e12f, 14, 22, 5f, 12, true },
        { "_Damage", "lots", 14, 22, 5f, 12, true },
        { "_fireRate", 0f, 14, 22, 5f, 12, true },
        { "_fireRate", -2f, 14, 22, 5f, 12, true },
        { "_fireRate", 7f, 14, 22, 7f, 12, false },
        { "_AmmoCapacity", 18.7f, 14, 22, 5f, 18, false },
        { "_AmmoCapacity", 0f, 14, 22, 5f, 12, true },
    };

    /// <summary>
    /// A usable damage value is cut to its whole part and becomes both minimum and maximum, so 35.9
    /// gives 35 and 35. A capacity of 18.7 gives 18 in the same way. Values such as -3, 0.5, 1e12
    /// or text leave the pistol's own 14 to 22 and write a line to the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_stored_value_replaces_the_carried_weapons_own_and_a_faulty_one_is_logged_and_left(
        string suffix, object stored, int minDamage, int maxDamage, float fireRate, int magazine, bool logged)
    {
        var prefs = PreferenceStore.InMemory();
        // The type of the row's value picks the kind of entry stored, so "lots" puts text under a
        // key that is meant to hold a number.
        if (stored is float f) prefs.SetFloat(Pistol + suffix, f);
        else prefs.SetString(Pistol + suffix, (string)stored);
        // Capture has to start before the fixture is built, because the carried pistol is upgraded
        // while the fixture gets ready.
        using var log = Log.BeginCapture();
        var w = new WeaponFixture(guns: new[] { 0 }, prefs: prefs).Ready();

        var gun = w.Shooter(0);
        Assert.Equal((minDamage, maxDamage), (gun.bulletHitProperties.minDamage, gun.bulletHitProperties.maxDamage));
        Assert.Equal(fireRate, gun.shooterProperties.fireRate);
        Assert.Equal(magazine, w.Handler.Weapons[0].Capacity);
        Assert.Equal(magazine, gun.shooterProperties.ammoCapacity);
        Assert.Equal(magazine, gun.shooterProperties.currentAmmo);
        // Looking for the full key ties the log line to this very setting, so an unrelated message
        // does not count.
        Assert.Equal(logged, log.Lines.Any(l => l.Contains(Pistol + suffix)));
        Assert.Empty(w.Exceptions);
    }

    [Theory]
    [InlineData(4f, 60.2f, 4f, 60, false)]
    [InlineData(-1f, -60f, 2.6f, 55, true)]
    public void A_melee_weapon_takes_its_reach_and_damage(float reach, float damage, float expectedReach, int expectedMax, bool logged)
    {
        var w = new WeaponFixture(guns: new[] { 0 }).Ready();
        w.Runtime.Preferences.SetFloat(ArmouryTemplates.KnifeName + "_AttackDistance", reach);
        w.Runtime.Preferences.SetFloat(ArmouryTemplates.KnifeName + "_Damage", damage);
        var knife = w.Runtime.Add(ArmouryTemplates.Knife()).GetComponent<WeaponMelee>()!;
        using var log = Log.BeginCapture();
        // The helper is called directly on a knife made after the preferences were set, so the
        // values must be read at the time of the call.
        w.Player.GetComponent<WeaponUpgradesHelper>()!.UpgradeMeleeWeapon(ArmouryTemplates.KnifeName, knife);
        Assert.Equal(expectedReach, knife._MeleeAttackRange.AttackDistance);
        Assert.Equal(expectedMax, knife._MeleeAttack.maxDamage);
        // An accepted 60.2 sets minimum and maximum alike to 60; a refused -60 leaves the knife
        // its own 34 to 55.
        Assert.Equal(logged ? 34 : 60, knife._MeleeAttack.minDamage);
        Assert.Equal(logged, log.Lines.Any());
    }

    [Fact]
    public void A_picked_up_gun_gets_its_upgraded_magazine_full_and_its_damage()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetFloat("M6 Carbine_AmmoCapacity", 40f);
        prefs.SetFloat("M6 Carbine_Damage", 29f);
        var f = new WeaponFixture(guns: new[] { 0 }, prefs: prefs, hud: true).Ready();
        var pickup = ItemsFixture.PlaceGun(f, 2, 60, 30);
        ItemsFixture.Walk(f, pickup);
        var carbine = f.Shooter(1);
        Assert.Equal(40, f.Handler.Weapons[1].Capacity);
        // The magazine comes full at the upgraded size, 40 and not 30, so the capacity has to be
        // raised before the rounds are counted in.
        Assert.Equal((40, 40), (carbine.shooterProperties.ammoCapacity, carbine.shooterProperties.currentAmmo));
        Assert.Equal((29, 29), (carbine.bulletHitProperties.minDamage, carbine.bulletHitProperties.maxDamage));
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_level_bought_in_the_shop_changes_the_gun_carried_into_a_level_and_no_other()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("InGameCurrency", 1000);
        var g = new GameHarness(prefs).Open(GameScenes.Shop);
        g.Step(70);
        g.Click(ShopScene.UpgradeButtonName);
        Assert.Equal(1, prefs.GetInt(Pistol + "_0"));

        // The same harness and preference store carry on into the combat scene, which is how the
        // purchase reaches the level.
        g.Run.current_leevl = 1;
        g.Open(GameScenes.Combat);
        g.Step(90);
        var handler = g.Runtime.FindComponent<WeaponHandler>()!;
        var pistol = handler.Weapons.Single(w => w.WeaponName == Pistol);
        var shooter = pistol.WeaponObject!.Owner.GetComponent<WeaponShooter>()!;
        // One bought level turns the pistol's own 14 to 22 damage into a flat 20, its 12 rounds
        // into 14, its range from 80 to 90 and its hearing radius from 18 to 17.
        Assert.Equal((20, 20), (shooter.bulletHitProperties.minDamage, shooter.bulletHitProperties.maxDamage));
        Assert.Equal(14, pistol.Capacity);
        Assert.Equal((14, 14), (shooter.shooterProperties.ammoCapacity, shooter.shooterProperties.currentAmmo));
        Assert.Equal(90f, shooter.shooterProperties.ShootRange);
        var ammo = g.Runtime.Instances.Get<gc_AmmoManager>()!;
        Assert.Same(pistol.WeaponObject, ammo._currentWeapon);
        Assert.Equal(14, ammo.currentWeaponCapacity);
        Assert.Equal(17f, g.Runtime.Instances.Get<gc_StateManager>()!.radiusWhileShooting); // its shots carry less far

        // A second carried gun must keep its own figures, which shows that the purchase is tied to
        // the weapon's name.
        var smg = handler.Weapons.Single(w => w.WeaponName == "Vole SMG");
        var smgShooter = smg.WeaponObject!.Owner.GetComponent<WeaponShooter>()!;
        Assert.Equal((8, 13, 30), (smgShooter.bulletHitProperties.minDamage, smgShooter.bulletHitProperties.maxDamage, smg.Capacity));
        Assert.Empty(g.Exceptions);
    }
}
