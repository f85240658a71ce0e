/*
 * Tests the knife from the button press to the damage dealt. The tests that swing it take a
 * fixture from KnifeOut, place targets with Ahead, hold the fire button for a set time and read
 * the hits the targets recorded. The damage roll and the cooldown are tested on
 * MeleeAttackProperties alone, with no scene. Hold times matter: a clip lasts about half a second,
 * so a shorter hold gives one swing.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

public sealed class MeleeTests
{
    /// <summary>The player with the knife in hand, its reach set to the plain 3 m and 35° cone.</summary>
    private static ArmouryFixture KnifeOut()
    {
        var f = new ArmouryFixture().Ready();
        var range = f.Knife._MeleeAttackRange;
        range.AttackDistance = 3f;
        range.Angle = 35f;
        f.Draw(f.IndexOf<WeaponMelee>());
        return f;
    }

    /// <summary>
    /// Bearing 0 runs along +Z and positive degrees turn towards +X, at height 0. Ahead(2.9, 10)
    /// gives about (0.50, 0, 2.86).
    /// </summary>
    private static Vector3 Ahead(float distance, float degrees) =>
        new(MathF.Sin(degrees * MathUtil.Deg2Rad) * distance, 0f, MathF.Cos(degrees * MathUtil.Deg2Rad) * distance);

    /// <summary>
    /// Each row that expects a miss breaks one condition and keeps the other two, so a failure
    /// points to the cone, the reach or the line of sight.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 10f, false, true)]
    [InlineData(2.9f, -10f, false, true)]
    [InlineData(2.9f, 20f, false, false)] // outside the 17.5° either side
    [InlineData(3.1f, 0f, false, false)]  // beyond the reach
    [InlineData(2.0f, 0f, true, false)]   // a wall in between
    [InlineData(1.0f, 0f, false, true)]
    public void A_swing_reaches_a_target_only_in_its_cone_within_its_reach_and_in_clear_line(float distance, float degrees, bool wall, bool hit)
    {
        var f = KnifeOut();
        // In the 2 m row the wall's centre is at 1.25 m and it is 0.2 m deep, so it fills 1.15 to
        // 1.35 m, short of the target.
        if (wall) f.Wall("Wall", Ahead(distance / 2f + 0.25f, degrees), new Vector3(2f, 3f, 0.2f));
        var target = f.Dummy("Target", Ahead(distance + 0.3f, degrees)); // its capsule's near side at the distance
        // Reach is measured to the target's own position.
        target.Transform.LocalPosition = Ahead(distance, degrees);
        f.Step();
        f.Hold(ButtonType.Shoot);
        f.RunFor(0.4f);
        f.Release(ButtonType.Shoot);
        Assert.Equal(hit ? 1 : 0, target.Hits.Count);
        if (hit) Assert.Equal(DamageSource.Melee, target.Hits[0].Source);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// The clips start at 0, 0.5 and 0.95 s; a fourth would start at 1.45 s, after the button is
    /// let go.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(1.3f, 3)] // three clips of 0.5, 0.45 and 0.5 s start within 1.3 s
    public void Held_fire_swings_once_per_clip_and_each_swing_lands_once(float seconds, int swings)
    {
        var f = KnifeOut();
        var target = f.Dummy("Target", Ahead(1.5f, 0f));
        f.Hold(ButtonType.Shoot);
        f.RunFor(seconds);
        f.Release(ButtonType.Shoot);
        // Longer than the longest clip, so a swing begun just before the release can still land
        // before the counts are compared.
        f.RunFor(0.6f);
        Assert.Equal(swings, f.Knife.BlowsDealt);
        Assert.Equal(swings, target.Hits.Count);
    }

    [Fact]
    public void Two_targets_in_the_cone_each_take_their_own_roll()
    {
        var f = KnifeOut();
        var a = f.Dummy("A", Ahead(1.5f, 8f));
        var b = f.Dummy("B", Ahead(2.2f, -8f));
        f.Hold(ButtonType.Shoot);
        f.RunFor(0.3f);
        Assert.Single(a.Hits);
        Assert.Single(b.Hits);
    }

    [Fact]
    public void A_soldier_dies_under_the_knife_with_the_blood_at_its_head()
    {
        var f = KnifeOut();
        var soldier = SoldierTemplate.Build("Soldier", AIType.Enemy);
        soldier.Transform.LocalPosition = Ahead(1.6f, 0f);
        soldier.Transform.LocalRotation = MathUtil.Euler(0, 180f, 0);
        f.Runtime.Add(soldier);
        var manager = soldier.GetComponent<ShooterAIStateManager>()!;
        var head = WeaponMelee.HeadOf(soldier.Transform);
        Assert.Equal("Head", head.Owner.Name);
        bool bloodAtHead = false;
        f.Hold(ButtonType.Shoot);
        // The look for blood runs with each check and |= keeps a sighting, so blood already gone
        // when the soldier dies still counts. It comes before the death test, so the last blow is
        // included.
        Assert.True(f.RunUntil(() =>
        {
            bloodAtHead |= head.Children.Any(c => c.Owner.GetComponent<ParticleEmitter>() != null);
            return manager.IsDead;
        }, 6f));
        Assert.True(bloodAtHead);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_target_without_a_figure_shows_the_hit_on_itself()
    {
        var f = KnifeOut();
        var target = f.Dummy("Crate", Ahead(1.5f, 0f));
        // With no head to find, HeadOf gives back the transform it was handed, which is why the
        // emitter is expected among the target's own children.
        Assert.Same(target.Transform, WeaponMelee.HeadOf(target.Transform));
        f.Hold(ButtonType.Shoot);
        f.RunFor(0.3f);
        Assert.Single(target.Hits);
        Assert.Contains(target.Transform.Children, c => c.Owner.GetComponent<ParticleEmitter>() != null);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData(5, 15)]
    [InlineData(7, 7)]   // equal bounds: exactly that
    [InlineData(0, 1)]
    [InlineData(34, 55)]
    public void A_blow_rolls_above_the_minimum_up_to_and_including_the_maximum(int min, int max)
    {
        var attack = new MeleeAttackProperties { minDamage = min, maxDamage = max };
        var random = new Random(TestDice.Seed);
        // The minimum is left out unless the bounds are equal: 5 and 15 give the ten values 6 to
        // 15. With 4000 seeded rolls over at most 21 values, the set should hold every possible
        // result, so a wrong bound shows.
        var rolls = Enumerable.Range(0, 4000).Select(_ => attack.RollDamage(random)).ToHashSet();
        if (min == max) Assert.Equal(new[] { min }, rolls);
        else Assert.Equal(Enumerable.Range(min + 1, max - min), rolls.Order());
    }

    [Fact]
    public void Holding_the_inventory_freezes_the_cooldown_and_letting_go_lets_it_run()
    {
        var attack = new MeleeAttackProperties { attackDelay = 0.5f };
        attack.Initialize();
        attack.attackTimer = 0.2f;
        // Thirty frames make 0.6 s, more than the whole 0.5 s delay, so a timer that was not
        // frozen would have moved.
        for (int i = 0; i < 30; i++) attack.canWeAttack(inventoryHeld: true, equipping: false, frameTime: 0.02f);
        Assert.Equal(0.2f, attack.attackTimer, 4);
        Assert.False(attack.canAttack);
        // Sixteen frames make 0.32 s, just over the 0.3 s between the timer's 0.2 and the delay of
        // 0.5.
        for (int i = 0; i < 16; i++) attack.canWeAttack(inventoryHeld: false, equipping: false, frameTime: 0.02f);
        Assert.True(attack.canAttack);
    }

    [Theory]
    [InlineData("wheel")]
    [InlineData("E")]
    [InlineData("Q")]
    [InlineData("number")]
    public void The_knife_is_drawn_by_the_wheel_by_Q_or_E_or_by_its_number(string how)
    {
        var f = new ArmouryFixture().Ready(); // the pistol, then the knife
        int knife = f.IndexOf<WeaponMelee>();
        // The cases rest on this order: Alpha2 asks for the second slot, and with only two weapons
        // both Q and E lead from the pistol to the knife.
        Assert.Equal(1, knife);
        var input = f.Runtime.Input;
        switch (how)
        {
            case "wheel": input.AddWheel(1f); break;
            case "E": input.KeyDown(Key.E); break;
            case "Q": input.KeyDown(Key.Q); break;
            default: input.KeyDown(Key.Alpha2); break;
        }
        f.Step();
        input.KeyUp(Key.E);
        input.KeyUp(Key.Q);
        input.KeyUp(Key.Alpha2);
        Assert.True(f.RunUntil(() => f.Ammo._currentWeapon == f.Knife.Transform && !f.Ammo.isEquipping, 3f));
        Assert.True(f.Knife.Object.ActiveInHierarchy);
        Assert.Null(f.Ammo.CurrentShooter);
        Assert.Empty(f.Exceptions);
    }
}
