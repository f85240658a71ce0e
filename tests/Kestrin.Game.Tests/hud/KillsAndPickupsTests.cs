/*
 * Checks what follows a kill or a pickup: the minimap drops the icon of a dead zombie or wrecked
 * turret, and the player's voice speaks a line. The map test runs in a full combat level, since it
 * needs the enemies placed there as well as ones added later. The voice tests use the smaller
 * ItemsFixture, where Voice swaps in known clips before anything happens. Deaths are caused by
 * calling onDamage directly, and the game is then stepped so that map and voice can react.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Items;
using Kestrin.Tests.Support;
using Vorrak;

namespace Kestrin.Tests.Hud;

/// <summary>
/// Zombies and turrets on the minimap — those of the level, and those that come later — losing their icons when
/// they die or are wrecked; and the player's voice on those kills and on powerup and weapon pickups.
/// </summary>
public sealed class KillsAndPickupsTests
{
    /// <summary>
    /// Made as two separate clips so that Assert.Same can tell a kill line from a pickup line. One
    /// second is long enough for a second kill to fall within the line, and short enough to end
    /// inside the three seconds waited for it.
    /// </summary>
    private static readonly AudioClip KillLine = AudioClip.Synthesize("voice_kill", 1.0f, t => 0.1f * MathF.Sin(800f * t));
    private static readonly AudioClip PickupLine = AudioClip.Synthesize("voice_pickup", 1.0f, t => 0.1f * MathF.Sin(600f * t));

    private static gc_PlayerDialoguesManager Voice(SceneRuntime runtime)
    {
        var voice = gc_PlayerDialoguesManager.Of(runtime)!;
        // Both frequencies are raised to 1 and each list gets a single clip, so every test knows
        // which line to expect.
        voice.killsDialogueFrequency = voice.pickupDialogueFrequency = 1f;
        voice.KillsDialoguesList = new() { KillLine };
        voice.PickupDialoguesList = new() { PickupLine };
        return voice;
    }

    private static VorrakZombieStateManager AddZombie(SceneRuntime runtime, Vector3 at)
    {
        var figure = ZombieTemplate.Build("LateZombie");
        runtime.Add(figure, at);
        return figure.GetComponent<VorrakZombieStateManager>()!;
    }

    [Fact]
    public void The_map_marks_a_levels_zombies_and_turrets_and_later_ones_and_drops_each_icon_at_its_death()
    {
        var g = new GameHarness();
        // The level is chosen before the scene opens, so that the scene is set up for level 2,
        // which has both zombies and turrets.
        g.Run.current_leevl = 2;
        g.Open(GameScenes.Combat);
        g.Step(30);
        var map = gc_Minimap.Of(g.Runtime)!;
        var zombies = g.Runtime.FindComponents<VorrakZombieStateManager>().ToList();
        var turrets = g.Runtime.FindComponents<Turret>().ToList();
        Assert.NotEmpty(zombies);
        Assert.NotEmpty(turrets);
        Assert.All(zombies, z => Assert.NotNull(map.IconOf(z.Object)));
        Assert.All(turrets, t => Assert.NotNull(map.IconOf(t.Object)));

        var player = KestrinFPSController.Instance!.Transform.Position;
        // Added after the map has already marked the level's own enemies, so their icons must come
        // from the map noticing new arrivals.
        var late = AddZombie(g.Runtime, player + new Vector3(0, 0, 30f));
        var lateTurret = TurretTemplate.Build("LateTurret", ShootingType.Raycast);
        g.Runtime.Add(lateTurret, player + new Vector3(30f, 0, 0));
        g.Step(2);
        // Kept before the deaths, because IconOf gives null for a dead owner and the icon object
        // itself could no longer be reached.
        var zombieIcon = map.IconOf(late.Object)!;
        var turretIcon = map.IconOf(lateTurret)!;
        // The icon is a child of its owner, and there must be just one however many steps the map
        // has run.
        Assert.Single(late.Transform.Children, c => c.Owner.Name == gc_Minimap.IconName);

        // One blow, far more than needed to kill. One of the level's own turrets is wrecked along
        // with the late one, so both origins are covered.
        late.ZombieHealthStats.onDamage(100_000);
        turrets[0]._turretHealth.onDamage(100_000, null);
        lateTurret.GetComponent<Turret>()!._turretHealth.onDamage(100_000, null);
        g.Step(2);
        Assert.True(zombieIcon.IsDestroyed);
        Assert.True(turretIcon.IsDestroyed);
        Assert.Null(map.IconOf(turrets[0].Object));
        Assert.DoesNotContain(zombieIcon, map.AllIcons);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_zombie_kill_and_a_wrecked_turret_each_get_a_kill_line_and_a_line_is_never_cut_short()
    {
        var f = ItemsFixture.Make(0).Ready();
        var voice = Voice(f.Runtime);
        var first = AddZombie(f.Runtime, new Vector3(0, 0, 20f));
        var second = AddZombie(f.Runtime, new Vector3(4, 0, 20f));
        var turret = TurretTemplate.Build("Turret", ShootingType.Raycast);
        f.Runtime.Add(turret, new Vector3(-20f, 0, 20f));
        f.Step(3);

        first.ZombieHealthStats.onDamage(100_000);
        f.Step();
        Assert.Same(KillLine, voice.Speaking);
        // The baseline is taken while the line plays, and a second kill must leave the count of
        // live voices with this clip unchanged.
        int voices = f.Runtime.Audio.Voices.Count(v => !v.Stopped && v.Clip == KillLine);
        // A kill while the line plays does not start it again.
        second.ZombieHealthStats.onDamage(100_000);
        f.Step();
        Assert.Equal(voices, f.Runtime.Audio.Voices.Count(v => !v.Stopped && v.Clip == KillLine));
        // The turret must be wrecked in silence; while the first line still played, its own line
        // would be held back and prove nothing.
        Assert.True(f.RunUntil(() => voice.Speaking == null, 3f));

        turret.GetComponent<Turret>()!._turretHealth.onDamage(100_000, null);
        f.Step();
        Assert.Same(KillLine, voice.Speaking);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData("powerup")]
    [InlineData("weapon")]
    public void A_pickup_gets_a_pickup_line(string kind)
    {
        var f = ItemsFixture.Make(0).Ready();
        var voice = Voice(f.Runtime);
        // The two kinds reach the player by different paths: the powerup is dropped for him, while
        // the gun is placed and then walked to.
        if (kind == "powerup") f.DropPowerup(PowerupType.Speedboost);
        else f.Walk(f.PlaceGun(1, 30, 10), 6);
        Assert.Same(PickupLine, voice.Speaking);
        Assert.Empty(f.Exceptions);
    }
}
