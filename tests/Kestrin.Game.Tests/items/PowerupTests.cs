/*
 * Follows powerups from the pickup on the floor to the end of their effect. DropPowerup tunes a
 * pickup, puts it on the player and steps until it is taken; the manager's record for that type
 * then holds a charge and a slot. Selecting the slot spends a charge: a health kit heals at once,
 * while the timed types run a bar on the HUD and keep their effect on until the last bar ends. The
 * tests read the slot, the bar and the effects as frames pass, so the number of steps between an
 * action and its check matters.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Weapons;

namespace Kestrin.Tests.Items;

public sealed class PowerupTests
{
    [Fact]
    public void Walking_into_a_powerup_takes_a_charge_shows_the_message_and_the_pickup_goes()
    {
        var f = ItemsFixture.Make(0).Ready();
        var pickup = f.DropPowerup(PowerupType.InfiniteAmmo);
        // Switched off rather than destroyed, which is why its label can still be read below with
        // includeInactive.
        Assert.False(pickup.Object.ActiveSelf);
        Assert.Equal(1, f.Powerups()._InfiniteAmmo.powerupCount);
        var slot = f.Powerups()._InfiniteAmmo.Slot!;
        Assert.Equal("InfiniteAmmo", slot.Object.Name);
        Assert.Equal("1", slot.powerupsCountText!.Content);
        var messages = f.Runtime.Find(PickupMessages.ContainerName)!;
        Assert.Contains(messages.GetComponentsInChildren<Text>(), t => t.Content == "Picked InfiniteAmmo");
        Assert.Equal("Pickup\nInfiniteAmmo", pickup.GetComponentInChildren<WorldLabel>(includeInactive: true)!.Content);
        f.RunFor(1.2f);
        Assert.DoesNotContain(messages.GetComponentsInChildren<Text>(), t => t.Content == "Picked InfiniteAmmo");
    }

    [Fact]
    public void Something_other_than_the_player_entering_leaves_the_pickup_alone()
    {
        var f = ItemsFixture.Make(0).Ready();
        var o = ItemPickups.Powerup("Kit", PowerupType.Healthkit);
        f.Runtime.Add(o, new Vector3(10, 0, 10));
        var crate = f.Runtime.CreateObject("Crate", new Vector3(10, 0.7f, 10));
        crate.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        // Kinematic, so the crate stays at the pickup's place instead of falling away.
        crate.AddComponent<RigidBody>(b => b.IsKinematic = true);
        f.Step(5);
        Assert.True(o.ActiveSelf);
        Assert.Equal(0, f.Powerups()._HealthKit.powerupCount);
    }

    [Fact]
    public void A_stack_takes_the_values_of_its_latest_pickup()
    {
        var f = ItemsFixture.Make(0).Ready();
        f.DropPowerup(PowerupType.Speedboost, p => p.SpeedBoostAmount = 5f);
        f.DropPowerup(PowerupType.Speedboost, p => p.SpeedBoostAmount = 8f);
        var record = f.Powerups()._SpeedBoost;
        Assert.Equal("2", record.Slot!.powerupsCountText!.Content);
        record.Slot.OnItemSelect();
        // The latest amount counts for the whole stack: 8, not the first 5 and not their sum. The
        // two reads are the movement code's view and the shared effects, and they must agree.
        Assert.Equal(8f, f.Controller.Locomotion.SpeedBoostEnabled());
        Assert.Equal(8f, PowerupEffects.Of(f.Runtime).SpeedBoost);
    }

    [Fact]
    public void A_health_kit_heals_once_per_use_and_its_slot_stays_selectable()
    {
        var f = ItemsFixture.Make(0).Ready();
        for (int i = 0; i < 3; i++) f.DropPowerup(PowerupType.Healthkit, p => p.healthAmount = 30);
        f.Controller.Health.currentHealth = 40;
        var slot = f.Powerups()._HealthKit.Slot!;
        slot.OnItemSelect();
        f.Step();
        Assert.Equal(70, f.Controller.Health.currentHealth);
        Assert.Equal("2", slot.powerupsCountText!.Content);
        Assert.False(slot.isActive);
        Assert.Equal(1f, slot.GetComponent<CanvasGroup>()!.Alpha);
        // Two uses with no frame between them: 70 + 30 reaches 100, and the next is spent though
        // health is full, so the slot is used up.
        slot.OnItemSelect();
        slot.OnItemSelect();
        Assert.Equal(100, f.Controller.Health.currentHealth); // no more than full
        f.Step();
        Assert.True(slot.IsDestroyed);
        Assert.Null(f.Powerups()._HealthKit.Slot);
    }

    // The first charge runs for `first` seconds; a second pickup is used `later` seconds after it and runs for
    // `second`. Then the effect at each probe time (seconds after the first use).
    [Theory]
    [InlineData(2f, 1f, 3f, new[] { 0.5f, 1.5f, 2.5f, 3.9f, 4.4f }, new[] { true, true, true, true, false })] // the later bar keeps it on
    [InlineData(3f, 0.5f, 1f, new[] { 1f, 2f, 2.9f, 3.4f }, new[] { true, true, true, false })]              // the later one ends first
    [InlineData(1f, -1f, 0f, new[] { 0.5f, 0.95f, 1.3f }, new[] { true, true, false })]                        // one bar alone
    public void A_timed_powerup_stays_on_until_the_last_of_its_running_bars_ends(float first, float later, float second, float[] probes, bool[] on)
    {
        var f = ItemsFixture.Make(0).Ready();
        var m = f.Powerups();
        f.DropPowerup(PowerupType.DamageMultiplier, p => { p.DamageMultiplierDuration = first; p.DamageMultiplierAmount = 3; });
        m._DamageMultiplier.Slot!.OnItemSelect(); // the last charge: the slot goes, the effect runs
        // Taken right after the first use, since DropPowerup itself steps several frames.
        double start = f.Runtime.Time.Time;
        // A negative later stands for no second pickup.
        bool secondUsed = later < 0f;
        var seen = new List<bool>();
        int probe = 0;
        while (probe < probes.Length)
        {
            double t = f.Runtime.Time.Time - start;
            if (!secondUsed && t >= later)
            {
                f.DropPowerup(PowerupType.DamageMultiplier, p => { p.DamageMultiplierDuration = second; p.DamageMultiplierAmount = 3; });
                Assert.False(m._DamageMultiplier.Slot!.isActive); // a fresh slot, selectable though the effect runs
                m._DamageMultiplier.Slot.OnItemSelect();
                secondUsed = true;
                // DropPowerup stepped frames, so t is stale; the loop reads the time again before
                // any probe. In the first case the second bar starts just after 1 s and ends just
                // after 4 s: on at 3.9, off at 4.4.
                continue;
            }
            if (t >= probes[probe])
            {
                seen.Add(PowerupEffects.Of(f.Runtime).DamageMultiplier == 3);
                probe++;
                continue;
            }
            // Steps just when nothing is due, so a probe is read at the first frame at or past its
            // time.
            f.Step();
        }
        Assert.Equal(on, seen);
        Assert.Equal(0, m.RunningBars(PowerupType.DamageMultiplier));
        Assert.Equal(1, PowerupEffects.Of(f.Runtime).DamageMultiplier);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_running_bar_drains_to_red_then_goes_and_its_slot_can_be_used_again()
    {
        var f = ItemsFixture.Make(0).Ready();
        f.DropPowerup(PowerupType.Invincibility, p => p.InvincibilityDuration = 2f);
        // A second charge keeps the slot alive after the first use, so its return to a selectable
        // state can be seen.
        f.DropPowerup(PowerupType.Invincibility, p => p.InvincibilityDuration = 2f);
        var slot = f.Powerups()._Invincibility.Slot!;
        slot.OnItemSelect();
        f.Step();
        Assert.True(slot.isActive);
        Assert.Equal(ItemIdentifier_Powerups.RestingAlpha, slot.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(slot.GetComponent<Button>()!.IsInteractable());
        var bar = f.Runtime.Find(PowerupsManager.HudName)!.GetComponentInChildren<Powerups_HUD>()!;
        Assert.Equal("Invincibility", bar.nameText!.Content);
        f.RunFor(1f);
        // One of the bar's two seconds is gone, so about half is left; the range leaves room for
        // frame steps.
        Assert.InRange(bar.durationSlider!.Value, 0.4f, 0.6f);
        Assert.True(PowerupEffects.Of(f.Runtime).Invincible);
        f.RunUntil(() => bar.Ended, 3f);
        Assert.Equal(0f, bar.durationSlider.Value);
        Assert.Equal(Powerups_HUD.EmptyColor, bar.FillImage!.Color);
        Assert.False(PowerupEffects.Of(f.Runtime).Invincible);
        f.Step();
        Assert.False(slot.isActive);
        Assert.True(slot.GetComponent<Button>()!.IsInteractable());
        f.RunFor(0.3f);
        // An ended bar stays for a moment, long enough for the reads above, and is gone 0.3 s
        // later.
        Assert.True(bar.IsDestroyed);
    }

    /// <summary>
    /// The names must match PowerupType, since the test parses them by name. The health kit, which
    /// heals at once, has no place here.
    /// </summary>
    public enum Effect { Invincibility, DamageMultiplier, InfiniteAmmo, Speedboost }

    [Theory]
    [InlineData(Effect.Invincibility)]
    [InlineData(Effect.DamageMultiplier)]
    [InlineData(Effect.InfiniteAmmo)]
    [InlineData(Effect.Speedboost)]
    public void Each_timed_powerup_does_its_work_while_it_runs_and_stops_when_its_bar_ends(Effect effect)
    {
        var f = ItemsFixture.Make(0).Ready();
        var type = Enum.Parse<PowerupType>(effect.ToString());
        // Sets the four durations together so one callback serves each case; the amounts keep the
        // pickup's defaults, 2 for damage and 5 for speed below.
        f.DropPowerup(type, p => p.InvincibilityDuration = p.DamageMultiplierDuration = p.InfiniteAmmoDuration = p.SpeedBoostDuration = 1f);
        f.Powerups().Record(type)!.Slot!.OnItemSelect();
        f.Step();
        // Tries the effect for real, for instance by hurting the player or spending a round, and
        // so can change state; the value before is read afresh on each call.
        void Check(bool running)
        {
            switch (effect)
            {
                case Effect.Invincibility:
                    int before = f.Controller.Health.currentHealth;
                    f.Controller.Health.OnDamage(10);
                    Assert.Equal(running ? before : before - 10, f.Controller.Health.currentHealth);
                    break;
                case Effect.DamageMultiplier:
                    Assert.Equal(running ? 2 : 1, f.Shooter(0).bulletHitProperties.DamageMultiplier(f.Runtime));
                    break;
                case Effect.InfiniteAmmo:
                    int magazine = f.Ammo.currentWeaponCurrentAmmo;
                    f.Ammo.ReduceAmmo();
                    Assert.Equal(running ? magazine : magazine - 1, f.Ammo.currentWeaponCurrentAmmo);
                    break;
                case Effect.Speedboost:
                    Assert.Equal(running ? 5f : 0f, f.Controller.Locomotion.SpeedBoostEnabled());
                    break;
            }
        }
        Check(running: true);
        // The bar lasts 1 s, so 1.5 s more is well past its end.
        f.RunFor(1.5f);
        Check(running: false);
    }
}
