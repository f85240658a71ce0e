/*
 * Offers targets to zombies in a small arena without a player and checks which one they keep, what
 * becomes of reserved food and where they walk. Most tests hand a target straight to
 * CanChaseThisTarget and read the tag, target and state left behind; the others let the simulation
 * run with RunUntil until a state appears or the time is up. Chasing, eating and state are
 * coupled: one call can change the target, reserve or free the food and set the zombie's state.
 * Two steps usually follow spawning, before fields are set by hand. The last class repeats the
 * noise test with a real thrown item.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Vorrak;

namespace Kestrin.Tests.Zombies;

/// <summary>What a zombie goes after: tag priorities, food reserved and let go, the turn rule and the patrol wait.</summary>
public sealed class ZombieTargetTests
{
    // The template lists the player at 4, soldiers at 3, barricades at 2 and food at 1; anything else counts 0.
    [Theory]
    [InlineData("Player", "ShooterAI", false)]        // lower: kept
    [InlineData("ShooterAI", "Player", true)]         // higher: taken
    [InlineData("ShooterAI", "ShooterAI2", false)]    // unlisted (0) below a listed one: kept
    [InlineData("AwarenessTrigger", "Crate", true)]   // two unlisted tags tie at 0: the newer is taken
    [InlineData("Barricades", "Barricades2", false)]  // unlisted below barricades
    [InlineData("", "AwarenessTrigger", true)]        // nothing chased: an unlisted noise is taken
    [InlineData("", "Player", true)]
    public void A_new_target_is_taken_only_at_a_priority_at_least_that_of_the_one_chased(string chased, string offered, bool taken)
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(Vector3.Zero);
        a.Step(2);
        var current = chased.Length > 0 ? a.Thing(chased, new Vector3(3, 0, 3), "Current") : null;
        // The first target goes through the same call as the offer, so its tag is recorded by the
        // code under test. For an empty tag nothing is offered, and the assert below confirms that
        // no tag is held.
        if (current != null) z.chaseBehaviour.CanChaseThisTarget(current);
        Assert.Equal(chased, z.chaseBehaviour.currentChasingTargetTag);
        var offer = a.Thing(offered, new Vector3(-3, 0, 3), "Offer");
        z.chaseBehaviour.CanChaseThisTarget(offer);
        // With ShooterAI chased and ShooterAI2 offered, 0 is below 3, so the target must still be
        // the object named Current. The two stand on opposite sides, and object and tag are
        // checked separately, so a change to just one of them fails.
        Assert.Equal(taken ? offer : current, z.chaseBehaviour.targetPosition);
        Assert.Equal(taken ? offered : chased, z.chaseBehaviour.currentChasingTargetTag);
        // Expected in the refused rows too: turning an offer down must not end the chase already
        // going on.
        Assert.Equal(ZombieStates.Chasing, z.currentZombieState);
    }

    [Theory]
    [InlineData(new[] { 1, 3 }, 3)]       // the last entry for a tag wins
    [InlineData(new[] { 5 }, 5)]
    [InlineData(new int[0], 0)]           // not listed
    public void A_tag_priority_is_its_last_listed_entry_or_zero(int[] entries, int expected)
    {
        var list = entries.Select(p => new TargetsToDetect { targetTag = "Player", targetDetectionPriority = p }).ToList();
        // A Food entry of 9 at the front shows that other tags are skipped. For { 1, 3 } the list
        // reads Food 9, Player 1, Player 3 and gives 3; for the empty row only Food 9 is left and
        // the answer is 0.
        list.Insert(0, new TargetsToDetect { targetTag = "Food", targetDetectionPriority = 9 });
        Assert.Equal(expected, ZombieChaseTargetBehaviour.PriorityOf(list, "Player"));
    }

    [Fact]
    public void Food_is_reserved_by_one_hungry_zombie_and_given_up_when_it_takes_anything_else()
    {
        var a = new ZombieArena(withPlayer: false);
        var first = a.Spawn(new Vector3(-2, 0, 0), name: "First");
        var second = a.Spawn(new Vector3(2, 0, 0), name: "Second");
        var food = a.Food(new Vector3(0, 0, 6));
        a.Step(2);
        // Hunger is lowered by hand after the two steps, so both zombies want food when it is
        // offered. The value counts down from full, so a lower number means hungrier.
        foreach (var z in new[] { first, second }) z.eatingBehaviour.currentHunger = 50f;

        first.chaseBehaviour.CanChaseThisTarget(food.Transform);
        Assert.Equal(FoodAvailability.UnAvailable, food._availability);
        Assert.Equal(food.Transform, first.eatingBehaviour.currentFoodSource);
        second.chaseBehaviour.CanChaseThisTarget(food.Transform);
        // The second zombie is just as hungry, so what holds it back is the food being UnAvailable
        // since the first one took it.
        Assert.Null(second.eatingBehaviour.currentFoodSource);

        // A soldier (higher) takes over: the food is free again and the other zombie may have it.
        first.chaseBehaviour.CanChaseThisTarget(a.Thing(GameTags.ShooterAI, new Vector3(5, 0, 5)));
        Assert.Null(first.eatingBehaviour.currentFoodSource);
        Assert.Equal(FoodAvailability.Available, food._availability);
        // The same offer that was refused above now succeeds, which proves that the release really
        // reopened the food and did not merely clear the first zombie's reference.
        second.chaseBehaviour.CanChaseThisTarget(food.Transform);
        Assert.Equal(food.Transform, second.eatingBehaviour.currentFoodSource);

        // And its death lets it go too.
        second.ZombieHealthStats.onDamage(500);
        Assert.True(second.IsDead);
        Assert.Equal(FoodAvailability.Available, food._availability);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_hungry_zombie_walks_to_free_food_and_eats_until_full()
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(new Vector3(0, 0, 0), options: new ZombieTemplate.Options(Hungry: true));
        var food = a.Food(new Vector3(0, 0, 5));
        // The Eating state and isEating are two separate things: the state comes on arrival, and
        // isEating may follow up to three seconds later. That is why they are awaited one after
        // the other.
        Assert.True(a.RunUntil(() => z.currentZombieState == ZombieStates.Eating, 12f), $"eats (now {z.currentZombieState})");
        Assert.Equal(FoodAvailability.UnAvailable, food._availability);
        Assert.True(a.RunUntil(() => z.eatingBehaviour.isEating, 3f));
        // Both must have ended, the meal flag and the state; waiting for the flag alone could stop
        // while the zombie is still in the Eating state.
        Assert.True(a.RunUntil(() => !z.eatingBehaviour.isEating && z.currentZombieState != ZombieStates.Eating, 30f), "eats its fill");
        // Hunger is the full mark and currentHunger the running value, so equality means the
        // zombie ate right up to full.
        Assert.Equal(z.eatingBehaviour.Hunger, z.eatingBehaviour.currentHunger);
        Assert.Equal(FoodAvailability.Available, food._availability);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void An_eating_zombie_that_takes_a_new_target_ends_its_meal_first_and_keeps_the_new_target()
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(Vector3.Zero);
        var food = a.Food(new Vector3(0, 0, 0.8f));
        a.Step(2);
        z.eatingBehaviour.currentHunger = 40f;
        z.eatingBehaviour.canEat = true;
        z.chaseBehaviour.CanChaseThisTarget(food.Transform);
        // This must come after the offer, because CanChaseThisTarget puts the zombie into Chasing
        // and would overwrite the state. The food is only 0.8 away, so the walk is skipped and the
        // next steps begin the meal.
        z.currentZombieState = ZombieStates.Eating;
        a.Step(2);
        Assert.True(z.eatingBehaviour.isEating);

        var soldier = a.Thing(GameTags.ShooterAI, new Vector3(6, 0, 6));
        z.chaseBehaviour.CanChaseThisTarget(soldier);
        // No step runs between the offer and these asserts, so the meal has to be ended inside the
        // call itself. Ending it must neither wipe the new target nor leave the zombie in another
        // state than Chasing.
        Assert.False(z.eatingBehaviour.isEating);
        Assert.Equal(ZombieStates.Chasing, z.currentZombieState);
        Assert.Equal(soldier, z.chaseBehaviour.targetPosition);
        Assert.Equal(FoodAvailability.Available, food._availability);
    }

    [Fact]
    public void A_lethal_hit_while_eating_ends_the_meal_and_leaves_the_zombie_dead()
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(Vector3.Zero);
        var food = a.Food(new Vector3(0, 0, 0.8f));
        a.Step(2);
        z.eatingBehaviour.currentHunger = 40f;
        z.eatingBehaviour.canEat = true;
        z.chaseBehaviour.CanChaseThisTarget(food.Transform);
        z.currentZombieState = ZombieStates.Eating;
        a.Step(2);
        z.ZombieHealthStats.onDamage(200);
        // Read straight after the hit without a step: the damage call itself must end the meal,
        // free the food and set Die.
        Assert.Equal(ZombieStates.Die, z.currentZombieState);
        Assert.False(z.eatingBehaviour.isEating);
        Assert.Equal(FoodAvailability.Available, food._availability);
        // Further steps check that no leftover of the meal brings the zombie back out of Die.
        a.Step(5);
        Assert.Equal(ZombieStates.Die, z.currentZombieState);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_noise_draws_a_zombie_to_where_it_was_and_the_zombie_idles_there()
    {
        var a = new ZombieArena(withPlayer: false);
        // Turned 180 degrees from the noise and with a sight angle of 0, the zombie can only hear
        // it. The source is 4 away and its range is 5, so it lies within earshot.
        var z = a.Spawn(Vector3.Zero, 180f, configure: m => m.sightBehaviour.Angle = 0f);
        var source = a.Runtime.CreateObject("Noise", new Vector3(0, 0, 4f));
        var noise = source.AddComponent<AudioTarget>(t => t.AudioRange = 5f);
        a.Step(2);
        noise.EnableAudioTarget();
        // Chasing is awaited before Idle, so the Idle seen next comes after the walk and not from
        // before the noise.
        Assert.True(a.RunUntil(() => z.currentZombieState == ZombieStates.Chasing, 1f), "hears it");
        Assert.True(a.RunUntil(() => z.currentZombieState == ZombieStates.Idle, 10f), "arrives and idles");
        Assert.True(Kestrin.Tests.Soldiers.SoldierArena.Flat(z.Transform.Position, source.Transform.Position) < 1.5f);
        Assert.Empty(a.Exceptions);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]       // straight on
    [InlineData(1f, 0f, 0f, 90f)]      // a right bend is positive
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]    // straight back has no side: it counts as positive
    [InlineData(0f, 0f, 0f, 0f)]       // no direction at all
    public void The_turn_angle_is_signed_by_the_side_and_a_turn_straight_back_is_positive(float x, float y, float zz, float expected)
    {
        // Forward is +Z and up is +Y, so +X gives 90 and -X gives -90. Straight back has a zero
        // cross product and thus no sign of its own, and the zero vector must give 0 rather than
        // NaN.
        float angle = ZombieLocomotionBehaviour.GetAngle(Vector3.UnitZ, new Vector3(x, y, zz), Vector3.UnitY);
        Assert.Equal(expected, angle, 2);
    }

    [Fact]
    public void A_patrol_wait_counted_up_to_exactly_the_delay_sets_the_zombie_walking()
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(Vector3.Zero);
        a.Step(2);
        z.currentZombieState = ZombieStates.Idle;
        // The timer is set equal to the delay and IdentifyStates is called directly, since a step
        // could push the timer past it. This pins the boundary: a wait equal to the delay already
        // counts as over.
        z._globalDelayTimer = z.patrolBehaviour.PatrolDelay;
        z.IdentifyStates();
        Assert.Equal(ZombieStates.Patrolling, z.currentZombieState);
    }

    [Fact]
    public void A_patrol_ends_its_leg_only_at_its_own_waypoint_not_at_another_zombies_marker()
    {
        var a = new ZombieArena(withPlayer: false);
        var w0 = a.Yard.Waypoint("W0", 0, -4);
        var w1 = a.Yard.Waypoint("W1", 0, 6);
        var other = a.Spawn(new Vector3(0, 0, 1), name: "Other");
        // The zombie starts on W0, so its leg to W1 runs along x = 0 from z = -4 to z = 6, with
        // the marker at z = 1.5 right on the line.
        var z = a.Spawn(new Vector3(0, 0, -4), options: new ZombieTemplate.Options(Patrol: new[] { w0, w1 }));
        a.Step(2);
        // The other zombie's marker lies on the way; it must not stop this one.
        var marker = other.chaseBehaviour.lastPlayerPosition!;
        marker.Position = new Vector3(0, 0, 1.5f);
        marker.Owner.SetActive(true);
        // The other zombie stands on the same line at z = 1, so it is switched off to leave only
        // its marker in the way.
        other.Object.SetActive(false);
        // The leg must be seen under way first; otherwise the next wait, for legUnderWay to be
        // false, could pass before the zombie had set off.
        Assert.True(a.RunUntil(() => z.patrolBehaviour.currentWaypoint == 1 && z.patrolBehaviour.legUnderWay, 8f), "walks to the second waypoint");
        Assert.True(a.RunUntil(() => !z.patrolBehaviour.legUnderWay, 25f), $"reaches it: {z.currentZombieState} at {z.Transform.Position}, wp {z.patrolBehaviour.currentWaypoint} next {z.patrolBehaviour.nextWaypoint} dest {z.Locomotion.VorrakAgent!.Destination} rem {z.Locomotion.VorrakAgent.RemainingDistance}");
        // A halt at the marker would be about 4.5 short of W1 and fail the 1.5 limit, so this
        // tells the right stop from the wrong one.
        Assert.True(SoldierArenaFlat(z.Transform.Position, w1.Position) < 1.5f, $"stopped at its waypoint, at {z.Transform.Position}");
        Assert.Empty(a.Exceptions);
    }

    private static float SoldierArenaFlat(Vector3 a, Vector3 b) => Kestrin.Tests.Soldiers.SoldierArena.Flat(a, b);
}

/// <summary>
/// Checks the whole chain from a thrown item to the zombie's walk, where the noise test above
/// switches on an AudioTarget by hand. Each wait starts where the last one ended, so the order
/// landing, hearing, arriving, idling is checked as well.
/// </summary>
public sealed class ZombieHearsThrownNoiseTests
{
    [Fact]
    public void A_landed_sound_attractor_draws_a_zombie_that_cannot_see_it_to_where_it_lies()
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(Vector3.Zero, 180f, configure: m => m.sightBehaviour.Angle = 0f);
        a.Step(2);
        // Created 1 above the ground, so it has to fall and land before hasMadeSound can be
        // awaited.
        var o = a.Runtime.Instantiate(ArmouryTemplates.Item(ArmouryTemplates.SoundAttractor), new Vector3(0, 1f, 6f), Quaternion.Identity);
        var item = o.GetComponent<ThrowableItem>()!;
        item.shouldDetonate = false;
        Assert.True(a.RunUntil(() => item.hasMadeSound, 2f), "lands and calls");
        Assert.True(a.RunUntil(() => z.currentZombieState == ZombieStates.Chasing, 2f), "hears it");
        Assert.True(a.RunUntil(() => Kestrin.Tests.Soldiers.SoldierArena.Flat(z.Transform.Position, o.Transform.Position) < 2f, 10f), "walks to it");
        Assert.True(a.RunUntil(() => z.currentZombieState == ZombieStates.Idle, 3f), "and idles there");
        Assert.Empty(a.Exceptions);
    }
}
