/*
 * Checks the sniper mode from its scoring up to the whole scene. The score, spawner and soldier
 * tests put single parts into a bare SniperWorld, overwrite their tuning fields, run frames and
 * read the results back. The scene tests open the full game through GameHarness and steer it by
 * key taps, named buttons and screen clicks. Time passes only when a test steps the world, so
 * timers and target searches need frames before a result is read. Several tests seed the random
 * source so that their limits hold from run to run.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Kestrin.Tests.Support;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class ScoreTests
{
    /// <summary>
    /// Score and distance are added and then multiplied by a distance band: 500 m gives 510 x 1,
    /// 600 m gives 610 x 2 = 1220, 1200 m gives 1210 x 5 = 6050 and 1600 m gives 1610 x 10 = 16100.
    /// The first row comes to 130 rather than 133, so odd units do not count. The suffix chooses
    /// the wording.
    /// </summary>
    [Theory]
    [InlineData(10, 123.4f, 1, 130, "Head shot")]
    [InlineData(10, 500f, 0, 510, "Body shot")]
    [InlineData(10, 600f, 0, 1220, "Body shot")]
    [InlineData(10, 1200f, 2, 6050, "Arm shot")]
    [InlineData(10, 1600f, 3, 16100, "Leg shot")]
    [InlineData(10, 40f, 4, 50, "Ass shot")]
    public void Kills_score_by_distance_band_and_zone(int score, float distance, int suffix, int points, string text)
    {
        var w = new SniperWorld();
        var o = new SceneObject("Score");
        var s = o.AddComponent<ScoreManager>();
        w.Runtime.Add(o);
        w.Step(1);
        s.AddScore(score, distance, suffix);
        Assert.Equal(points, s.scorePlus);
        Assert.Equal(points, s.Score);
        Assert.Equal(text, s.hitType);
        // The text shows the distance in whole metres, rounded down, so 123.4 reads as 123 even
        // though the points come out as 130.
        Assert.Equal($"{text} {MathF.Floor(distance)} M.\n+{points}", s.LastShotText);
    }

    [Fact]
    public void Unknown_zone_keeps_the_last_text_best_only_grows_and_the_label_goes_after_three_seconds()
    {
        var w = new SniperWorld();
        var o = new SceneObject("Score");
        var s = o.AddComponent<ScoreManager>();
        w.Runtime.Add(o);
        w.Step(1);
        s.AddScore(10, 300f, 1);
        // Suffix 7 stands for no known zone, so the first shot's wording must stay, and 100 m is
        // shorter than 300 m, so the best distance must not move.
        s.AddScore(10, 100f, 7);
        Assert.Equal("Head shot", s.hitType);
        Assert.Equal(300f, s.BestDistance);
        Assert.True(s.showdistance);
        // 3.1 s is 186 frames at 60 a second, just past the three seconds the label lasts.
        w.RunFor(3.1f);
        Assert.False(s.showdistance);
        // A GUI pass is run by hand to collect fresh commands; the best distance must still be
        // drawn after the shot label has gone.
        w.Runtime.RunGui();
        Assert.Contains(w.Runtime.Gui.Commands, c => c.Text == "BEST 300 M.");
    }
}

public sealed class SpawnerTests
{
    /// <summary>
    /// Each read gives a new template, and its factory makes a new object on each call. The Enemy
    /// tag is how the count test finds what was spawned.
    /// </summary>
    private static Template Dummy => new("Dummy", () =>
    {
        var o = new SceneObject("Spawned") { Tag = "Enemy" };
        return o;
    });

    [Theory]
    [InlineData(3, 0.5f)]
    [InlineData(6, 0.2f)]
    public void Spawner_keeps_its_count_and_replaces_the_dead(int max, float every)
    {
        var w = new SniperWorld();
        w.WithFloor(200f);
        var so = new SceneObject("Spawner");
        so.Transform.LocalScale = new Vector3(40, 1, 40);
        // PlayerEnter is switched off because this world has no player to come near; the other
        // spawner test leaves it alone and depends on the player's distance.
        var sp = so.AddComponent<EnemySpawner>(s => { s.Objectman = new[] { Dummy }; s.MaxObject = max; s.TimeSpawn = every; s.PlayerEnter = false; s.random = new Random(2); });
        w.Runtime.Add(so, new Vector3(0, 20, 0));
        // Three intervals more than the count are allowed: 3 objects at 0.5 s get 3 s, time enough
        // for six, so a spawner that ignored MaxObject would show up here.
        w.RunFor(every * (max + 3));
        Assert.Equal(max, w.Runtime.FindAllWithTag("Enemy").Count);
        // The spawner hangs at height 20, yet its objects must stand on the floor, whose top is at
        // 0.
        Assert.All(sp.spawnList, o => Assert.Equal(0f, o.Transform.Position.Y, 0.01f));
        // A full spawner's timer has long run out, so a death is replaced on the next frame.
        var dead = sp.spawnList[0];
        w.Runtime.Destroy(dead);
        w.Step(1);
        Assert.DoesNotContain(dead, sp.spawnList);
        Assert.Equal(max, w.Runtime.FindAllWithTag("Enemy").Count);
        // Three more intervals make sure that replacing the dead one did not set off further
        // spawning past the limit.
        w.RunFor(every * 3);
        Assert.Equal(max, w.Runtime.FindAllWithTag("Enemy").Count);
    }

    [Fact]
    public void Spawner_waits_for_a_player_in_range_and_survives_an_empty_list()
    {
        var w = new SniperWorld();
        var so = new SceneObject("Spawner");
        so.Transform.LocalScale = new Vector3(30, 1, 30);
        var sp = so.AddComponent<EnemySpawner>(s => { s.Objectman = new[] { Dummy }; s.TimeSpawn = 0.1f; });
        var empty = new SceneObject("Empty");
        // This spawner is given no templates at all; its part in the test is to run alongside the
        // other without raising an exception.
        empty.AddComponent<EnemySpawner>();
        w.Runtime.Add(so);
        w.Runtime.Add(empty);
        var player = new SceneObject("Player") { Tag = "Player" };
        w.Runtime.Add(player, new Vector3(100, 0, 0));
        // One second is ten times TimeSpawn, so the list stays empty because the player is 100 m
        // away and not because the timer is still running.
        w.RunFor(1f);
        Assert.Empty(sp.spawnList);
        player.Transform.Position = new Vector3(10, 0, 0);
        w.RunFor(1f);
        Assert.NotEmpty(sp.spawnList);
        Assert.Empty(w.Exceptions);
    }
}

public sealed class SoldierTests
{
    /// <summary>
    /// The rows fall on each side of the limits set below: 15 is under the MoveToDistance of 20, 25
    /// lies between that and the DetectDistance of 30, and 31 is past both.
    /// </summary>
    [Theory]
    [InlineData(15f, true, true)]
    [InlineData(25f, true, false)]
    [InlineData(31f, false, false)]
    public void Soldier_closes_in_within_range_and_drops_a_far_target(float distance, bool keeps, bool walks)
    {
        var w = new SniperWorld();
        w.WithFloor(200f).WithAIManager();
        var soldier = SniperScene.BuildWalker(soldier: true);
        var ai = soldier.GetComponent<EnemyAdvanced>()!;
        ai.DetectDistance = 30f; ai.MoveToDistance = 20f; ai.AttackDistance = 10f;
        ai.random = new Random(5);
        w.Runtime.Add(soldier, new Vector3(0, 0.05f, 0));
        var player = new SceneObject("Player") { Tag = "Player" };
        // The player starts 5 m off so that the soldier takes it as its target first. Only then is
        // it moved away, which makes the 31 m row about dropping a held target and not about
        // failing to find one.
        w.Runtime.Add(player, new Vector3(0, 0, 5));
        w.RunFor(0.5f);
        Assert.Same(player, ai.Target);
        player.Transform.Position = new Vector3(0, 0, distance);
        var before = soldier.Transform.Position;
        w.Step(2);
        Assert.Equal(keeps, ai.Target == player);
        w.RunFor(0.5f);
        // The player lies along +Z from the soldier, so a gain in Z means closing in. Once the
        // target is dropped the movement is not checked.
        float moved = soldier.Transform.Position.Z - before.Z;
        if (walks) Assert.True(moved > 0.3f, $"moved {moved}");
        // Out of walking range it only keeps whatever drift it had; it does not close in.
        else if (keeps) Assert.True(moved < 0.5f, $"moved {moved}");
    }

    [Fact]
    public void A_soldier_below_hits_a_player_whose_shoulders_show_over_a_parapet()
    {
        var w = new SniperWorld();
        w.WithFloor(200f).WithAIManager();
        // As on the ridge: the player's origin at its eyes, the capsule hanging below, a parapet just in front.
        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.4f; c.Center = new Vector3(0, -0.5f, 0); });
        var health = player.AddComponent<DamageManager>(d => { d.IsPlayer = true; d.hp = 100; });
        w.Runtime.Add(player, new Vector3(0, 1.6f, 30f));
        var parapet = new SceneObject("Parapet");
        parapet.AddComponent<BoxCollider>(c => c.Size = new Vector3(8, 0.95f, 0.8f));
        // The parapet stands on the floor and reaches 0.95 m, 1.2 m in front of a player whose
        // eyes are at 1.6 m, so only a shot passing above 0.95 m gets through.
        w.Runtime.Add(parapet, new Vector3(0, 0.475f, 28.8f));

        var soldier = SniperScene.BuildWalker(soldier: true);
        var ai = soldier.GetComponent<EnemyAdvanced>()!;
        // With no spread and no walking, a hit depends only on where the soldier aims and what the
        // shot must clear, not on luck or on finding a better place.
        ai.ShootSpread = 0f; ai.ShootRate = 1f; ai.ShootDelay = 0.3f; ai.Speed = 0f;
        ai.random = new Random(2);
        w.Runtime.Add(soldier, new Vector3(0, 0.05f, 0));
        w.RunFor(3f);
        Assert.Same(player, ai.Target);
        Assert.True(health.hp < 100, $"health {health.hp}: no shot got over the parapet");
        Assert.Empty(w.Exceptions);
    }

    /// <summary>
    /// A floor, the managers and a player as on the ridge (origin at its eyes, capsule hanging below) behind a
    /// parapet that hides it below the chest, with a soldier as the scene builds it <paramref name="range"/> metres off.
    /// </summary>
    private static (SniperWorld W, SceneObject Player, DamageManager Health, EnemyAdvanced Ai) Duel(float range, int seed, bool parapet = true)
    {
        var w = new SniperWorld();
        w.WithFloor(800f).WithAIManager();
        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.4f; c.Center = new Vector3(0, -0.5f, 0); });
        // A million health outlasts the longest burst here: 400 shots at 10 each take 4000 at
        // most, so the player cannot die partway and spoil the count.
        var health = player.AddComponent<DamageManager>(d => { d.IsPlayer = true; d.hp = 1_000_000; });
        w.Runtime.Add(player, new Vector3(0, 1.6f, range));
        if (parapet)
        {
            var wall = new SceneObject("Parapet");
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(8, 0.95f, 0.8f));
            w.Runtime.Add(wall, new Vector3(0, 0.475f, range - 1.2f));
        }
        var soldier = SniperScene.BuildWalker(soldier: true);
        var ai = soldier.GetComponent<EnemyAdvanced>()!;
        ai.random = new Random(seed);
        w.Runtime.Add(soldier, new Vector3(0, 0.05f, 0));
        return (w, player, health, ai);
    }

    // The scene's soldier firing every frame at a player whose head and shoulders show over the parapet.
    [Theory]
    [InlineData(20f, 0.95f, 1.00f)]
    [InlineData(50f, 0.80f, 1.00f)]
    [InlineData(80f, 0.50f, 0.85f)]
    [InlineData(150f, 0.15f, 0.45f)]
    [InlineData(300f, 0.01f, 0.12f)]
    public void Soldiers_hit_often_close_in_and_rarely_far_off(float range, float least, float most)
    {
        var (w, _, health, ai) = Duel(range, seed: 3);
        // The distances are put beyond the longest range tested, so the soldier may shoot in each
        // row. ShootSpread is left as the scene sets it, since the hit rates depend on it.
        ai.DetectDistance = ai.MoveToDistance = ai.AttackDistance = 1000f;
        ai.ShootRate = 1f; ai.ShootDelay = 0f; ai.ReactionTime = 0f; ai.Speed = 0f;
        // Five frames let the soldier find its target; health is read only afterwards, so that
        // anything fired in them stays out of the count.
        w.Step(5);
        int before = health.hp;
        const int shots = 400;
        w.Step(shots);
        // A hit costs 10 health and a frame gives one shot, so this is the share of shots that
        // hit: 2800 lost means 280 hits out of 400, or 0.7, within the limits for 80 m.
        float hits = (before - health.hp) / 10f / shots;
        Assert.InRange(hits, least, most);
        Assert.Empty(w.Exceptions);
    }

    // Each starts with a heading left over from its wandering that is no use now: across the line of fire in the
    // open, straight back from the player behind a wall (walking on, it would never see past the wall).
    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 0f, -1f)]
    public void A_soldier_in_range_stands_to_shoot_or_steps_aside_until_it_has_a_line(bool wallInTheWay, float driftX, float driftZ)
    {
        var (w, player, health, ai) = Duel(60f, seed: 1, parapet: false);
        ai.ShootSpread = 0f; ai.ShootDelay = 0.5f; ai.ReactionTime = 3f;
        if (wallInTheWay)
        {
            // Wide and tall enough that neither closing in nor a short step clears it.
            var wall = new SceneObject("Wall");
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(6f, 4f, 0.5f));
            w.Runtime.Add(wall, new Vector3(0, 2f, 3f));
        }
        w.Step(2);
        Assert.Same(player, ai.Target);
        // The stale heading is set once the soldier already holds its target, so the test sees
        // what it does with a leftover direction while it has someone to shoot at.
        ai.moveDirection = new Vector3(driftX, 0f, driftZ);
        var start = ai.Transform.Position;
        w.RunFor(2.5f);
        var moved = ai.Transform.Position - start;
        // The wall is 6 m wide and centred on the soldier's line, so more than 3 m of X takes it
        // past an edge on either side. The Z limit shows that it gave up the heading straight
        // back.
        if (wallInTheWay) Assert.True(MathF.Abs(moved.X) > 3f && moved.Z > -0.5f, $"moved {moved}: did not step out from behind the wall");
        else Assert.True(moved.Length() < 0.5f, $"moved {moved}: drifted instead of standing to shoot");
        // This brings the run to 5.5 s after the heading was set, well beyond the ReactionTime of
        // 3, so a soldier with a clear line must have hit by now.
        w.RunFor(3f);
        Assert.True(health.hp < 1_000_000, "never got a shot in");
        // Zero must be reached in both rows: no sidestep may still be under way once the soldier
        // has its line.
        Assert.Equal(0, ai.flankSide);
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void Three_soldier_shots_take_thirty_health()
    {
        var w = new SniperWorld();
        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.4f; c.Center = new Vector3(0, 0.9f, 0); });
        var health = player.AddComponent<DamageManager>(d => { d.IsPlayer = true; d.hp = 100; });
        w.Runtime.Add(player, new Vector3(0, 0, 40));
        for (int i = 0; i < 3; i++)
        {
            var b = new SceneObject("EnemyBullet");
            b.AddComponent<EnemyBullet>();
            w.Runtime.Add(b, new Vector3(0, 1, 0), MathUtil.LookRotation(Vector3.UnitZ));
            // A single frame must carry each bullet the 40 m to the player and end it, so the hits
            // land one by one: 100 - 3 x 10 = 70.
            w.Step(1);
            Assert.True(b.IsDestroyed);
        }
        Assert.Equal(70, health.hp);
    }
}

public sealed class SniperSceneTests
{
    [Fact]
    public void Scene_opens_stocked_with_targets_in_range_of_the_vantage_point()
    {
        var g = new GameHarness().Open(GameScenes.Sniper);
        g.Step(60);
        var player = g.Object("Player");
        var targets = g.Runtime.FindAllWithTag("Enemy");
        Assert.NotEmpty(targets);
        // The distances are taken after 60 frames, so they also cover targets that have moved
        // since the scene opened.
        Assert.All(targets, t => Assert.InRange(Vector3.Distance(t.Transform.Position, player.Transform.Position), 30f, 520f));
        Assert.True(g.Runtime.Display.CursorLocked);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Game_over_when_the_player_dies_then_try_again_or_quit()
    {
        var g = new GameHarness().Open(GameScenes.Sniper);
        g.Step(10);
        Assert.False(g.Object("GameOver").ActiveSelf);
        // 200 is twice the player's full health, so one call kills. The game-over object comes up
        // after a delay, which is why 80 frames follow.
        g.Object("Player").GetComponent<DamageManager>()!.ApplyDamage(200, Vector3.Zero, null, 10f);
        g.Step(80);
        Assert.True(g.Object("GameOver").ActiveInHierarchy);
        Assert.False(g.Runtime.Display.CursorLocked);
        Assert.True(g.Runtime.Display.CursorVisible);

        g.Click("TryAgain");
        g.Step(5);
        Assert.Equal(GameScenes.Sniper, g.Runtime.Scenes.Active!.Index);
        // The player is looked up again after TryAgain instead of being kept from before, so the
        // health read belongs to the scene now open.
        Assert.Equal(100, g.Object("Player").GetComponent<DamageManager>()!.hp);
        Assert.False(g.Object("GameOver").ActiveSelf);
        // A new round must run at normal speed, whatever the game-over screen did to time.
        Assert.Equal(1f, g.Runtime.Time.TimeScale);

        g.Object("Player").GetComponent<DamageManager>()!.ApplyDamage(200, Vector3.Zero, null, 10f);
        g.Step(80);
        g.Click("Quit");
        g.Step(3);
        Assert.Equal(GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
        Assert.Empty(g.Exceptions);
    }

    /// <summary>A living player can leave the sniper mode too: Escape frees the pointer, the menu button goes back, and the menu has its pointer.</summary>
    [Fact]
    public void Escape_and_the_menu_button_lead_back_to_the_main_menu_with_a_free_pointer()
    {
        var g = new GameHarness().Open(GameScenes.Sniper);
        g.Step(40);
        g.Runtime.Input.KeyTapped(Key.Escape);
        g.Step(1);
        g.Click("SniperMenuButton");
        g.Step(3);
        Assert.Equal(GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
        Assert.False(g.Runtime.Display.CursorLocked);
        Assert.True(g.Runtime.Display.CursorVisible);
        // Starting a level from the menu shows that the freed pointer really works its buttons,
        // which the two cursor flags alone would not prove.
        g.Click("Level1");
        g.Step(3);
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void With_the_cursor_free_the_mouse_works_the_touch_controls_and_a_click_elsewhere_takes_it_back()
    {
        // The on-screen controls are set to always show, as a player who wants them would set them.
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(ProgressKeys.TouchControls, (int)TouchControlsMode.Always);
        var g = new GameHarness(prefs).Open(GameScenes.Sniper);
        g.Step(40);
        var player = g.Object("Player");
        var touch = player.GetComponent<FPSInputControllerMobile>()!;
        var look = player.GetComponent<FPSController>()!;
        var gun = player.GetComponent<GunHanddle>()!.CurrentGun!;
        var rig = g.Get<CanvasGroup>("Mobile Controls Rig");
        Assert.True(rig.Alpha > 0.8f, "set to always show");

        g.Runtime.Input.KeyTapped(Key.Escape);
        g.Step(30);
        Assert.False(g.Runtime.Display.CursorLocked);
        Assert.True(rig.Alpha > 0.8f);

        var fire = touch.touchShoot.AreaTouch;
        // AreaTouch counts y from the top and the click counts it from the bottom, so the centre
        // of the area is turned over against the height of 720.
        g.ClickAt(new Vector2(fire.X + fire.Width / 2, 720 - (fire.Y + fire.Height / 2)));
        // A click on a control must work that control and leave the cursor free. Only the later
        // click at (400, 600), away from the controls, may lock it again.
        Assert.False(g.Runtime.Display.CursorLocked);
        Assert.Equal(1, gun.gunState);

        g.Click("BreathButton");
        Assert.Equal(0f, look.breathHolderValtarget);
        g.Click("ZoomInButton");
        Assert.True(gun.Zooming);
        Assert.False(g.Runtime.Display.CursorLocked);

        g.ClickAt(new Vector2(400, 600));
        Assert.True(g.Runtime.Display.CursorLocked);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Escape_frees_the_cursor_and_a_click_takes_it_back_without_firing()
    {
        var g = new GameHarness().Open(GameScenes.Sniper);
        g.Step(40);
        var gun = g.Object("Player").GetComponent<GunHanddle>()!.CurrentGun!;
        g.Runtime.Input.KeyTapped(Key.Escape);
        g.Step(1);
        Assert.False(g.Runtime.Display.CursorLocked);
        // Both counts are taken before the click. The button is then held for a whole frame, time
        // enough for a shot, and neither count may change, because that click only takes the
        // cursor back.
        int clip = gun.Clip, ammo = gun.AmmoIn;
        g.Runtime.Input.KeyDown(Key.MouseLeft);
        g.Step(1);
        g.Runtime.Input.KeyUp(Key.MouseLeft);
        g.Step(1);
        Assert.True(g.Runtime.Display.CursorLocked);
        Assert.Equal((clip, ammo), (gun.Clip, gun.AmmoIn));
    }
}
