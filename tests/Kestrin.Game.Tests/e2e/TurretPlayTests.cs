using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.EndToEnd;

/// <summary>
/// The dockyard played headless: the player walks into the aisle a ray turret watches, is found and shot at, and
/// shoots back with the mouse and the trigger until the turret is a wreck.
/// </summary>
public sealed class TurretPlayTests
{
    /// <summary>Mouse motion that turns the view's target angles onto a point.</summary>
    private static void AimAt(GameHarness g, Vector3 point)
    {
        var view = KestrinFPSController.Instance!.camController!;
        var d = point - view.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        float perPixel = view.lookSensitivity * 0.1f;
        g.Runtime.Input.AddMouseMotion(new Vector2(MathUtil.DeltaAngle(view.yRot, yaw) / perPixel, -(pitch - view.xRot) / perPixel));
    }

    [Fact]
    public void A_turret_finds_the_player_in_its_aisle_fires_and_is_shot_to_a_wreck()
    {
        var g = new GameHarness();
        g.Run.current_leevl = 6;
        g.Open(GameScenes.Combat);
        g.Step(30);
        var player = KestrinFPSController.Instance!;
        player.Health.Health = player.Health.currentHealth = 100000; // the test is about the turret, not surviving the level
        var turret = g.Runtime.FindComponents<Turret>().Single(t => t.Name == "AisleTurret");
        Assert.Equal(ShootingType.Raycast, turret.ShootingType);
        var wreck = turret.Object;
        var gun = turret.TurretGun!.Owner;

        // Down the aisle from it, in its view once its sweep comes round.
        player.GetComponent<CharacterCapsule>()!.Teleport(turret.Transform.Position + new Vector3(-12f, 0.05f, 0f));
        int before = player.Health.currentHealth;
        bool found = false;
        for (int i = 0; i < 60 * 6 && !(found && player.Health.currentHealth < before); i++)
        {
            g.Step();
            found |= turret.Target == player.Transform;
        }
        Assert.True(found, "the turret never saw the player");
        Assert.True(player.Health.currentHealth < before, "the turret never hit the player");

        // Turn to it and hold the trigger (the gun reloads by itself when empty).
        for (int frame = 0; frame < 60 * 30 && !turret.IsDestroyed; frame++)
        {
            if (frame % 4 == 0) AimAt(g, wreck.Transform.Position + new Vector3(0, TurretTemplate.PivotHeight, 0));
            if (frame == 20) g.Runtime.Input.KeyDown(Key.MouseLeft);
            if (frame % 240 == 239) { g.Runtime.Input.KeyUp(Key.MouseLeft); g.Runtime.Input.KeyTapped(Key.R); }
            if (frame % 240 == 10 && frame > 20) g.Runtime.Input.KeyDown(Key.MouseLeft);
            g.Step();
        }
        g.Runtime.Input.KeyUp(Key.MouseLeft);
        Assert.True(turret.IsDestroyed, $"the turret survived thirty seconds of fire with {turret._turretHealth.Health} health");
        g.Step(30);
        Assert.False(wreck.IsDestroyed);
        Assert.False(gun.ActiveSelf);
        Assert.NotNull(wreck.FindDescendant("Base")!.GetComponent<Collider>());
        Assert.Empty(g.Exceptions);
    }
}
