using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.FrontEnd;

/// <summary>The title's soldier: turned by dragging, turning back after a while, and looking at the camera.</summary>
public sealed class MenuCharacterTests
{
    private static (GameHarness Game, MainMenuCharIK Soldier) Title()
    {
        var g = new GameHarness().Open(GameScenes.FrontEnd);
        g.Step(65);
        return (g, g.Get<MainMenuCharIK>("MenuSoldier"));
    }

    private static float Yaw(MainMenuCharIK c) => c.Transform.EulerAngles.Y;

    /// <summary>Presses in the middle of the soldier's drag area and moves <paramref name="dx"/> pixels across; lets go unless told not to.</summary>
    private static void Drag(GameHarness g, float dx, bool release = true)
    {
        var from = g.CentreOf("CharacterDragArea");
        var input = g.Runtime.Input;
        input.SetMousePosition(from);
        input.KeyDown(Key.MouseLeft);
        g.Step();
        input.SetMousePosition(from + new Vector2(dx, 0));
        g.Step();
        if (!release) return;
        input.KeyUp(Key.MouseLeft);
        g.Step();
    }

    private static float Off(MainMenuCharIK c) => MathF.Abs(MathUtil.DeltaAngle(FrontEndScene.SoldierYaw, Yaw(c)));

    [Theory]
    [InlineData(20f)]
    [InlineData(-35f)]
    public void A_drag_turns_him_about_the_up_axis_by_the_motion_times_degrees_per_second_times_pi_over_180(float dx)
    {
        var (g, soldier) = Title();
        Assert.Equal(FrontEndScene.SoldierYaw, Yaw(soldier), 2);
        Drag(g, dx);
        float expected = FrontEndScene.SoldierYaw - dx * soldier.degreesPerSecond * MathF.PI / 180f;
        Assert.Equal(0f, MathUtil.DeltaAngle(expected, Yaw(soldier)), 2);
        Assert.Equal(Yaw(soldier), soldier.mainRotationDelta, 2);
    }

    [Fact]
    public void Let_go_he_turns_back_to_rest_starting_two_seconds_later_over_a_second()
    {
        var (g, soldier) = Title();
        Drag(g, 40f);
        float turned = Off(soldier);
        Assert.True(turned > 50f);
        g.Step(115); // 1.9 s after letting go
        Assert.Equal(turned, Off(soldier), 2);
        Assert.True(soldier.canRotate);

        g.Step(20); // 2.25 s: on the way back, and no drag takes him while he goes
        Assert.InRange(Off(soldier), 0.5f, turned - 1f);
        Assert.False(soldier.canRotate);

        g.Step(50); // 3.1 s
        Assert.Equal(0f, Off(soldier), 2);
        Assert.True(soldier.canRotate);
        Assert.Equal(FrontEndScene.SoldierYaw, soldier.mainRotationDelta, 1);
    }

    [Fact]
    public void Pressing_him_again_within_the_two_seconds_calls_the_turn_back_off()
    {
        var (g, soldier) = Title();
        Drag(g, 40f);
        float turned = Off(soldier);
        g.Step(60);
        Drag(g, 0f, release: false); // pressed again and held
        g.Step(150);
        Assert.Equal(turned, Off(soldier), 2);

        g.Runtime.Input.KeyUp(Key.MouseLeft);
        g.Step(185);
        Assert.Equal(0f, Off(soldier), 2);
    }

    [Theory]
    [InlineData(-19f, 1f)]   // about 30° from rest: full look
    [InlineData(-45f, 0.25f)] // about 70° one way
    [InlineData(45f, 0.25f)]  // about 70° the other way
    public void Turned_sixty_degrees_or_more_from_rest_his_look_weight_falls_toward_a_quarter_by_0_025_a_pass(float dx, float target)
    {
        var (g, soldier) = Title();
        Assert.Equal(1f, soldier.LookatWeight, 3); // risen to full while the title faded in
        Drag(g, dx, release: false);
        float before = soldier.LookatWeight;
        g.Step();
        if (target < 1f) Assert.Equal(before - MainMenuCharIK.LookWeightStep, soldier.LookatWeight, 4);
        g.Step(40);
        Assert.Equal(target, soldier.LookatWeight, 4);
    }
}
