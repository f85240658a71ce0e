/*
 * Drives the first level and the sniper scene through a headless harness, feeding pad input and
 * checking what the player, view, widgets and weapons did. Each test opens its own game, mostly
 * through Level1, then sets input, steps frames and reads the state back. An axis keeps its value
 * until it is set again, so a test holds a stick by stepping and lets go by writing zero. A button
 * press has taken effect by the time the Pad call returns, which is why some checks follow it with
 * no step between. Sixty steps make one second of play.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.EndToEnd;

/// <summary>A level and the sniper mode played with the gamepad alone, through the real scenes and bindings.</summary>
public sealed class GamepadPlayTests
{
    /// <summary>
    /// Returns a running level 1 with a pad connected and the cursor locked. The pause and
    /// inventory tests rely on that locked state when they check that closing a panel locks the
    /// cursor again.
    /// </summary>
    private static GameHarness Level1()
    {
        var g = new GameHarness(options: new GameOptions { StartLevel = 1 }).Open(GameScenes.Combat);
        g.Runtime.Input.SetGamepadConnected(true, "test pad");
        g.Step(60); // the first gun is drawn
        Assert.True(g.Runtime.Display.CursorLocked);
        return g;
    }

    private static void Axis(GameHarness g, PadAxis axis, float value) => g.Runtime.Input.SetGamepadAxis(axis, value);

    [Fact]
    public void The_left_stick_walks_the_right_stick_turns_A_jumps_and_the_right_trigger_fires()
    {
        var g = Level1();
        var player = KestrinFPSController.Instance!;
        var view = player.camController!;
        var start = player.Transform.Position;
        // Flattened so that only ground distance counts, and read before the right stick turns the
        // player.
        var forward = player.Transform.Forward with { Y = 0 };

        Axis(g, PadAxis.LeftY, 1f);
        g.Step(60);
        Axis(g, PadAxis.LeftY, 0f);
        // The dot product keeps only the movement along the starting direction: a sideways drift
        // adds nothing and walking backwards gives a negative number, so both fail the range.
        float walked = Vector3.Dot(player.Transform.Position - start, Vector3.Normalize(forward));
        Assert.InRange(walked, 2f, 5f); // a second at walking pace, forwards

        float yaw = view.yRot, pitch = view.xRot;
        Axis(g, PadAxis.RightX, 1f);
        g.Step(30);
        Axis(g, PadAxis.RightX, 0f);
        float turned = view.yRot - yaw;
        // Over 30 frames this range means an average of 120 to 400 degrees a second.
        Assert.InRange(turned, 60f, 200f); // half a second held right: a swing round, faster than the plain rate once held
        Axis(g, PadAxis.RightY, 0.5f);
        g.Step(30);
        Axis(g, PadAxis.RightY, 0f);
        Assert.True(view.xRot < pitch, "pushed up, the view looks up (not inverted)");
        Assert.InRange(pitch - view.xRot, 5f, 25f); // half a push turns a quarter as fast as a full one

        g.Pad(PadButton.A);
        g.Step(10);
        Assert.True(player.Transform.Position.Y > start.Y + 0.3f, "A jumps");
        // A second and a half lets the jump play out before the shooting is measured.
        g.Step(90);

        // The same shooter is kept for the count before and after, so the two numbers belong to
        // one gun.
        var gun = g.Runtime.Instances.Get<gc_AmmoManager>()!._currentWeapon!.Owner.GetComponent<WeaponShooter>()!;
        int rounds = gun.shooterProperties.currentAmmo;
        Axis(g, PadAxis.RightTrigger, 1f);
        g.Step(5);
        // Has to be read while the trigger is still down; the release comes only after 20 frames
        // in all.
        Assert.True(player.Inputs.shootInput, "the trigger holds the shot");
        g.Step(15);
        Axis(g, PadAxis.RightTrigger, 0f);
        g.Step();
        Assert.True(gun.shooterProperties.currentAmmo < rounds, $"the right trigger fires: {rounds} before, {gun.shooterProperties.currentAmmo} after");
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_stick_turns_by_the_menus_look_sensitivity()
    {
        // Plays one separate game per sensitivity and returns the degrees turned in 20 frames. The
        // preference is stored before the harness is built, so the game starts with it, and the
        // stick is never released because the game is dropped afterwards.
        float Turn(float sen)
        {
            var prefs = PreferenceStore.InMemory();
            prefs.SetFloat(ProgressKeys.Sensitivity, sen);
            var g = new GameHarness(prefs, options: new GameOptions { StartLevel = 1 }).Open(GameScenes.Combat);
            g.Runtime.Input.SetGamepadConnected(true);
            g.Step(30);
            var view = KestrinFPSController.Instance!.camController!;
            float before = view.yRot;
            Axis(g, PadAxis.RightX, 0.6f);
            g.Step(20);
            return view.yRot - before;
        }
        float slow = Turn(0.45f), normal = Turn(0.9f);
        // Without this, a stick that turned nothing would pass the next check, as zero is half of
        // zero.
        Assert.True(normal > 1f);
        // Half the sensitivity must give half the turn, within one percent of the full one: if
        // normal were 40 degrees, slow would have to lie between 19.6 and 20.4.
        Assert.Equal(normal / 2f, slow, normal * 0.01f);
    }

    [Fact]
    public void Start_pauses_with_RESUME_lit_and_A_on_it_plays_on_without_a_jump()
    {
        var g = Level1();
        var ui = Uicontrols.Instance!;
        var player = KestrinFPSController.Instance!;
        g.Pad(PadButton.Start);
        Assert.True(ui.IsPaused);
        g.Step(2);
        Assert.Equal("Resume", g.Runtime.Widgets.Selected?.Name);
        float y = player.Transform.Position.Y;
        g.Pad(PadButton.A);
        Assert.False(ui.IsPaused);
        Assert.True(g.Runtime.Display.CursorLocked, "back to looking with the stick");
        g.Step(10);
        // Ten frames after a real jump the player is more than 0.3 up, as the first test checks,
        // so a limit of 0.05 tells the two apart.
        Assert.True(player.Transform.Position.Y < y + 0.05f, "the A that resumed was no jump");

        g.Pad(PadButton.Start);      // B on the pause panel is its way back too
        Assert.True(ui.IsPaused);
        g.Step(2);
        g.Pad(PadButton.B);
        Assert.False(ui.IsPaused);
        // The B that closed the panel must not reach the player as a crouch as well.
        Assert.False(player.Inputs.crouchInput);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_pause_panels_load_game_screen_is_worked_with_the_pad_and_B_returns_to_the_pause_menu()
    {
        var g = Level1();
        g.Pad(PadButton.Start);
        g.Step(2);
        g.Pad(PadButton.DpadDown);
        Assert.Equal("LoadGame", g.Runtime.Widgets.Selected?.Name);
        g.Pad(PadButton.A);
        g.Step(2);
        Assert.True(g.Object("LoadUI").ActiveSelf);
        // With nothing lit the condition is null, which Assert.True rejects just as it does false.
        Assert.True(g.Runtime.Widgets.Selected?.Transform.IsChildOf(g.Object("LoadUI").Transform), $"lit: {g.Runtime.Widgets.Selected?.Name}");
        g.Pad(PadButton.B);
        g.Step(2);
        Assert.False(g.Object("LoadUI").ActiveSelf);
        // B goes back a single level: the load screen closes but the game stays paused.
        Assert.True(Uicontrols.Instance!.IsPaused);
        Assert.Equal("Resume", g.Runtime.Widgets.Selected?.Name);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_pad_pulled_out_with_the_trigger_held_stops_the_firing_and_one_plugged_in_plays_on()
    {
        var g = Level1();
        var player = KestrinFPSController.Instance!;
        Axis(g, PadAxis.RightTrigger, 1f);
        Axis(g, PadAxis.LeftY, 1f);
        g.Step(5);
        Assert.True(player.Inputs.shootInput);
        // Neither axis is set back to zero by the test, so the shot and the walk can end only
        // through the disconnection.
        g.Runtime.Input.SetGamepadConnected(false);
        g.Step(2);
        Assert.False(player.Inputs.shootInput);
        Assert.Equal(Vector2.Zero, player.Inputs.inputVector);
        g.Runtime.Input.SetGamepadConnected(true, "another pad");
        g.Pad(PadButton.A);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_on_screen_controls_stay_hidden_while_the_pad_is_used_and_a_touch_brings_them_back()
    {
        var g = Level1();
        var controls = g.Runtime.FindComponent<TouchControlsVisibility>()!;
        var finger = new Touch(3, new Vector2(900, 300), Vector2.Zero, TouchPhase.Began);
        g.Runtime.Input.SetTouches(new[] { finger });
        g.Step();
        Assert.True(controls.Shown);
        // The finger is lifted first, so no touch is down when the pad button is pressed.
        g.Runtime.Input.SetTouches(new[] { finger with { Phase = TouchPhase.Ended } });
        g.Step();
        g.Pad(PadButton.X);
        Assert.False(controls.Shown);
        g.Step(60);
        Assert.False(controls.Shown);
        // The original record still has the Began phase, so this copy is a new finger landing.
        g.Runtime.Input.SetTouches(new[] { finger with { FingerId = 4 } });
        g.Step();
        Assert.True(controls.Shown);
    }

    [Fact]
    public void Back_opens_the_inventory_for_the_dpad_and_A_and_Back_again_closes_it()
    {
        var g = Level1();
        g.Pad(PadButton.Back);
        g.Step(2);
        Assert.True(Inventory.IsOpen(g.Runtime));
        Assert.False(g.Runtime.Display.CursorLocked);
        var lit = g.Runtime.Widgets.Selected;
        Assert.NotNull(lit);
        Assert.True(lit!.Transform.IsChildOf(g.Object("Inventory").Transform), $"lit: {lit.Name}"); // the overlay's first, not a HUD button under it
        g.Pad(PadButton.DpadRight);
        Assert.NotNull(g.Runtime.Widgets.Selected);
        g.Pad(PadButton.Back);
        g.Step(2);
        Assert.False(Inventory.IsOpen(g.Runtime));
        Assert.True(g.Runtime.Display.CursorLocked);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_win_panel_opens_with_NEXT_LEVEL_lit_and_A_plays_it()
    {
        var g = Level1();
        g.Pad(PadButton.X); // playing with the pad
        Uicontrols.Instance!.Gamewin();
        // 150 frames are two and a half seconds, half a second more than the panel's delay.
        g.Step(150); // the panel comes two seconds after the winning kill
        Assert.Equal("NextLevel", g.Runtime.Widgets.Selected?.Name);
        g.Pad(PadButton.A);
        g.Step(60);
        Assert.Equal(2, g.Run.current_leevl);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void After_death_any_pad_button_tries_again()
    {
        var g = Level1();
        var over = g.Runtime.Instances.Get<GameOver>()!;
        over.EnableGameOver();
        g.Step(300); // till the restart line shows
        Assert.True(over.canRestart);
        g.Pad(PadButton.X);
        g.Step(30);
        // A different GameOver instance shows that the scene's objects were made anew, not merely
        // reset.
        Assert.NotSame(over, g.Runtime.Instances.Get<GameOver>());
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void In_the_sniper_mode_the_left_trigger_steps_the_zoom_and_the_right_one_fires()
    {
        var g = new GameHarness().Open(GameScenes.Sniper);
        g.Runtime.Input.SetGamepadConnected(true);
        g.Step(60);
        var handle = g.Object("Player").GetComponent<GunHanddle>()!;
        var gun = handle.CurrentGun!;
        Assert.False(gun.Zooming);
        Axis(g, PadAxis.LeftTrigger, 1f);
        g.Step(3);
        Axis(g, PadAxis.LeftTrigger, 0f);
        g.Step(60);
        Assert.True(gun.Zooming, "through the scope");
        Assert.Equal(0, gun.IndexZoom); // at its widest first
        // With three fields of view the loop checks indexes 1 and 2, and the pull after it leaves
        // the scope. The trigger is down for three frames yet moves one step, and the frame after
        // each release lets the next pull count as a new one.
        for (int step = 1; step < gun.ZoomFOVLists.Length; step++)
        {
            Axis(g, PadAxis.LeftTrigger, 1f);
            g.Step(3);
            Axis(g, PadAxis.LeftTrigger, 0f);
            g.Step();
            Assert.Equal(step, gun.IndexZoom); // each pull one step closer
        }
        Axis(g, PadAxis.LeftTrigger, 1f);
        g.Step(3);
        Axis(g, PadAxis.LeftTrigger, 0f);
        g.Step();
        Assert.False(gun.Zooming); // past the closest, out of the scope
        g.Pad(PadButton.RightBumper);
        Axis(g, PadAxis.LeftTrigger, 1f);
        g.Step(3);
        Axis(g, PadAxis.LeftTrigger, 0f);
        g.Step(60);
        // Summed so that a round passing from one count to the other does not look like a shot;
        // only a lower total does.
        int rounds = gun.Clip + gun.AmmoIn;
        Axis(g, PadAxis.RightTrigger, 1f);
        g.Step(3);
        Axis(g, PadAxis.RightTrigger, 0f);
        g.Step(30);
        Assert.True(gun.Clip + gun.AmmoIn < rounds, "fired");
        Assert.Empty(g.Exceptions);
    }
}
