/*
 * Plays a simulated player through WeaponFixture and checks how the held gun, camera, game speed
 * and crosshair respond to aiming, switching, firing, reloading and pausing. A test builds its own
 * fixture, normally calls Ready so that a gun is in the hands, then sets buttons with Hold and
 * Release and lets frames run before it asserts. Button calls alone advance nothing, so the order
 * of input, stepping and reading matters throughout. Expected values come from GunCatalog, the
 * weapon record or the components themselves, so retuning a gun seldom needs a change here.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

public sealed class WeaponMotionTests
{
    /// <summary>
    /// The camera's resting view. It is compared exactly before any aiming and to three decimals
    /// afterwards, when a tween has brought it back.
    /// </summary>
    private const float HipFieldOfView = 70f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Aiming_narrows_the_view_and_halves_the_game_speed_and_letting_go_puts_both_back(int gun)
    {
        var f = new WeaponFixture(guns: new[] { gun }, hud: true).Ready();
        var sight = f.Current!.ironSightProperties;
        var vignette = f.Runtime.Find("ScreenVignett")!.Transform;
        Assert.Equal(HipFieldOfView, f.MainCamera.FieldOfView);
        Assert.Equal(CombatHud.VignetteHipScale, vignette.LocalScale.X);

        f.Hold(ButtonType.Ironsight);
        f.RunFor(1f);
        Assert.Equal(GunCatalog.Handling[gun].AimFieldOfView, f.MainCamera.FieldOfView, 3);
        Assert.Equal(0.5f, f.Runtime.Time.TimeScale, 3);
        Assert.Equal(1f, vignette.LocalScale.X, 3);
        // The tween's end point is read from the gun's own sight settings, with two centimetres of
        // slack because the gun is still free to sway a little.
        Assert.True(Vector3.Distance(sight.tweenPosition, f.Weapon(0).Transform.LocalPosition) < 0.02f);
        // canTween is false while the gun is up at the sights and true once the aim-out has
        // finished; the next test relies on this as its end signal.
        Assert.False(sight.canTween);

        f.Release(ButtonType.Ironsight);
        f.RunFor(1f);
        Assert.Equal(HipFieldOfView, f.MainCamera.FieldOfView, 3);
        Assert.Equal(1f, f.Runtime.Time.TimeScale, 3);
        Assert.Equal(CombatHud.VignetteHipScale, vignette.LocalScale.X, 3);
        Assert.True(sight.canTween);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// Times the aim-out by waiting for canTween, then watches the gun for longer. A tween that ran
    /// twice would show up either as a late finish or as movement after the finish.
    /// </summary>
    [Fact]
    public void The_aim_out_takes_its_tween_time_once_and_leaves_the_gun_at_the_hip()
    {
        var f = new WeaponFixture(guns: new[] { 2 }).Ready();
        var sight = f.Current!.ironSightProperties;
        var hip = f.Handler.Weapons[0].WeaponPosition;
        f.Hold(ButtonType.Ironsight);
        f.RunFor(1f);
        f.Release(ButtonType.Ironsight);
        // Read after the release but before any frame runs, so the measured time includes the
        // frame in which the release is noticed.
        double start = f.Runtime.Time.Time;
        Assert.True(f.RunUntil(() => sight.canTween, 2f));
        // Time moves in whole frames, so the finish cannot land exactly on the duration. More room
        // is left on the late side, 0.06 against 0.03, for the frames that notice the release and
        // the end.
        Assert.InRange(f.Runtime.Time.Time - start, sight.ironsightTweenDuration - 0.03, sight.ironsightTweenDuration + 0.06);
        // Thirty further frames at the hip: one stray frame away from it fails the test.
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            Assert.True(Vector3.Distance(hip, f.Weapon(0).Transform.LocalPosition) < 0.01f);
        }
    }

    /// <summary>
    /// The moment of the pause: Aimed pauses after the aim has settled, AimingIn while its tween is
    /// still under way.
    /// </summary>
    public enum PauseWhen { Aimed, AimingIn }

    [Theory]
    [InlineData(PauseWhen.Aimed, false, 0.5f)]   // still down the sights on resume: slow motion again
    [InlineData(PauseWhen.Aimed, true, 1f)]      // let go behind the pause panel: full speed on resume
    [InlineData(PauseWhen.AimingIn, false, 0.5f)] // the aim-in paused half-way finishes after the resume
    [InlineData(PauseWhen.AimingIn, true, 1f)]
    public void Aiming_never_undoes_a_pause_and_resume_gives_the_speed_the_aim_calls_for(PauseWhen when, bool letGo, float resumed)
    {
        var f = new WeaponFixture(guns: new[] { 2 }).Ready();
        var level = new SceneObject("Level");
        var ui = level.AddComponent<Uicontrols>();
        f.Runtime.Add(level);
        f.Step();
        f.Hold(ButtonType.Ironsight);
        f.RunFor(when == PauseWhen.Aimed ? 1f : 0.1f);
        // Guards the set-up. After 1 s the speed must be down to about 0.5, and after 0.1 s it
        // must still be above 0.51, or the AimingIn rows would only repeat the Aimed ones.
        Assert.Equal(when == PauseWhen.Aimed, f.Runtime.Time.TimeScale < 0.51f);

        ui.Onpause();
        if (letGo) f.Release(ButtonType.Ironsight);
        // Long enough for the crawling physics steps to ask for the aim (one step in a thousand frames).
        for (int i = 0; i < 3000; i++)
        {
            f.Step();
            // Compared exactly and in each frame, so an aim tween that writes the time scale even
            // once during the pause is caught.
            Assert.Equal(Uicontrols.PausedTimeScale, f.Runtime.Time.TimeScale);
        }

        ui.resume();
        f.RunFor(1.5f);
        Assert.Equal(resumed, f.Runtime.Time.TimeScale, 3);
        // The aim must follow the button as it stands after the pause, including a release made
        // while the game was paused.
        Assert.Equal(!letGo, f.Current!.IsAimed);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData(0.05f)] // the gun is gone before its aim-out could finish
    [InlineData(0.6f)]
    public void Switching_while_aimed_gives_back_the_view_and_the_game_speed(float equipSeconds)
    {
        // The duration is tuned on both guns. At 0.05 s the old gun is put away before its aim-out
        // can end, so the view and speed must be restored some other way than by that tween
        // completing.
        var f = new WeaponFixture(guns: new[] { 2, 1 }, tune: (_, m) => m._equipSway.equipDuration = equipSeconds).Ready();
        f.Hold(ButtonType.Ironsight);
        f.RunFor(1f);
        Assert.Equal(0.5f, f.Runtime.Time.TimeScale, 3);
        // The release and the switch are both set before the next frame, so the aim-out and the
        // change of gun start together.
        f.Release(ButtonType.Ironsight);
        f.Hold(ButtonType.NextWeapon);
        f.Step();
        f.Release(ButtonType.NextWeapon);
        // The single step above must already have started the switch, since otherwise this wait
        // ends at once. The check on Current below would then fail, because gun 0 would still be
        // held.
        Assert.True(f.RunUntil(() => !f.Ammo.isEquipping, 5f));
        f.Step(2);
        Assert.Same(f.Shooter(1), f.Current);
        Assert.Equal(HipFieldOfView, f.MainCamera.FieldOfView, 3);
        Assert.Equal(1f, f.Runtime.Time.TimeScale, 3);
        // The gun that was put away must be able to aim again when it is next drawn, even if its
        // aim-out was cut short.
        Assert.True(f.Shooter(0).ironSightProperties.canTween);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_shot_kicks_the_gun_back_and_up_and_it_returns_to_rest(int gun)
    {
        // Bobbing is off so that the rest position is a fixed point and any offset from it comes
        // from the recoil.
        var f = new WeaponFixture(guns: new[] { gun }, tune: (_, m) => m._weaponBob.enableBobbing = false).Ready();
        var weapon = f.Weapon(0).Transform;
        var record = f.Handler.Weapons[0];
        var recoil = f.Current!.recoilProperties;
        var h = GunCatalog.Handling[gun];
        // Lets the gun settle after being drawn; the check below confirms that it really is at
        // rest before the kick is measured.
        f.RunFor(1f);
        var restRotation = MathUtil.Euler(record.WeaponRotation);
        Assert.True(Vector3.Distance(record.WeaponPosition, weapon.LocalPosition) < 1e-3f);

        f.FireOnce();
        // Kicked this frame; the return has only just begun.
        Assert.InRange(record.WeaponPosition.Z - weapon.LocalPosition.Z, h.RecoilBack * 0.5f, h.RecoilBack * 1.01f);
        Assert.InRange(MathUtil.Angle(restRotation, weapon.LocalRotation), h.RecoilUp * 0.5f, h.RecoilUp * 1.01f);
        // recoilPos is the place the gun is kicked to: the rest position moved back by RecoilBack,
        // not by the partly returned amount seen on the transform.
        Assert.Equal(recoil.recoilPos.Z, record.WeaponPosition.Z - h.RecoilBack, 3);

        f.RunFor(h.RecoilReturn + 0.5f);
        Assert.True(Vector3.Distance(record.WeaponPosition, weapon.LocalPosition) < 1e-3f);
        Assert.True(MathUtil.Angle(restRotation, weapon.LocalRotation) < 0.05f);
    }

    /// <summary>
    /// The recoil must return to wherever the gun was held. Returning to the hip position would
    /// leave the gun off the sights while the button is still down.
    /// </summary>
    [Fact]
    public void A_shot_down_the_sights_recovers_to_the_sights()
    {
        var f = new WeaponFixture(guns: new[] { 3 }).Ready();
        var sight = f.Current!.ironSightProperties;
        f.Hold(ButtonType.Ironsight);
        f.RunFor(1f);
        f.FireOnce();
        f.RunFor(1f);
        Assert.True(Vector3.Distance(sight.tweenPosition, f.Weapon(0).Transform.LocalPosition) < 1e-3f);
    }

    /// <summary>
    /// The reload lasts three times reloadDuration, so 0.75 s gives 3 × 0.75 = 2.25 s. The trigger
    /// is held throughout to prove that no shot gets out before the end.
    /// </summary>
    [Fact]
    public void The_reload_motion_holds_fire_for_three_time_bases_and_brings_the_gun_back()
    {
        var f = new WeaponFixture(guns: new[] { 1 }, tune: (_, m) => { m._weaponBob.enableBobbing = false; m._weaponReload.reloadDuration = 0.75f; }).Ready();
        var weapon = f.Weapon(0).Transform;
        var rest = f.Handler.Weapons[0].WeaponPosition;
        // The count in the hands and the gun's own count are lowered together, so that they agree
        // and the magazine has room for a reload.
        f.Ammo.currentWeaponCurrentAmmo = f.Current!.shooterProperties.currentAmmo = 10;
        f.Hold(ButtonType.Reload);
        f.Step();
        f.Release(ButtonType.Reload);
        Assert.True(f.Ammo.isReloading);
        f.Hold(ButtonType.Shoot);
        double start = f.Runtime.Time.Time;
        float lowest = 0f;
        while (f.Ammo.isReloading && f.Runtime.Time.Time - start < 5)
        {
            f.Step();
            // The magazine already reads 30 while the motion runs, and a shot would lower it. The
            // frame that ends the reload is exempt, because the held trigger may fire in it.
            Assert.True(f.Ammo.currentWeaponCurrentAmmo == 30 || !f.Ammo.isReloading);
            // Keeps the deepest point reached below the rest height; it stays 0 if the gun never
            // drops.
            lowest = MathF.Min(lowest, weapon.LocalPosition.Y - rest.Y);
        }
        Assert.InRange(f.Runtime.Time.Time - start, 2.25 - 0.05, 2.25 + 0.05);
        Assert.True(lowest < -0.05f); // it dropped
        f.Release(ButtonType.Shoot);
        f.RunFor(1f);
        Assert.True(Vector3.Distance(rest, weapon.LocalPosition) < 0.01f);
    }

    public enum Doing { Standing, Walking, Running, Firing, Aiming }

    // The size is the rest size at rest, and rest × scalingFactor × this multiple while moving or firing.
    [Theory]
    [InlineData(Doing.Standing, 0f)]
    [InlineData(Doing.Walking, 1.25f)]
    [InlineData(Doing.Running, 2f)]
    [InlineData(Doing.Firing, 1f)]
    public void The_crosshair_takes_its_size_from_the_rest_size_the_factor_and_what_the_player_does(Doing doing, float multiple)
    {
        var f = new WeaponFixture(guns: new[] { 1 }, hud: true).Ready();
        var crosshair = f.Runtime.Find("Crosshair")!;
        var c = crosshair.GetComponent<CrosshairProceduralKestrin>()!;
        var rect = crosshair.GetComponent<WidgetRect>()!;
        var rest = c.defWidthHeight;
        Assert.Equal(rest, rect.SizeDelta);
        // Standing has no case and so presses nothing, which leaves the crosshair at its rest
        // size.
        switch (doing)
        {
            case Doing.Walking: f.Runtime.Input.KeyDown(Key.W); break;
            case Doing.Running: f.Runtime.Input.KeyDown(Key.W); f.Runtime.Input.KeyDown(Key.LeftShift); break;
            case Doing.Firing: f.Hold(ButtonType.Shoot); break;
        }
        f.RunFor(0.5f);
        // With a rest width of 40 and a factor of 0.9, for example, walking gives 40 × 0.9 × 1.25
        // = 45. Standing skips the factor altogether.
        var expected = doing == Doing.Standing ? rest : rest * c.scalingFactor * multiple;
        Assert.True(Vector2.Distance(expected, rect.SizeDelta) < 0.01f, $"size {rect.SizeDelta}, expected {expected}");
        var bar = crosshair.FindDescendant("Top")!.GetComponent<Image>()!;
        // White and red both have full red, so the green channel is what tells them apart.
        Assert.Equal(doing == Doing.Firing, bar.Color.G < 0.5f); // red while firing, white otherwise
        Assert.Equal(1f, crosshair.GetComponent<CanvasGroup>()!.Alpha);
        if (doing != Doing.Standing)
        {
            // The bars sit on the rectangle's edges: further from the middle while moving, nearer while firing.
            var top = crosshair.FindDescendant("Top")!.GetComponent<WidgetRect>()!.RectInCanvas();
            var centre = rect.RectInCanvas().Center;
            // The bar's outer edge lies half the crosshair's height above its centre, so this ties
            // the drawn bars to the size checked above.
            Assert.Equal(expected.Y / 2f, top.Max.Y - centre.Y, 1);
        }

        f.Runtime.Input.ReleaseAll();
        f.Release(ButtonType.Shoot);
        f.RunFor(1f);
        Assert.True(Vector2.Distance(rest, rect.SizeDelta) < 0.01f);
        Assert.True(bar.Color.G > 0.9f);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// With the size rule tested above, walking is wider than rest only if scalingFactor × 1.25
    /// exceeds 1, and firing is no wider only if the factor is at most 1. The factor therefore has
    /// to lie above 0.8 and up to 1.
    /// </summary>
    [Fact]
    public void The_huds_crosshair_opens_walking_more_running_and_closes_in_firing()
    {
        var f = new WeaponFixture(guns: new[] { 1 }, hud: true).Ready();
        var c = f.Runtime.Find("Crosshair")!.GetComponent<CrosshairProceduralKestrin>()!;
        float idle = c.defWidthHeight.X, walk = c.SizeFor(1.25f).X, run = c.SizeFor(2f).X, fire = c.SizeFor(1f).X;
        Assert.True(idle < walk && walk < run, $"idle {idle}, walk {walk}, run {run}");
        Assert.True(fire <= idle, $"firing {fire}, idle {idle}");
    }

    [Fact]
    public void The_crosshair_hides_while_aiming_and_before_a_gun_is_in_the_hands()
    {
        // Ready is left out on purpose here, so that the first check falls while the gun is still
        // being drawn.
        var f = new WeaponFixture(guns: new[] { 1 }, hud: true);
        var group = f.Runtime.Find("Crosshair")!.GetComponent<CanvasGroup>()!;
        f.RunFor(0.15f);
        Assert.Equal(0f, group.Alpha);
        f.Ready();
        Assert.Equal(1f, group.Alpha);
        f.Hold(ButtonType.Ironsight);
        f.RunFor(0.2f);
        Assert.Equal(0f, group.Alpha);
        f.Release(ButtonType.Ironsight);
        f.RunFor(0.2f);
        Assert.Equal(1f, group.Alpha);
    }
}
