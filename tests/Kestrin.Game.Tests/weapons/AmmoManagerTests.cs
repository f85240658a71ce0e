/*
 * Drives a WeaponFixture to check how rounds move between magazine and reserve, when a reload may
 * begin, what the weapon panel shows and when shots can be heard. The counts live twice, in the
 * ammunition manager and in the gun's shooterProperties, so a test that sets them by hand writes
 * both. Ready comes before Current is read or a button is held; after that, buttons change and
 * frames are stepped, since input takes effect during frames.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

public sealed class AmmoManagerTests
{
    /// <summary>
    /// The rows follow one sum: a magazine below zero counts as 0, the reserve is added, the
    /// magazine keeps at most the capacity and the rest is the new reserve. So 10 + 5 gives 15 and
    /// 0, while 35 + 5 = 40 gives 30 and 10.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20, 30, 0)]
    [InlineData(10, 30, 5, 15, 0)]
    [InlineData(0, 30, 100, 30, 70)]
    [InlineData(0, 30, 10, 10, 0)]
    [InlineData(30, 30, 50, 30, 50)]
    [InlineData(35, 30, 5, 30, 10)] // an overfull magazine keeps a full one and gives the rest back
    [InlineData(-3, 30, 40, 30, 10)] // a negative count reads as empty
    public void A_refill_tops_the_magazine_up_from_the_reserve(int magazine, int capacity, int reserve, int expectedMagazine, int expectedReserve)
    {
        var f = new WeaponFixture(guns: new[] { 1 }).Ready();
        var s = f.Current!.shooterProperties;
        f.Ammo.currentWeaponCurrentAmmo = s.currentAmmo = magazine;
        f.Ammo.currentWeaponCapacity = s.ammoCapacity = capacity;
        f.Ammo.currentWeaponTotalAmmo = s.totalAmmo = reserve;
        Assert.Equal(expectedMagazine, f.Ammo.ReloadAmmo());
        Assert.Equal(expectedMagazine, f.Ammo.currentWeaponCurrentAmmo);
        Assert.Equal(expectedMagazine, s.currentAmmo);
        Assert.Equal(expectedReserve, f.Ammo.currentWeaponTotalAmmo);
        Assert.Equal(expectedReserve, s.totalAmmo);
    }

    [Fact]
    public void Firing_on_an_empty_magazine_with_a_reserve_starts_exactly_one_reload_and_no_shot_until_it_ends()
    {
        var f = new WeaponFixture(guns: new[] { 1 }, record: r => { r.Capacity = 30; r.Ammo = 90; }).Ready();
        var s = f.Current!.shooterProperties;
        f.Ammo.currentWeaponCurrentAmmo = s.currentAmmo = 0;
        var reload = f.Motion(0)._weaponReload;
        // isReloading is expected to stay up for three reloadDurations; the frames counted below,
        // times the frame time, must land within 0.05 s of this.
        float motion = 3f * reload.reloadDuration;

        f.Hold(ButtonType.Shoot);
        int starts = 0;
        bool was = false;
        int framesReloading = 0;
        // Runs 0.3 s past the motion with the trigger still held, which leaves time for the shots
        // that bring the final count below 30.
        for (int i = 0; i < (int)((motion + 0.3f) / f.FrameTime); i++)
        {
            f.Step();
            // Counts the flag going from down to up, so one long reload adds 1 however many frames
            // it lasts.
            if (f.Ammo.isReloading && !was) starts++;
            was = f.Ammo.isReloading;
            if (was)
            {
                framesReloading++;
                Assert.Equal(30, f.Ammo.currentWeaponCurrentAmmo); // refilled at the start, nothing fired during the motion
            }
        }
        Assert.Equal(1, starts);
        Assert.InRange(framesReloading * f.FrameTime, motion - 0.05f, motion + 0.05f);
        Assert.Equal(60, f.Ammo.currentWeaponTotalAmmo);
        Assert.Equal(60, s.totalAmmo);
        Assert.True(f.Ammo.currentWeaponCurrentAmmo < 30); // firing again once the motion is over
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void With_no_reserve_an_empty_gun_stays_empty()
    {
        var f = new WeaponFixture(guns: new[] { 1 }, record: r => { r.Capacity = 30; r.Ammo = 0; }).Ready();
        f.Ammo.currentWeaponCurrentAmmo = f.Current!.shooterProperties.currentAmmo = 0;
        // Both ways into a reload are held together, the trigger on an empty magazine and the
        // reload button; with nothing in reserve neither may start one.
        f.Hold(ButtonType.Shoot);
        f.Hold(ButtonType.Reload);
        f.RunFor(1f);
        Assert.False(f.Ammo.isReloading);
        Assert.Equal(0, f.Ammo.currentWeaponCurrentAmmo);
    }

    [Theory]
    [InlineData(12, false)] // a full magazine is not reloaded
    [InlineData(5, true)]
    public void The_reload_button_refills_a_part_empty_magazine_once(int magazine, bool reloads)
    {
        var f = new WeaponFixture(guns: new[] { 0 }, record: r => { r.Capacity = 12; r.Ammo = 60; }, hud: true).Ready();
        f.Ammo.currentWeaponCurrentAmmo = f.Current!.shooterProperties.currentAmmo = magazine;
        var sounds = new SoundLog();
        f.Runtime.Audio.Output = sounds;
        f.Hold(ButtonType.Reload);
        f.RunFor(3f); // held right through the motion
        Assert.Equal(12, f.Ammo.currentWeaponCurrentAmmo);
        // From 5 of 12 the refill takes 7, so 60 falls to 53; a full magazine leaves 60.
        Assert.Equal(reloads ? 60 - (12 - magazine) : 60, f.Ammo.currentWeaponTotalAmmo);
        Assert.Equal(reloads ? 1 : 0, sounds.Count(SoundBank.Reload));
        Assert.Equal("12", f.Ammo.currentWeaponCurrentAmmoText!.Content);
        Assert.Equal(f.Ammo.currentWeaponTotalAmmo.ToString(), f.Ammo.currentWeaponTotalAmmoText!.Content);
    }

    [Theory]
    [InlineData(false)] // the reload button
    [InlineData(true)]  // the trigger on an empty magazine
    public void No_reload_starts_during_a_throw_and_one_held_for_starts_after_it(bool byTrigger)
    {
        var f = new WeaponFixture(guns: new[] { 1 }, record: r => { r.Capacity = 30; r.Ammo = 90; }).Ready();
        // The trigger asks for a reload when the magazine is empty; the button case needs one with
        // room left, here 10 of 30.
        f.Ammo.currentWeaponCurrentAmmo = f.Current!.shooterProperties.currentAmmo = byTrigger ? 0 : 10;
        f.Ammo.isThrowing = true;
        f.Hold(byTrigger ? ButtonType.Shoot : ButtonType.Reload);
        f.RunFor(1f);
        Assert.False(f.Ammo.isReloading);
        Assert.Equal(byTrigger ? 0 : 10, f.Ammo.currentWeaponCurrentAmmo);
        Assert.Equal(90, f.Ammo.currentWeaponTotalAmmo);

        // The button has been down since before the flag falls, so the reload must come from the
        // held state, not from a new press.
        f.Ammo.isThrowing = false;
        f.Step(2);
        Assert.True(f.Ammo.isReloading);
        Assert.Equal(30, f.Ammo.currentWeaponCurrentAmmo);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void The_weapon_panel_shows_the_current_guns_icon_and_counts_and_follows_a_switch()
    {
        // Ready is held back so that the panel can be read while its alpha is still 0.
        var f = new WeaponFixture(guns: new[] { 2, 0 }, hud: true);
        var panel = f.Ammo.WeaponHUD!;
        Assert.Equal(0f, panel.Alpha);
        f.Ready();
        Assert.Equal(1f, panel.Alpha);
        Assert.Same(GunCatalog.Icon(2), f.Ammo.currentWeaponImage!.Picture);
        Assert.Equal("30", f.Ammo.currentWeaponCurrentAmmoText!.Content);
        Assert.Equal("120", f.Ammo.currentWeaponTotalAmmoText!.Content);
        f.FireOnce();
        Assert.Equal("29", f.Ammo.currentWeaponCurrentAmmoText.Content);

        f.Hold(ButtonType.NextWeapon);
        f.Step();
        f.Release(ButtonType.NextWeapon);
        // Read one frame after the press and before the wait on isEquipping: the panel must follow
        // the switch at once, not when the draw ends.
        Assert.Same(GunCatalog.Icon(0), f.Ammo.currentWeaponImage.Picture);
        Assert.Equal("12", f.Ammo.currentWeaponCurrentAmmoText.Content);
        Assert.Equal("60", f.Ammo.currentWeaponTotalAmmoText.Content);
        Assert.True(f.RunUntil(() => !f.Ammo.isEquipping, 5f));

        f.Hold(ButtonType.PreviousWeapon);
        f.Step();
        f.Release(ButtonType.PreviousWeapon);
        Assert.Equal("29", f.Ammo.currentWeaponCurrentAmmoText.Content); // each gun keeps its own magazine
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// The first row is the audible one; each of the others changes one input from it, and that
    /// alone must bring the radius from 12 to 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 12f)]
    [InlineData(true, false, true, 0f)]
    [InlineData(false, true, true, 0f)]
    [InlineData(false, false, false, 0f)]
    public void Shots_are_heard_only_with_a_gun_in_the_hands_that_is_neither_reloading_nor_swinging(bool reloading, bool equipping, bool current, float radius)
    {
        var f = new WeaponFixture(guns: new[] { 1 }).Ready();
        f.Controller.Enabled = false; // hold the published player state still
        f.Current!.Enabled = false;   // and the weapon state
        f.State.radiusWhileShooting = 12f;
        f.State.currentPlayerState = PlayerStates.Idle;
        f.State.currentWeaponState = WeaponState.Firing;
        f.Ammo.isReloading = reloading;
        f.Ammo.isEquipping = equipping;
        if (!current) f.Ammo._currentWeapon = null;
        f.Step(2);
        Assert.Equal(radius, f.State.sensorRadius);
    }
}
