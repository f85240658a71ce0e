/*
 * Checks loot from two sources, a broken crate and a killed zombie, inside the scene that
 * ItemsFixture sets up. Both tests cause the loss, advance the fixture and then look through the
 * live objects for pickup components. The crate test goes on to stand the player on the kit and
 * follows the powerup count before and after it has grown.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Items;
using Vorrak;

namespace Kestrin.Tests.World;

/// <summary>What broken props and dead zombies leave behind: the game's own pickups, taken as those are.</summary>
public sealed class DropsTests
{
    [Fact]
    public void A_broken_crates_first_aid_kit_is_the_health_kit_powerup_and_is_taken_only_once_grown()
    {
        var f = ItemsFixture.Make(0).Ready();
        var crate = WorldTemplates.BuildCrate("Crate", 1f, new() { WorldTemplates.HealthKitDrop, WorldTemplates.AmmoBoxDrop });
        var prop = crate.GetComponent<DestructibleProps>()!;
        prop.fadeMeshDelay = 1f;
        // A range of zero leaves no sideways scatter, so where the kit lands does not depend on
        // chance.
        crate.GetComponent<DropItems>()!.dropRange = 0f;
        f.Runtime.Add(crate, f.Player.Transform.Position + new Vector3(0, 0, 3f));
        f.Step(2);
        var kits = f.Powerups().Record(PowerupType.Healthkit)!;
        int before = kits.powerupCount;
        prop.OnDamage(prop.Health);
        f.Step();
        var kit = f.Runtime.AllObjects().Single(o => o.Name == WorldTemplates.HealthKit && !o.IsDestroyed).GetComponent<Powerups_Pickup>()!;
        Assert.Equal(PowerupType.Healthkit, kit._PowerupType);
        Assert.NotNull(f.Runtime.AllObjects().Single(o => o.Name == WorldTemplates.AmmoBox && !o.IsDestroyed).GetComponent<AmmoPickup>());
        // Unseen while it waits: standing on it takes nothing.
        f.Walk(kit, 10);
        Assert.Equal(before, kits.powerupCount);
        // Outlasts the 1 s delay set above, so the kit grows while the player is still on it and
        // is taken without another walk.
        f.RunFor(1.5f);
        Assert.Equal(before + 1, kits.powerupCount);
        Assert.False(kit.Object.ActiveSelf);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData(false, new[] { WorldTemplates.AmmoBox })]
    [InlineData(true, new[] { WorldTemplates.AmmoBox, WorldTemplates.HealthKit })]
    public void A_dead_zombie_leaves_ammunition_where_it_fell_and_a_runner_a_first_aid_kit_too(bool runner, string[] left)
    {
        var f = ItemsFixture.Make(0).Ready();
        var figure = ZombieTemplate.Build("Zombie", new ZombieTemplate.Options(Runner: runner));
        var zombie = figure.GetComponent<VorrakZombieStateManager>()!;
        f.Runtime.Add(figure, new Vector3(0, 0, 12f));
        f.Step(5);
        zombie.ZombieHealthStats.onDamage(100_000);
        // The loot is looked for only after the dead zombie's fade delay has passed, with half a
        // second to spare.
        f.RunFor(zombie.ZombieHealthStats.fadeDelay + 0.5f);
        var dropped = f.Runtime.AllObjects().Where(o => !o.IsDestroyed && (o.GetComponent<AmmoPickup>() != null || o.GetComponent<Powerups_Pickup>() is { _PowerupType: PowerupType.Healthkit })).ToList();
        // The comparison respects order: ammunition has to be listed before the first aid kit.
        Assert.Equal(left, dropped.Select(o => o.Name));
        Assert.All(dropped, o => Assert.True(Vector3.Distance(o.Transform.Position, figure.Transform.Position) < 1.5f));
        Assert.Empty(f.Exceptions);
    }
}
