using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Tests.Player;

/// <summary>The player on the gamepad: the stick's run and the right stick's turn.</summary>
public sealed class GamepadPlayerTests
{
    [Fact]
    public void A_click_of_the_left_stick_runs_until_the_stick_comes_back()
    {
        var p = new PlayerFixture();
        p.Input.SetGamepadConnected(true);
        p.Input.SetGamepadAxis(PadAxis.LeftY, 1f);
        p.Step(20);
        Assert.Equal(PlayerStates.Walking, p.State);
        p.Input.SetGamepadButton(PadButton.LeftStick, true);
        p.Step();
        p.Input.SetGamepadButton(PadButton.LeftStick, false);
        p.Step(30);
        Assert.Equal(PlayerStates.Running, p.State); // the click let go, still running
        p.Input.SetGamepadAxis(PadAxis.LeftY, 0f);
        p.Step(5);
        p.Input.SetGamepadAxis(PadAxis.LeftY, 1f);
        p.Step(20);
        Assert.Equal(PlayerStates.Walking, p.State); // the stick came back: walking again
        Assert.Empty(p.Exceptions);
    }

    [Fact]
    public void The_right_stick_aims_finely_near_the_middle_and_swings_round_when_held_over()
    {
        var look = new StickLook();
        float Degrees(Vector2 stick, float seconds)
        {
            var fresh = new StickLook();
            float sum = 0f;
            for (float t = 0f; t < seconds - 1e-4f; t += 1f / 60f) sum += fresh.Turn(stick, 1f / 60f).X;
            return sum;
        }
        float half = Degrees(new Vector2(0.5f, 0f), 1f);
        Assert.Equal(look.YawSpeed / 4f, half, 0.5f);       // half a push: a quarter of the speed, and no boost
        float full = Degrees(new Vector2(1f, 0f), 1f);
        Assert.True(full > look.YawSpeed * 1.3f, $"{full}"); // held right over, the turn speeds up
        Assert.True(full < look.YawSpeed * look.BoostMultiplier);
        Assert.Equal(Vector2.Zero, look.Turn(Vector2.Zero, 1f / 60f));
        Assert.True(look.Turn(new Vector2(0f, 1f), 1f / 60f).Y > 0f); // up is up
    }
}
