/*
 * Checks how the guns are put away at the start, brought up, switched, placed from stored
 * preferences and renumbered. Each test builds a WeaponFixture, whose frames last 0.02 s here, and
 * usually calls Ready so that the first gun is up before any input. Switch tests send one request
 * through Press or a held button, then wait for the ammo manager's isEquipping flag, which stays
 * up while one gun swings away and the next swings in. The result is read from the current shooter
 * and from which weapon objects are active.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

public sealed class WeaponHandlerTests
{
    [Fact]
    public void The_guns_hide_at_a_tenth_of_a_second_the_first_is_current_at_two_tenths_and_swings_in_at_seven_tenths()
    {
        // Ready is left out because it would run through the very start-up being timed. The loop
        // records 60 frames, or 1.2 s.
        var f = new WeaponFixture(guns: new[] { 0, 1 });
        var timeline = new List<(double Time, bool FirstActive, bool SecondActive, bool Current, bool Swinging)>();
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            // True only in the opening stretch, when the gun is active but neither swinging nor
            // current. Its meshes must be disabled then, or every gun would flash up at once.
            if (f.Weapon(0).ActiveSelf && !f.Motion(0)._equipSway.isEquipSway && f.Ammo._currentWeapon == null)
                Assert.All(f.Weapon(0).GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled)); // all out at once, none seen
            timeline.Add((f.Runtime.Time.Time, f.Weapon(0).ActiveSelf, f.Weapon(1).ActiveSelf, f.Ammo._currentWeapon == f.Weapon(0).Transform, f.Motion(0)._equipSway.isEquipSway));
        }
        // Takes the first sample at or after t, with a small allowance for rounding in the summed
        // frame times. The times asked for lie on either side of each change, such as 0.06 and
        // 0.14 around 0.1, so a shift of one frame doesn't fail the test.
        bool At(double t, Func<(double Time, bool FirstActive, bool SecondActive, bool Current, bool Swinging), bool> what) =>
            what(timeline.First(e => e.Time >= t - 1e-6));

        Assert.True(At(0.06, e => e.FirstActive && e.SecondActive));
        // The loop is over by now and this gun is inactive, so includeInactive is needed to reach
        // its meshes. Those with a FlashGlow are left out of the check.
        Assert.All(f.Weapon(1).GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.GetComponent<FlashGlow>() == null),
            r => Assert.True(r.Enabled)); // out of sight only until put away
        Assert.True(At(0.14, e => !e.FirstActive && !e.SecondActive));
        Assert.True(At(0.18, e => !e.Current));
        Assert.True(At(0.26, e => e.Current && !e.FirstActive));
        Assert.True(At(0.66, e => !e.FirstActive));
        Assert.True(At(0.76, e => e.FirstActive && e.Swinging && !e.SecondActive));
        // The swing starts on the frame after 0.7 s. The recording ends at 1.2 s, so an
        // equipDuration above about 0.42 s would leave no sample to find and First would throw.
        double swingEnds = 0.72 + f.Motion(0)._equipSway.equipDuration;
        Assert.True(At(swingEnds + 0.06, e => e.FirstActive && !e.Swinging));
        Assert.False(f.Ammo.isEquipping);
        Assert.Equal(new[] { 0, 1 }, f.Handler.Weapons.Select(w => w.Weapon_ID));
        Assert.Equal(new[] { 0, 1 }, new[] { f.Shooter(0).Weapon_ID, f.Shooter(1).Weapon_ID });
        Assert.Equal(GunCatalog.Guns[0].Name, f.Handler.Weapons[0].WeaponName);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void Holstered_guns_wait_in_their_equip_pose_and_the_first_comes_up_close_to_its_rest_pose()
    {
        var f = new WeaponFixture(guns: new[] { 0, 1 });
        // At 0.3 s the guns are already put away, and the first doesn't swing in until 0.7 s.
        f.RunFor(0.3f);
        var second = f.Handler.Weapons[1];
        var sway = f.Motion(1)._equipSway;
        // A holstered gun is still, so its position must match exactly; the gun in the hands is
        // allowed 1 cm below.
        Assert.Equal(second.originalWeaponPosition + sway.equipPositionOffset, second.WeaponObject!.LocalPosition);
        f.Ready();
        var first = f.Handler.Weapons[0];
        Assert.True(Vector3.Distance(first.WeaponPosition, first.WeaponObject!.LocalPosition) < 0.01f);
        Assert.Equal(GunCatalog.Handling[0].HipPosition, first.originalWeaponPosition);
    }

    public enum Switch { Next, Previous, WheelUp, WheelDown }

    /// <summary>
    /// Makes one request that lasts a single frame. Buttons are released only after the step, since
    /// the press is taken in that frame's update; releasing both is harmless when only one, or
    /// neither, was held.
    /// </summary>
    private static void Press(WeaponFixture f, Switch s)
    {
        switch (s)
        {
            case Switch.Next: f.Hold(ButtonType.NextWeapon); break;
            case Switch.Previous: f.Hold(ButtonType.PreviousWeapon); break;
            case Switch.WheelUp: f.Runtime.Input.AddWheel(10f); break;
            case Switch.WheelDown: f.Runtime.Input.AddWheel(-10f); break;
        }
        f.Step();
        f.Release(ButtonType.NextWeapon);
        f.Release(ButtonType.PreviousWeapon);
    }

    /// <summary>
    /// Returns at once if no switch is under way, so the switch must have begun before this is
    /// called.
    /// </summary>
    private static void WaitForSwitch(WeaponFixture f) => Assert.True(f.RunUntil(() => !f.Ammo.isEquipping, 5f));

    /// <summary>
    /// The only neighbour of a lone gun is itself, so a request must not even raise isEquipping.
    /// </summary>
    [Theory]
    [InlineData(Switch.Next)]
    [InlineData(Switch.Previous)]
    [InlineData(Switch.WheelUp)]
    [InlineData(Switch.WheelDown)]
    public void With_one_weapon_nothing_switches(Switch how)
    {
        var f = new WeaponFixture(guns: new[] { 2 }).Ready();
        Press(f, how);
        f.RunFor(1f);
        Assert.False(f.Ammo.isEquipping);
        Assert.Same(f.Shooter(0), f.Current);
        Assert.True(f.Weapon(0).ActiveSelf);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// Next and wheel up go forward, Previous and wheel down go back. With three guns, forward from
    /// 2 wraps to 0 and back from 0 wraps to 2.
    /// </summary>
    [Theory]
    [InlineData(0, Switch.Next, 1)]
    [InlineData(2, Switch.Next, 0)]
    [InlineData(0, Switch.Previous, 2)]
    [InlineData(1, Switch.Previous, 0)]
    [InlineData(2, Switch.WheelUp, 0)]
    [InlineData(0, Switch.WheelDown, 2)]
    public void Switching_goes_to_the_neighbour_and_wraps_at_both_ends(int start, Switch how, int expected)
    {
        var f = new WeaponFixture(guns: new[] { 0, 1, 2 }).Ready();
        if (start != 0)
        {
            // Brings the starting gun into the hands without using the input under test.
            f.Handler.EquipWeapon(0, start);
            f.Step();
            WaitForSwitch(f);
        }
        Assert.Same(f.Shooter(start), f.Current);
        Press(f, how);
        // The flag must go up in the same frame as the request, because it is what holds off
        // further requests.
        Assert.True(f.Ammo.isEquipping);
        Assert.Same(f.Shooter(expected), f.Current); // current at once, for the HUD
        WaitForSwitch(f);
        Assert.Same(f.Shooter(expected), f.Current);
        for (int i = 0; i < 3; i++) Assert.Equal(i == expected, f.Weapon(i).ActiveSelf);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// Both rows expect gun 1. If the wheel counted too, wheel up would go on to gun 2 and wheel
    /// down would return to gun 0.
    /// </summary>
    [Theory]
    [InlineData(Switch.WheelUp, 1)]
    [InlineData(Switch.WheelDown, 1)] // the button is read first; the wheel in the same frame waits like any other request
    public void Next_and_the_wheel_in_one_frame_make_one_switch(Switch wheel, int expected)
    {
        var f = new WeaponFixture(guns: new[] { 0, 1, 2 }).Ready();
        f.Hold(ButtonType.NextWeapon);
        f.Runtime.Input.AddWheel(wheel == Switch.WheelUp ? 10f : -10f);
        f.Step();
        f.Release(ButtonType.NextWeapon);
        Assert.Same(f.Shooter(expected), f.Current);
        // Collects each gun that is current during the switch. The set must hold just the expected
        // one, so a brief detour shows up, and so does a switch that never started, which leaves
        // it empty.
        var seen = new HashSet<WeaponShooter?>();
        while (f.Ammo.isEquipping)
        {
            seen.Add(f.Current);
            f.Step();
        }
        f.RunFor(0.5f);
        Assert.Equal(new WeaponShooter?[] { f.Shooter(expected) }, seen);
        for (int i = 0; i < 3; i++) Assert.Equal(i == expected, f.Weapon(i).ActiveSelf);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void Next_held_through_a_switch_is_ignored_until_both_swings_are_over()
    {
        var f = new WeaponFixture(guns: new[] { 0, 1, 2 }).Ready();
        // A switch lasts as long as the old gun's swing away plus the new gun's swing in.
        float both = f.Motion(0)._equipSway.equipDuration + f.Motion(1)._equipSway.equipDuration;
        f.Hold(ButtonType.NextWeapon);
        // These two frames pass before counting starts, which is why the lower bound below is a
        // little under the full time.
        f.Step(2);
        int frames = 0;
        bool sawSecondSwing = false;
        // The limit of 500 frames, or 10 s, ends the loop if the flag never drops.
        while (f.Ammo.isEquipping && frames < 500)
        {
            Assert.Same(f.Shooter(1), f.Current);
            sawSecondSwing |= f.Motion(1)._equipSway.isEquipSway && f.Weapon(1).ActiveSelf;
            // Lets go 0.1 s before the end; a button still held when the flag drops would start
            // another switch.
            if (frames * f.FrameTime > both - 0.1f) f.Release(ButtonType.NextWeapon);
            f.Step();
            frames++;
        }
        // The flag stayed up, frame after frame, from the first swing to the end of the second.
        Assert.InRange(frames * f.FrameTime, both - 0.06f, both + 0.1f);
        Assert.True(sawSecondSwing);
        // Time for a request remembered from the held button to bring up gun 2, which must not
        // happen.
        f.RunFor(0.5f);
        Assert.Same(f.Shooter(1), f.Current);
        Assert.False(f.Weapon(2).ActiveSelf);
    }

    public enum Stored { None, All, OnlyPosX }

    /// <summary>
    /// Placement is read key by key. With only PosX stored, X becomes 0.11 while Y, Z and the
    /// rotation stay as the catalogue has them and the scale stays 1.
    /// </summary>
    [Theory]
    [InlineData(Stored.None)]
    [InlineData(Stored.All)]
    [InlineData(Stored.OnlyPosX)]
    public void A_stored_placement_gives_the_rest_pose_and_missing_keys_keep_the_scene_values(Stored stored)
    {
        var name = GunCatalog.Guns[1].Name;
        var prefs = PreferenceStore.InMemory();
        var pos = new Vector3(0.11f, -0.12f, 0.33f);
        var rot = new Vector3(2f, 355f, 1f);
        var scale = new Vector3(1.1f, 1.1f, 1.2f);
        // The order must match PlacementKeys, because the loop below pairs them by index.
        float[] values = { pos.X, pos.Y, pos.Z, rot.X, rot.Y, rot.Z, scale.X, scale.Y, scale.Z };
        if (stored == Stored.All)
            for (int i = 0; i < 9; i++) prefs.SetFloat(WeaponClassification.PlacementKeys[i] + name, values[i]);
        if (stored == Stored.OnlyPosX) prefs.SetFloat("PosX_" + name, pos.X);

        // Capture has to start before the fixture is built, since the placement is read while the
        // guns start up.
        using var log = Log.BeginCapture();
        var f = new WeaponFixture(guns: new[] { 1 }, prefs: prefs).Ready();
        var scene = GunCatalog.Handling[1];
        // Converted to a rotation and back, so the angles are written the same way as the ones
        // they are compared with.
        var sceneRot = MathUtil.ToEuler(MathUtil.Euler(scene.HipRotation));
        var (expectPos, expectRot, expectScale) = stored switch
        {
            Stored.All => (pos, rot, scale),
            Stored.OnlyPosX => (scene.HipPosition with { X = pos.X }, sceneRot, Vector3.One),
            _ => (scene.HipPosition, sceneRot, Vector3.One),
        };
        var motion = f.Motion(0);
        Assert.True(Vector3.Distance(expectPos, motion._weaponSway.defPos) < 1e-4f);
        Assert.True(Vector3.Distance(expectRot, f.Shooter(0).recoilProperties.defRot) < 1e-3f);
        Assert.True(Vector3.Distance(expectPos, f.Shooter(0).recoilProperties.defPos) < 1e-4f); // a kick comes back to the same place
        Assert.True(Vector3.Distance(expectScale, f.Weapon(0).Transform.LocalScale) < 1e-4f);
        // The line is logged as soon as any key is stored, even if no rotation is among them.
        Assert.Equal(stored != Stored.None, log.Lines.Any(l => l.StartsWith("WeaponRotation")));
        // The sway brings the weapon to the rest pose.
        f.RunFor(2f);
        Assert.True(Vector3.Distance(expectPos, f.Weapon(0).Transform.LocalPosition) < 0.01f);
    }

    /// <summary>
    /// A record with 0 rounds starts with its full capacity of 12, and the 40 in reserve are not
    /// reduced for it. A count such as 7 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(7, 7)]
    public void A_record_with_no_magazine_count_starts_the_gun_full(int recordCurrent, int expected)
    {
        // The record is changed while the fixture is being built, before the scene starts and the
        // shooter takes its numbers from it.
        var f = new WeaponFixture(guns: new[] { 0 }, record: r => { r.CurrentAmmo = recordCurrent; r.Capacity = 12; r.Ammo = 40; }).Ready();
        var s = f.Shooter(0).shooterProperties;
        Assert.Equal(expected, s.currentAmmo);
        Assert.Equal(12, s.ammoCapacity);
        Assert.Equal(40, s.totalAmmo);
        Assert.Equal(expected, f.Ammo.currentWeaponCurrentAmmo);
        Assert.Equal(40, f.Ammo.currentWeaponTotalAmmo);
    }

    /// <summary>
    /// isReloading is kept on the shared ammo manager, not on the gun. If putting the gun away left
    /// it up, the next gun could not be switched.
    /// </summary>
    [Fact]
    public void A_gun_put_away_in_the_middle_of_its_reload_does_not_leave_switching_blocked()
    {
        // Swings of 0.2 s fit well inside the 0.5 s waits below.
        var f = new WeaponFixture(guns: new[] { 0, 1 }, tune: (_, m) => m._equipSway.equipDuration = 0.2f).Ready();
        // The manager and the shooter each hold a magazine count, so both are set to keep them in
        // step, and below full so that a reload can start.
        f.Ammo.currentWeaponCurrentAmmo = f.Current!.shooterProperties.currentAmmo = 2;
        f.Hold(ButtonType.Reload);
        f.Step();
        f.Release(ButtonType.Reload);
        Assert.True(f.Ammo.isReloading);
        f.Handler.UnequipCurrentWeapon(0);
        f.RunFor(0.5f);
        Assert.False(f.Weapon(0).ActiveSelf);
        Assert.False(f.Ammo.isReloading);
        f.Handler.EquipCurrentWeapon(1);
        f.RunFor(0.5f);
        f.Hold(ButtonType.NextWeapon);
        f.Step();
        Assert.True(f.Ammo.isEquipping); // switching works again
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// Inserting at the front moves the held gun from index 0 to 1, which tests renumbering and not
    /// just adding a number at the end.
    /// </summary>
    [Fact]
    public void A_weapon_added_to_the_list_is_numbered_and_put_away_holstered()
    {
        var f = new WeaponFixture(guns: new[] { 0, 1 }).Ready();
        var extra = WeaponTemplates.Build(3);
        extra.Transform.SetParent(f.Weapon(0).Transform.Parent, keepWorld: false);
        extra.Transform.LocalPosition = GunCatalog.Handling[3].HipPosition;
        f.Handler.Weapons.Insert(0, WeaponTemplates.Record(3, extra));
        // Called once the record is in the list; IDs are then given out again by position, on the
        // records and on the shooters.
        f.Handler.OnWeaponAdded();
        f.Step();
        Assert.Equal(new[] { 0, 1, 2 }, f.Handler.Weapons.Select(w => w.Weapon_ID));
        Assert.Equal(new[] { 0, 1, 2 }, Enumerable.Range(0, 3).Select(i => f.Shooter(i).Weapon_ID));
        Assert.False(extra.ActiveSelf);
        Assert.True(f.Weapon(1).ActiveSelf); // the gun in the hands stays there
        Assert.Equal(1, f.Handler.GetWeaponID(f.Weapon(1).Transform));
        // A transform that is no weapon also gives 0, so 0 alone doesn't tell that the first gun
        // was found.
        Assert.Equal(0, f.Handler.GetWeaponID(f.Player.Transform));
        Assert.Empty(f.Exceptions);
    }
}
