/*
 * Checks what touching a weapon pickup does to the player's guns, rounds, HUD and inventory slots.
 * The first class builds a small fixture world per test, lays a pickup down with PlaceGun, brings
 * player and pickup together with Walk, and then reads the weapon handler, the shooter components
 * and the ammo manager. The launcher class opens the combat scene through GameHarness instead and
 * follows one pickup as far as a fired rocket. Time moves only when a test steps or runs the
 * world, so each check depends on the steps taken before it.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;
using Kestrin.Tests.Weapons;

namespace Kestrin.Tests.Items;

public sealed class WeaponPickupTests
{
    /// <summary>
    /// The container has to exist by the time this is called: a missing one ends the test with a
    /// null reference, not with an empty array.
    /// </summary>
    private static string[] Messages(WeaponFixture f) =>
        f.Runtime.Find(PickupMessages.ContainerName)!.GetComponentsInChildren<Text>().Select(t => t.Content).ToArray();

    // Pickups of the carbine (gun 2) one after another, each with `ammo` rounds: the magazine, the reserve and
    // the slots after them. A player carrying the carbine from the start takes only rounds.
    [Theory]
    [InlineData(false, new[] { 90 }, 30, 90, 2)]           // new: a full magazine of its capacity and the rounds in reserve
    [InlineData(false, new[] { 90, 90 }, 30, 180, 2)]      // again: only rounds, no second slot
    [InlineData(false, new[] { 90, 40, 10 }, 30, 140, 2)]
    [InlineData(true, new[] { 50 }, 30, 120 + 50, 2)]     // carried already: its reserve grows
    public void Repeat_pickups_of_a_gun_add_to_its_reserve(bool carried, int[] ammo, int magazine, int reserve, int slots)
    {
        // The starting guns decide the sums below: a carbine carried from the start holds 120 in
        // reserve, which is where the last row's 120 + 50 comes from.
        var f = (carried ? ItemsFixture.Make(0, 2) : ItemsFixture.Make(0)).Ready();
        foreach (int rounds in ammo)
        {
            var pickup = f.PlaceGun(2, rounds, 30);
            f.Walk(pickup);
            Assert.False(pickup.Object.ActiveSelf);
            // The message names the rounds of this one pickup and not the running total, so the
            // third pickup of the 90, 40, 10 row must read (+10).
            Assert.Contains(Messages(f), m => m == $"Picked {GunCatalog.Guns[2].Name} (+{rounds})");
            f.RunFor(1.1f);
        }
        var carbine = f.Player.FindDescendant(WeaponTemplates.ObjectName(2))!.GetComponent<WeaponShooter>()!;
        Assert.Equal(magazine, carbine.shooterProperties.currentAmmo);
        // Later pickups go wholly to the reserve: 90 + 40 + 10 gives 140 while the magazine stays
        // at 30.
        Assert.Equal(reserve, carbine.shooterProperties.totalAmmo);
        // The inventory's shown slots and the handler's list are held to the same count, so a
        // repeat pickup that added a second carbine to either one would fail.
        Assert.Equal(slots, InventoryUI.Shown(f.Inventory()._InventoryUI.allSlots_Weapons));
        Assert.Equal(slots, f.Handler.Weapons.Count);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void Rounds_for_the_gun_in_hand_show_on_the_HUD_at_once()
    {
        var f = ItemsFixture.Make(0).Ready();
        var pickup = f.PlaceGun(0, 24, 12);
        f.Walk(pickup);
        Assert.Equal(GunCatalog.Handling[0].Reserve + 24, f.Ammo.currentWeaponTotalAmmo);
        // The label is compared straight after the walk with no further step, so both the number
        // and its drawn text must have been refreshed by the pickup itself.
        Assert.Equal((GunCatalog.Handling[0].Reserve + 24).ToString(), f.Ammo.currentWeaponTotalAmmoText!.Content);
    }

    public enum Busy { Reloading, Equipping, Throwing }

    [Theory]
    [InlineData(Busy.Reloading)]
    [InlineData(Busy.Equipping)]
    [InlineData(Busy.Throwing)]
    public void A_pickup_waits_out_a_reload_a_swing_or_a_throw_and_is_taken_on_the_step_after(Busy busy)
    {
        var f = ItemsFixture.Make(0).Ready();
        // Raises just the one flag the row names, which proves that each of the three holds a
        // pickup back by itself.
        void Set(bool on)
        {
            if (busy == Busy.Reloading) f.Ammo.isReloading = on;
            else if (busy == Busy.Equipping) f.Ammo.isEquipping = on;
            else f.Ammo.isThrowing = on;
        }
        var pickup = f.PlaceGun(2, 60, 30);
        Set(true);
        f.Walk(pickup, steps: 10);
        Assert.True(pickup.Object.ActiveSelf);
        Assert.Single(f.Handler.Weapons);
        Set(false);
        // There is no second Walk here. The player still stands on the pickup, so it has to be
        // taken from lasting contact and not only at the moment of first touch.
        f.Step(2);
        Assert.False(pickup.Object.ActiveSelf);
        Assert.Equal(2, f.Handler.Weapons.Count);
    }

    [Fact]
    public void A_pickup_left_before_the_reload_ends_stays_for_later()
    {
        var f = ItemsFixture.Make(0).Ready();
        var pickup = f.PlaceGun(2, 60, 30);
        f.Ammo.isReloading = true;
        f.Walk(pickup, steps: 5);
        // The order matters: the player steps away while the reload flag is still up. Clearing the
        // flag first would let the pickup be taken, as in the test above.
        f.Away(pickup);
        f.Ammo.isReloading = false;
        f.Step(5);
        Assert.True(pickup.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_HUD_shows_the_picked_gun_only_once_it_is_the_one_in_hand(bool equip)
    {
        var f = ItemsFixture.Make(0).Ready();
        var pistolIcon = f.Ammo.currentWeaponImage!.Picture;
        var pickup = f.PlaceGun(3, 40, 20, equip);
        f.Walk(pickup);
        // Drawn at once, it is the one in hand from the start of the switch; otherwise the pistol stays shown.
        Assert.Same(equip ? GunCatalog.Icon(3) : pistolIcon, f.Ammo.currentWeaponImage.Picture);
        f.RunUntil(() => !f.Ammo.isEquipping, 5f);
        f.Step(3);
        var rifle = f.Player.FindDescendant(WeaponTemplates.ObjectName(3))!.Transform;
        // The rifle is found under the player in both cases, since it is carried either way; only
        // the equip setting decides whether it becomes the current weapon.
        Assert.Equal(equip, f.Ammo._currentWeapon == rifle);
        Assert.Same(equip ? GunCatalog.Icon(3) : pistolIcon, f.Ammo.currentWeaponImage.Picture);
    }

    [Fact]
    public void A_picked_gun_switches_in_fires_and_reloads_like_a_carried_one()
    {
        var f = ItemsFixture.Make(0).Ready();
        var pickup = f.PlaceGun(2, 60, 30);
        f.Walk(pickup);
        // Slot 1 is the second slot: the pistol holds slot 0, and the picked gun comes next in the
        // inventory as well as in the handler.
        f.Inventory().WeaponSlot(1)!.OnItemSelect();
        // Both conditions are needed, because the equipping flag alone could also be down before
        // the switch has begun.
        Assert.True(f.RunUntil(() => !f.Ammo.isEquipping && f.Current == f.Shooter(1), 5f));
        f.Step(5);
        Assert.Equal(GunCatalog.Icon(2), f.Ammo.currentWeaponImage!.Picture);
        Assert.True(System.Numerics.Vector3.Distance(f.Handler.Weapons[1].WeaponPosition, f.Weapon(1).Transform.LocalPosition) < 0.02f); // drawn to its own rest pose
        f.RunFor(0.3f);
        f.FireOnce();
        f.Step(2);
        Assert.Equal(29, f.Ammo.currentWeaponCurrentAmmo);
        f.Inputs.reloadInput = true;
        f.Hold(ButtonType.Reload);
        f.Step();
        f.Release(ButtonType.Reload);
        Assert.True(f.RunUntil(() => !f.Ammo.isReloading, 5f));
        Assert.Equal(30, f.Ammo.currentWeaponCurrentAmmo);
        // One shot took the magazine from 30 to 29, so the reload draws a single round and the
        // reserve goes from 60 to 59.
        Assert.Equal(59, f.Ammo.currentWeaponTotalAmmo);
        Assert.Empty(f.Exceptions);
    }

    private sealed class Upgrades : IWeaponUpgrades
    {
        public readonly List<string> Applied = new();
        /// <summary>
        /// Each call adds 5 and records a name, so applying the upgrades twice would show both as a
        /// second entry and as a capacity of 40 instead of 35.
        /// </summary>
        public void ApplyTo(WeaponClassification weapon) { Applied.Add(weapon.WeaponName); weapon.Capacity += 5; }
    }

    [Fact]
    public void Upgrades_bought_for_a_weapon_are_put_on_it_when_it_is_picked_up()
    {
        var f = ItemsFixture.Make(0).Ready();
        var upgrades = new Upgrades();
        // Registered once the fixture is ready but before the walk, so the list is expected to
        // hold the picked gun alone and not the starting pistol.
        f.Runtime.Instances.Set<IWeaponUpgrades>(upgrades);
        var pickup = f.PlaceGun(2, 60, 30);
        f.Walk(pickup);
        Assert.Equal(new[] { GunCatalog.Guns[2].Name }, upgrades.Applied);
        Assert.Equal(35, f.Handler.Weapons[1].Capacity);
    }

    [Fact]
    public void A_pickup_with_no_weapon_to_hand_over_says_so_and_still_goes()
    {
        var f = ItemsFixture.Make(0).Ready();
        // The bare rig carries no knife.
        var o = ItemPickups.Weapon("Knife", new PlacementSettings(), ItemPickups.MeleeObjectName, "Knife");
        f.Runtime.Add(o, f.Player.Transform.Position + new System.Numerics.Vector3(0, 0, 6));
        f.Step();
        using var log = Log.BeginCapture();
        f.Walk(o.GetComponent<Weapon_Pickup>()!);
        Assert.Contains(log.Lines, l => l == "Please assign the weapon object");
        Assert.False(o.ActiveSelf);
        Assert.Single(f.Handler.Weapons);
        // With nothing handed over, the pickup still vanishes and still announces itself, here
        // without a count of rounds.
        Assert.Contains(Messages(f), m => m == "Picked Knife");
    }
}

public sealed class LauncherPickupTests
{
    [Fact]
    public void In_a_level_begun_without_the_launcher_its_pickup_hands_it_over_and_it_fires()
    {
        var g = new GameHarness();
        // Level 1 is not among the levels that hand out the launcher, so the player starts without
        // one; the check on the handler's list confirms it before the pickup appears.
        g.Run.current_leevl = 1;
        g.Open(GameScenes.Combat);
        g.Step(60);
        var player = KestrinFPSController.Instance!;
        var handler = player.GetComponent<WeaponHandler>()!;
        Assert.DoesNotContain(handler.Weapons, w => w.WeaponName == ArmouryTemplates.LauncherName);
        int carried = handler.Weapons.Count;
        var pickup = g.Runtime.Instantiate(TemplateCatalogue.Game.TemplateFor(ItemPickups.LauncherPickup)!, player.Transform.Position + new System.Numerics.Vector3(0, 0, 8f), System.Numerics.Quaternion.Identity);
        g.Step(2);
        // The pickup is moved onto the player, not the other way round, after two steps lying 8
        // units away.
        pickup.Transform.Position = player.Transform.Position;
        g.Step(5);
        Assert.False(pickup.ActiveSelf);
        Assert.Equal(carried + 1, handler.Weapons.Count);
        var record = handler.Weapons.Single(w => w.WeaponName == ArmouryTemplates.LauncherName);
        Assert.Equal(ItemPickups.LauncherObjectName, record.WeaponObject!.Owner.Name);

        int index = handler.Weapons.IndexOf(record);
        // Number keys follow the order of the handler's list: a launcher at index 2 is drawn with
        // Alpha1 + 2, the third number key.
        g.Runtime.Input.KeyDown(Key.Alpha1 + index);
        g.Step();
        g.Runtime.Input.KeyUp(Key.Alpha1 + index);
        var ammo = gc_AmmoManager.Instance!;
        Assert.True(Run(g, () => ammo._currentWeapon == record.WeaponObject && !ammo.isEquipping, 5f), "the launcher comes up");
        g.Step(10);
        var shooter = record.WeaponObject.Owner.GetComponent<WeaponShooter>()!;
        int reserve = shooter.shooterProperties.totalAmmo;
        Assert.Equal(1, shooter.shooterProperties.currentAmmo);
        Assert.Equal(8, reserve);
        player.Inputs.SetTouch(ButtonType.Shoot, true);
        // The one rocket in the tube goes, and the tube is filled again from the reserve.
        Assert.True(Run(g, () => shooter.shooterProperties.totalAmmo < reserve, 2f), "a rocket leaves");
        player.Inputs.SetTouch(ButtonType.Shoot, false);
        Assert.Empty(g.Exceptions);
    }

    /// <summary>
    /// Steps until the condition holds or the time is used up, counting 60 steps to a second, so 5
    /// seconds allow 300. The last check lets a condition met on the final step still count.
    /// </summary>
    private static bool Run(GameHarness g, Func<bool> until, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !until(); i++) g.Step();
        return until();
    }
}
