/*
 * Kills the player at rest, in the middle of a switch and in the middle of a reload, then checks
 * where both guns end up and that the handler, the equip state and the reload state are let go.
 * Armed supplies a player with two guns and sets the dismember flag, which has to happen before
 * Die. Frames are run after Die before anything is asserted, and long enough in the interrupted
 * cases for an unfinished motion to show itself.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

/// <summary>What becomes of the guns when the player dies: dropped into the world or put away, and no more switching.</summary>
public sealed class WeaponsAtDeathTests
{
    /// <summary>
    /// Returns with gun 0 in the hands and gun 1 put away. The flag decides whether death drops the
    /// held gun or hides it.
    /// </summary>
    private static WeaponFixture Armed(bool dismember)
    {
        var f = new WeaponFixture(guns: new[] { 0, 1 }).Ready();
        f.Controller.Health.deathKestrin.dismemberWeapon = dismember;
        return f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_death_the_gun_in_the_hands_is_dropped_with_dismember_and_put_away_without(bool dismember)
    {
        var f = Armed(dismember);
        var gun = f.Weapon(0);
        // Taken before death, so that the gun put away can be shown to have kept its place under
        // the same parent.
        var holder = gun.Transform.Parent;
        float eye = gun.Transform.Position.Y;
        f.Controller.Die();
        f.Step();

        if (dismember)
        {
            Assert.True(gun.ActiveSelf);
            Assert.Null(gun.Transform.Parent);
            Assert.Null(f.Ammo._currentWeapon);
            Assert.NotNull(gun.GetComponent<RigidBody>());
            Assert.Equal(new Vector3(0.5f), gun.GetComponent<BoxCollider>()!.Size);
            // In the hands the gun is on the weapon layer; once dropped, it and its children must
            // belong to the ordinary world.
            int world = Layers.NameToLayer("Default");
            Assert.Equal(world, gun.Layer);
            Assert.All(gun.Transform.Children, c => Assert.Equal(world, c.Owner.Layer));
            // It tumbles away and comes to rest on the floor.
            f.RunFor(6f);
            Assert.True(gun.Transform.Position.Y < 0.5f, $"at {gun.Transform.Position.Y}, from {eye}");
            Assert.True(gun.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
        }
        else
        {
            Assert.False(gun.ActiveSelf);
            Assert.Same(holder, gun.Transform.Parent);
            Assert.Null(gun.GetComponent<RigidBody>());
        }
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void After_death_the_weapon_handler_is_off_and_switches_nothing()
    {
        var f = Armed(dismember: false);
        f.Controller.Die();
        f.Step();
        Assert.False(f.Handler.Enabled);
        // Inactive objects are included because gun 1 is put away, and gun 0 is too after this
        // death; a plain search would pass over them.
        Assert.All(f.Player.GetComponentsInChildren<WeaponShooter>(includeInactive: true), s => Assert.False(s.Enabled));
        Assert.All(f.Player.GetComponentsInChildren<WeaponProceduralKestrin>(includeInactive: true), m => Assert.False(m.Enabled));
        // Tries both ways of switching, the button and the mouse wheel.
        f.Hold(ButtonType.NextWeapon);
        f.Runtime.Input.AddWheel(10f);
        f.RunFor(1f);
        Assert.False(f.Ammo.isEquipping);
        Assert.False(f.Weapon(1).ActiveSelf);
        // The gun put away by death stays the current weapon, unlike a dropped one, which leaves
        // none.
        Assert.Same(f.Weapon(0).Transform, f.Ammo._currentWeapon);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData(false)] // the old gun swinging away
    [InlineData(true)]  // the new one swinging in
    public void Dying_in_the_middle_of_a_switch_brings_no_gun_up_afterwards(bool secondSwing)
    {
        var f = Armed(dismember: false);
        // The pause point is worked out from each gun's own swing time. If both took 0.6 s, death
        // would come at 0.3 s in the first swing or at 0.9 s, half-way through the second.
        float away = f.Motion(0)._equipSway.equipDuration, up = f.Motion(1)._equipSway.equipDuration;
        f.Hold(ButtonType.NextWeapon);
        f.Step();
        f.Release(ButtonType.NextWeapon);
        f.RunFor(secondSwing ? away + up / 2f : away / 2f);
        // Confirms that the switch is still running; otherwise the test would only repeat death at
        // rest.
        Assert.True(f.Ammo.isEquipping);
        f.Controller.Die();
        // Long enough for the rest of the switch to have played out if death had not stopped it.
        f.RunFor(3f);
        Assert.False(f.Weapon(0).ActiveSelf);
        Assert.False(f.Weapon(1).ActiveSelf);
        Assert.False(f.Ammo.isEquipping);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dying_in_the_middle_of_a_reload_lets_go_of_the_reload(bool dismember)
    {
        var f = Armed(dismember);
        var gun = f.Weapon(0);
        // Both counts are lowered together so that there is something to reload.
        f.Ammo.currentWeaponCurrentAmmo = f.Current!.shooterProperties.currentAmmo = 2;
        f.Hold(ButtonType.Reload);
        f.Step();
        f.Release(ButtonType.Reload);
        f.RunFor(0.5f);
        // Makes sure that death really interrupts a reload.
        Assert.True(f.Ammo.isReloading);
        var dropPoint = gun.Transform.Position;

        f.Controller.Die();
        f.Step();
        Assert.False(f.Ammo.isReloading);
        Assert.False(f.Motion(0)._weaponReload.currentlyReloading);
        // The reload motion no longer steers a dropped gun: it would set the gun's place in the world as if it were
        // still its place in the hands, below the floor. The gun's box keeps it a quarter metre above the floor.
        for (int i = 0; i < (int)(3f / f.FrameTime); i++)
        {
            f.Step();
            if (dismember) Assert.True(gun.Transform.Position.Y > 0.1f, $"at {gun.Transform.Position} after {i} frames, dropped at {dropPoint}");
        }
        Assert.False(f.Ammo.isReloading);
        // The dropped gun stays visible in the world, while the gun put away stays hidden.
        Assert.Equal(dismember, gun.ActiveSelf);
        Assert.Empty(f.Exceptions);
    }
}
