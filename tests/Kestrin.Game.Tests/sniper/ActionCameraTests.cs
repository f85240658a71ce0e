/*
 * Exercises the sniper mode's action camera: the cut from the player's view to a bullet, the slow
 * motion that goes with it, and the return to normal. ActionFixture builds a small world with both
 * cameras; a test picks a preset or asks for an action directly, fires a bullet, steps frames and
 * reads the time scale and which camera is enabled. Time is the main subtlety, because requests
 * last for real seconds while the game itself runs slowed. Further tests check that static state
 * follows the runtime being stepped, and that the help panel's key cycles the presets.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

/// <summary>A world with a player view camera and the scene's action camera with its five presets.</summary>
public sealed class ActionFixture
{
    /// <summary>
    /// The view camera stands at height 50, just behind the point most shots start from, and the
    /// action camera waits at height 10, away from that line of fire.
    /// </summary>
    public ActionFixture(float frameRate = 60f)
    {
        World = new SniperWorld(frameRate);
        var view = new SceneObject("View");
        View = view.AddComponent<Camera>();
        World.Runtime.Add(view, new Vector3(0, 50, -1));
        var camObj = SniperScene.BuildActionCamera();
        World.Runtime.Add(camObj, new Vector3(0, 10, 0));
        Cam = camObj.GetComponent<AS_ActionCamera>()!;
        // A fixed seed makes the random choices of the camera repeat from run to run.
        Cam.random = new Random(1);
        // Two frames pass before a test gets the fixture, so it starts from a world that is
        // already running.
        World.Step(2);
    }

    public SniperWorld World { get; }
    public Camera View { get; }
    public AS_ActionCamera Cam { get; }
    public GameTime Time => World.Runtime.Time;

    /// <summary>
    /// Random choice has to be off, or PresetIndex would not decide. FindIndex gives -1 when no
    /// preset of the type is in the array, so the type must be there before the call.
    /// </summary>
    public void Use<T>() where T : AS_ActionPreset
    {
        Cam.RandomIndex = false;
        Cam.PresetIndex = Array.FindIndex(Cam.ActionPresets, p => p is T);
    }
}

public sealed class ActionCameraTests
{
    /// <summary>
    /// The rows vary depth, length and frame rate, because the easing and the hold must not depend
    /// on how many frames fit in a second.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 3f, 60f)]
    [InlineData(0.1f, 1f, 60f)]
    [InlineData(0.5f, 2f, 30f)]
    public void Slow_motion_eases_down_holds_for_real_seconds_and_eases_back(float scale, float seconds, float frameRate)
    {
        var f = new ActionFixture(frameRate);
        float step = f.Time.PhysicsStep;
        f.Cam.Slowmotion(scale, seconds);
        // Twelve frames are 0.2 s at 60 frames a second and 0.4 s at 30, enough to ease down to
        // within 5 percent of the requested scale.
        f.World.Step(12);
        Assert.Equal(scale, f.Time.TimeScale, scale * 0.05f);
        // The physics step shrinks with the time scale, so slowed motion stays smooth, but it
        // never goes below 0.0005.
        Assert.Equal(Math.Max(0.0005f, step * f.Time.TimeScale), f.Time.PhysicsStep, 0.0001f);
        // Still slowed just before the request ends, counted in real time, not game time.
        double real0 = f.Time.RealTime;
        // Runs until 0.1 s before the end. For 3 s at 60 frames that is 3 - 0.2 - 0.1 = 2.7 s, and
        // the next half second then passes the end by 0.4 s.
        f.World.RunFor(seconds - 12f / frameRate - 0.1f);
        Assert.Equal(scale, f.Time.TimeScale, scale * 0.05f);
        f.World.RunFor(0.5f);
        Assert.Equal(1f, f.Time.TimeScale, 0.001f);
        Assert.Equal(step, f.Time.PhysicsStep, 0.0001f);
        // Guards the clock itself: 2.7 s counted in game time at scale 0.02 would take 135 real
        // seconds.
        Assert.True(f.Time.RealTime - real0 < seconds + 0.5f);
    }

    [Fact]
    public void An_action_switches_to_the_action_camera_and_back_after_its_real_time()
    {
        var f = new ActionFixture();
        var own = f.Cam.GetComponent<Camera>()!;
        f.Cam.ActionBullet(2f);
        // The slow motion outlasts the action, 5 s against 2 s, so the cut back has to come from
        // the action's own timer. Counted in game time at 0.05, the 2 s would take 40 real
        // seconds.
        f.Cam.SlowmotionNow(0.05f, 5f);
        f.World.Step(1);
        Assert.True(own.Enabled);
        Assert.False(f.View.Enabled);
        f.World.RunFor(1.8f);
        Assert.True(own.Enabled);
        // The total is now a little over 2.2 s, just past the 2 s asked for.
        f.World.RunFor(0.4f);
        Assert.False(own.Enabled);
        Assert.True(f.View.Enabled);
    }

    [Fact]
    public void Restore_gives_back_the_cameras_that_remain_when_one_was_removed_meanwhile()
    {
        var f = new ActionFixture();
        var extra = new SceneObject("Extra");
        extra.AddComponent<Camera>();
        f.World.Runtime.Add(extra);
        f.Cam.ActionBullet(1f);
        f.World.Step(1);
        // The extra camera was present when the action took over and is gone before it ends.
        // Giving the view back has to cope with that and still enable the player's camera.
        f.World.Runtime.Destroy(extra);
        f.World.RunFor(1.2f);
        Assert.True(f.View.Enabled);
    }

    [Fact]
    public void Fast_hit_slows_the_game_at_the_hit_without_a_cut()
    {
        var f = new ActionFixture();
        f.Use<AP_FastHit>();
        var (_, health, _) = f.World.Target<Hit_Body>(new Vector3(0, 50, 200), new Vector3(1, 1, 0.2f));
        f.World.Fire(new Vector3(0, 50, 0), gravity: false);
        // Health starts at 100, so the loop stops on the very frame of the hit, when the slowing
        // is to be measured. The limit of 60 frames ends the wait if the bullet misses.
        for (int i = 0; i < 60 && health.hp == 100; i++) f.World.Step(1);
        Assert.Equal(0.1f, f.Time.TimeScale, 0.02f);
        Assert.True(f.View.Enabled);
        f.World.RunFor(1.5f);
        Assert.Equal(1f, f.Time.TimeScale, 0.001f);
    }

    [Fact]
    public void Bullet_follow_rides_the_bullet_to_the_target_and_ends_at_scale_one()
    {
        var f = new ActionFixture();
        f.Use<AP_BulletFollowPreset>();
        var (_, health, _) = f.World.Target<Hit_Head>(new Vector3(0, 49.7f, 300), new Vector3(1, 1, 0.3f));
        f.World.Fire(new Vector3(0, 50, 0), homing: true);
        f.World.Step(1);
        // The ride starts at half speed as soon as the shot is fired; the much deeper slowing
        // comes later in the flight.
        Assert.Equal(0.5f, f.Time.TimeScale, 0.05f);
        Assert.False(f.View.Enabled);
        var minScale = 1f;
        // The lowest scale is collected along the way, because the deep slowing may be over by the
        // time the target is hit. A head hit here takes 30 of the 100 health.
        for (int i = 0; i < 2000 && health.hp == 100; i++) { f.World.Step(1); minScale = MathF.Min(minScale, f.Time.TimeScale); }
        Assert.Equal(70, health.hp);
        Assert.True(minScale < 0.1f);
        f.World.RunFor(12f);
        Assert.Equal(1f, f.Time.TimeScale, 0.001f);
        Assert.True(f.View.Enabled);
    }

    [Fact]
    public void Bullet_follow_keeps_the_bullet_close_and_in_the_middle_of_the_view_as_it_flies()
    {
        var f = new ActionFixture();
        f.Use<AP_BulletFollowPreset>();
        var (_, health, _) = f.World.Target<Hit_Head>(new Vector3(0, 49.7f, 300), new Vector3(1, 1, 0.3f));
        var bullet = f.World.Fire(new Vector3(0, 50, 0), homing: true);
        var cam = f.Cam.MainCamera!;
        int riding = 0;
        for (int i = 0; i < 2000 && health.hp == 100; i++)
        {
            f.World.Step(1);
            // As drawn: after the frame, while the camera follows the bullet on its way.
            if (!cam.Enabled || !f.Cam.Follow || f.Cam.HitTarget || !bullet.Exists()) continue;
            riding++;
            var to = bullet.Transform.Position - cam.Transform.Position;
            // The lower limit keeps the camera out of the bullet, the upper one keeps the bullet
            // from shrinking to a dot.
            Assert.InRange(to.Length(), 0.5f, 6f);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // gives NaN, hence the clamp.
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), cam.Transform.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
            // The limit scales with the lens: with a field of view of 60 degrees the bullet may be
            // 15 degrees off the middle.
            Assert.True(off < cam.FieldOfView / 4f, $"the bullet is {off} degrees off the middle");
            // Seen from behind, what it flies at is in the (wide) picture too; the camera rides a little to the side.
            var target = new Vector3(0, 49.7f, 300);
            if (Vector3.Distance(bullet.Transform.Position, target) < 10f) continue; // the last metres fill the frame
            var toTarget = Vector3.Normalize(target - cam.Transform.Position);
            float targetOff = MathF.Acos(Math.Clamp(Vector3.Dot(toTarget, cam.Transform.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(targetOff < cam.FieldOfView * 0.8f, $"the target is {targetOff} degrees off the middle, {Vector3.Distance(bullet.Transform.Position, target)} m ahead");
        }
        // Frames that do not qualify are skipped above, so without this count the test could pass
        // with no frame checked.
        Assert.True(riding > 10, $"rode {riding} frames");
        Assert.Equal(70, health.hp);
    }

    [Fact]
    public void A_bullet_that_hits_no_zone_ends_the_action_at_once()
    {
        var f = new ActionFixture();
        f.Use<AP_SlowHitPreset>();
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(5, 5, 0.5f));
        f.World.Runtime.Add(wall, new Vector3(0, 50, 100));
        // The action asks for 10 s but only half a second is run below, so a view that is back by
        // then was returned by the impact and not by the timer.
        f.Cam.ActionBullet(10f);
        f.World.Fire(new Vector3(0, 50, 0), gravity: false);
        f.World.RunFor(0.5f);
        Assert.True(f.View.Enabled);
        Assert.Equal(1f, f.Cam.timeScaleTarget);
    }

    [Fact]
    public void A_shot_that_misses_its_target_returns_to_normal_time_soon_after_it_passes()
    {
        var f = new ActionFixture();
        f.Use<AP_BulletFollowPreset>();
        var (target, health, _) = f.World.Target<Hit_Body>(new Vector3(0, 50, 60), new Vector3(1, 1, 0.3f));
        f.World.Fire(new Vector3(0, 50, 0), gravity: false);
        // The look-ahead sees the target and the game drops towards 0.015; then the target steps aside.
        for (int i = 0; i < 30 && f.Cam.timeScaleTarget > 0.02f; i++) f.World.Step(1);
        Assert.Equal(0.015f, f.Cam.timeScaleTarget);
        // The target is 1 wide, so moving it 4 to the side takes it well clear of the bullet's
        // straight path.
        target.Transform.Position += new Vector3(4, 0, 0);

        // A value of -1 means normal time has not returned yet. The 12 s limit ends the loop if it
        // never does, and the range check then fails.
        double start = f.Time.RealTime, back = -1;
        while (back < 0 && f.Time.RealTime - start < 12) { f.World.Step(1); if (f.Time.TimeScale > 0.99f) back = f.Time.RealTime; }
        Assert.Equal(100, health.hp);
        // Passing 60 m at 0.015 takes about three seconds of real time; the old cut waited out the whole 10 s request.
        Assert.InRange(back - start, 0.5, 5.0);
        Assert.True(f.View.Enabled);
    }

    [Fact]
    public void The_wall_check_keeps_the_camera_on_the_near_side_of_a_wall_all_through_an_action()
    {
        var f = new ActionFixture();
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 20, 0.5f));
        // The wall stands at z 5, between the point looked at, z 10, and the place asked for, z
        // -10. The near side is the one of the point looked at, so the camera must stay above z 5.
        f.World.Runtime.Add(wall, new Vector3(0, 10, 5));
        f.Cam.ActionBullet(5f);
        f.Cam.SetLookAtPosition(new Vector3(0, 10, 10));
        f.Cam.SetPosition(new Vector3(0, 10, -10), false);
        f.World.RunFor(1f);
        Assert.True(f.Cam.onWallCollision);
        Assert.True(f.Cam.Transform.Position.Z > 5f, $"the camera is at {f.Cam.Transform.Position}, behind the wall");
    }

    [Fact]
    public void A_bullet_whose_lifetime_runs_out_ends_the_action_and_the_slow_motion()
    {
        var f = new ActionFixture();
        f.Use<AP_BulletFollowPreset>();
        f.World.Target<Hit_Body>(new Vector3(0, 50, 300), new Vector3(1, 1, 0.3f));
        // The lifetime of 0.05 s ends long before the bullet could cover the 300 to the target, so
        // neither a hit nor a wall can be what closes the action.
        f.World.Fire(new Vector3(0, 50, 0), gravity: false, lifeTime: 0.05f);
        f.World.Step(1);
        Assert.False(f.View.Enabled);
        Assert.Equal(0.5f, f.Time.TimeScale, 0.05f);
        f.World.RunFor(1f);
        Assert.Null(f.World.Runtime.FindComponent<AS_Bullet>());
        Assert.True(f.View.Enabled);
        Assert.Equal(1f, f.Time.TimeScale, 0.01f);
    }

    [Fact]
    public void An_earlier_bullet_running_out_leaves_the_later_shots_action_alone()
    {
        var f = new ActionFixture();
        f.Use<AP_BulletFollowPreset>();
        // The first bullet goes off to the side and lives 0.2 s, so it runs out in empty air while
        // the second is still flying at its distant target.
        var early = f.World.Fire(new Vector3(0, 50, 0), new Vector3(1, 0.2f, 0), gravity: false, lifeTime: 0.2f);
        f.World.Step(2);
        f.World.Target<Hit_Body>(new Vector3(0, 50, 700), new Vector3(1, 1, 0.3f));
        var late = f.World.Fire(new Vector3(0, 50, 0), gravity: false);
        f.World.Step(1);
        Assert.False(f.View.Enabled);
        for (int i = 0; i < 120 && early.Exists(); i++) f.World.Step(1);
        Assert.False(early.Exists());
        Assert.True(late.Exists());
        Assert.False(f.View.Enabled, "the later shot's action goes on");
        // The camera must still hold the later bullet as its current one, since the end of any
        // other bullet is no reason to stop.
        Assert.Same(late.Object, f.Cam.CurrentBullet);
    }

    /// <summary>
    /// The ways a bullet can end: on a target's hit zone, on a plain collider, by running out of
    /// lifetime, or by being destroyed from outside.
    /// </summary>
    public enum BulletEnd { Hit, Wall, Lifetime, Removed }

    [Theory]
    [InlineData(BulletEnd.Hit)]
    [InlineData(BulletEnd.Wall)]
    [InlineData(BulletEnd.Lifetime)]
    [InlineData(BulletEnd.Removed)]
    public void The_end_event_comes_once_however_the_bullet_ends(BulletEnd end)
    {
        var f = new ActionFixture();
        var counter = f.Cam.Object.AddComponent<EndCounter>();
        // The counter becomes the only preset, so it hears the events. The array is replaced
        // before Use is called, because Use searches it.
        f.Cam.ActionPresets = new AS_ActionPreset[] { counter };
        f.World.Step(1);
        f.Use<EndCounter>();
        if (end == BulletEnd.Hit) f.World.Target<Hit_Body>(new Vector3(0, 10, 30), new Vector3(1, 1, 0.3f));
        if (end == BulletEnd.Wall)
        {
            var wall = new SceneObject("Wall");
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(5, 5, 0.5f));
            f.World.Runtime.Add(wall, new Vector3(0, 10, 30));
        }
        // Ten seconds of lifetime outlast the 4 s run below, so in the other cases the bullet
        // cannot also end by age and blur the count.
        var bullet = f.World.Fire(new Vector3(0, 10, 0), gravity: false, lifeTime: end == BulletEnd.Lifetime ? 0.2f : 10f);
        f.World.Step(2);
        if (end == BulletEnd.Removed) f.World.Runtime.Destroy(bullet.Object);
        f.World.RunFor(4f);
        Assert.False(bullet.Exists());
        Assert.Equal(1, counter.Ends);
    }

    /// <summary>A preset that counts the end events it hears.</summary>
    public sealed class EndCounter : AS_ActionPreset
    {
        public int Ends;
        public override void OnBulletDestroy() { Ends++; base.OnBulletDestroy(); }
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 4, 4)]
    public void Fixed_preset_index_picks_that_preset(bool random, int index, int expected)
    {
        var f = new ActionFixture();
        f.Cam.RandomIndex = random;
        f.Cam.PresetIndex = index;
        // Asked five times, because a random pick could match the expected preset once by luck.
        for (int i = 0; i < 5; i++) Assert.Same(f.Cam.ActionPresets[expected], f.Cam.GetPresets());
    }

    /// <summary>
    /// Time scale and physics step belong to the runtime and outlive the camera, so the camera has
    /// to put both back when it is destroyed in the middle of a request.
    /// </summary>
    [Fact]
    public void Leaving_the_scene_mid_slow_motion_leaves_normal_time()
    {
        var f = new ActionFixture();
        float step = f.Time.PhysicsStep;
        f.Cam.SlowmotionNow(0.02f, 10f);
        f.World.Step(5);
        f.World.Runtime.Destroy(f.Cam.Object);
        f.World.Step(1);
        Assert.Equal(1f, f.Time.TimeScale);
        Assert.Equal(step, f.Time.PhysicsStep, 0.0001f);
    }
}

public sealed class SniperInstancesTests
{
    /// <summary>
    /// Two worlds live in one process and the static members answer for whichever was stepped last.
    /// Stepping b must show b's camera and wind and none of a's state.
    /// </summary>
    [Fact]
    public void Action_camera_wind_target_finder_and_cursor_lock_belong_to_the_runtime_that_runs()
    {
        var a = new ActionFixture().WithEnvironment(new Vector3(3, 0, 0));
        var b = new ActionFixture().WithEnvironment(new Vector3(-7, 0, 0));
        // Only the first world gets an AI manager, so a target finder seen after stepping b would
        // have leaked from a.
        a.World.WithAIManager();
        a.World.Step(1);

        Assert.Same(a.Cam, AS_SniperKit.ActionCam);
        Assert.Equal(3f, AS_SniperKit.Environment!.WindSpeed.X);
        Assert.NotNull(AIManager.TargetFinder);
        MouseLock.mouseLocked = true;

        b.World.Step(1);
        Assert.Same(b.Cam, AS_SniperKit.ActionCam);
        Assert.Equal(-7f, AS_SniperKit.Environment!.WindSpeed.X);
        Assert.Null(AIManager.TargetFinder);
        Assert.False(MouseLock.mouseLocked);

        // Removing b's camera must clear the static for b alone; stepping a again brings back a's
        // camera and its cursor lock.
        b.World.Runtime.Destroy(b.Cam.Object);
        b.World.Step(1);
        Assert.Null(AS_SniperKit.ActionCam);
        a.World.Step(1);
        Assert.Same(a.Cam, AS_SniperKit.ActionCam);
        Assert.True(MouseLock.mouseLocked);
    }
}

internal static class ActionFixtureScene
{
    /// <summary>Adds the scene's wind and the manager that registers it.</summary>
    public static ActionFixture WithEnvironment(this ActionFixture f, Vector3 wind)
    {
        var o = new SceneObject("Environment");
        // The wind is set while the component is being added, so it is in place before the manager
        // registers the environment. The statics show it once the world has been stepped.
        o.AddComponent<AS_Environment>(e => e.WindSpeed = wind);
        f.World.Runtime.Add(o);
        var m = new SceneObject("SniperManager");
        m.AddComponent<AS_SniperManager>();
        f.World.Runtime.Add(m);
        return f;
    }
}

public sealed class HelpPanelTests
{
    /// <summary>
    /// The cycle has six stops, the five presets and then random. From preset 0, five presses reach
    /// random, shown as index -1, and the sixth comes round to preset 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Preset 1")]
    [InlineData(4, 4, "Preset 4")]
    [InlineData(5, -1, "Random Presets")]
    [InlineData(6, 0, "Preset 0")]
    public void F_steps_through_the_presets_then_random_then_round_again(int presses, int index, string name)
    {
        var f = new ActionFixture();
        var player = SniperScene.BuildPlayer();
        f.World.Runtime.Add(player, new Vector3(0, 50, -5));
        f.World.Step(2);
        var help = player.GetComponent<HowTo>()!;
        // The rows rely on there being five presets, so a change in their number fails here first,
        // with a clear cause.
        Assert.Equal(5, f.Cam.ActionPresets.Length);
        for (int i = 0; i < presses; i++)
        {
            f.World.Runtime.Input.KeyTapped(Key.F);
            // A frame follows each tap, so the presses are handled one at a time and not merged
            // into one.
            f.World.Step(1);
        }
        // Index, shown name and random flag are compared together, because a negative index and
        // the random flag must change as one.
        Assert.Equal((index, name, index < 0), (f.Cam.PresetIndex, help.presetname, f.Cam.RandomIndex));
        if (index >= 0) Assert.Same(f.Cam.ActionPresets[index], f.Cam.GetPresets());
        Assert.Contains(f.World.Runtime.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == HowTo.HelpText + name);
    }
}
