using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class CharacterMotorTests
{
    // A tap leaves at 5.657 m/s against twice the gravity (20): 0.8 m. Held, the extra lift (one gravity) runs for
    // extraHeight / 5.657 s after the start: 1.2 m by then at 2.83 m/s, which 20 m/s² turn into 0.2 m more.
    [Theory]
    [InlineData(2, 0.8f)]
    [InlineData(90, 1.4f)]
    public void A_held_jump_climbs_higher_than_a_tap(int heldFrames, float apex)
    {
        var f = new RifleFixture();
        var motor = f.Player.GetComponent<CharacterMotor>()!;
        Assert.True(motor.IsGrounded());
        float start = f.Player.Transform.Position.Y, top = start;
        var input = f.World.Input();
        input.KeyDown(Key.Space);
        for (int i = 0; i < 90; i++)
        {
            if (i == heldFrames) input.KeyUp(Key.Space);
            f.World.Step(1);
            top = MathF.Max(top, f.Player.Transform.Position.Y);
        }
        Assert.Equal(apex, top - start, 0.12f);
        Assert.True(motor.IsGrounded() && !motor.IsJumping(), "landed again");
        Assert.InRange(f.Player.Transform.Position.Y - start, -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(40f, false)]
    [InlineData(55f, true)]
    [InlineData(65f, true)]
    public void Ground_steeper_than_the_slope_limit_slides_the_player_downhill(float degrees, bool slides)
    {
        var f = new RifleFixture();
        var motor = f.Player.GetComponent<CharacterMotor>()!;
        // A long ramp rising towards +Z, its top face through the origin.
        var ramp = new SceneObject("Ramp");
        ramp.AddComponent<BoxCollider>(c => { c.Size = new Vector3(20f, 1f, 200f); c.Center = new Vector3(0f, -0.5f, 0f); });
        f.World.Runtime.Add(ramp, new Vector3(50f, 0f, 0f), MathUtil.Euler(-degrees, 0f, 0f));
        // Twenty metres up it (well above the floor the ramp goes into).
        f.Player.Transform.Position = new Vector3(50f, 20f * MathF.Tan(degrees * MathUtil.Deg2Rad) + 1.5f, 20f);
        motor.SetVelocity(Vector3.Zero);
        f.World.RunFor(0.3f);
        var before = f.Player.Transform.Position;
        bool sawSliding = false;
        for (int i = 0; i < 30; i++) { f.World.Step(1); sawSliding |= motor.IsSliding(); }
        var moved = f.Player.Transform.Position - before;
        Assert.Equal(slides, sawSliding);
        if (slides)
        {
            // Straight downhill (towards -Z and down), faster than walking, not sideways.
            Assert.True(moved.Z < -1.5f && moved.Y < -1.5f && moved.Length() / 0.5f > motor.maxForwardSpeed, $"moved {moved}");
            Assert.InRange(moved.X, -0.2f, 0.2f);
        }
        else Assert.True(moved.Length() < 0.05f, $"crept {moved}");
    }
}
