/*
 * Checks the HUD's marks round the crosshair and its screen-edge flashes after the player is hit.
 * WithHud puts the combat HUD into a player's runtime, ShotFrom places an attacker and deals the
 * damage, and the tests then read the indicator's angles, strengths and edge values. Angles are in
 * degrees relative to the player's view: 0 is ahead, 90 right, -90 left and 180 behind. Damage is
 * given directly through BulletHits, so no soldier has to aim or fire.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Player;

/// <summary>Where a hit on the player came from, as the HUD shows it round the crosshair and on the screen edges.</summary>
public sealed class HitDirectionTests
{
    /// <summary>
    /// The HUD is added and stepped before the indicator is looked up, and the caller gets it
    /// before any hit has landed.
    /// </summary>
    private static (PlayerFixture F, HitDirectionIndicator Hud) WithHud(float yaw = 0f)
    {
        var f = new PlayerFixture(yaw: yaw);
        f.Runtime.Add(CombatHud.Build(f.Runtime));
        f.Step(2);
        return (f, f.Runtime.FindComponent<HitDirectionIndicator>()!);
    }

    /// <summary>A soldier standing at <paramref name="at"/> (relative to the player) shoots the player.</summary>
    private static SceneObject ShotFrom(PlayerFixture f, Vector3 at)
    {
        // The offset is added along the world's axes and does not turn with the player, so with a
        // yaw of 90 an attacker at +Z stands to his left.
        var shooter = new SceneObject("Shooter") { Tag = GameTags.ShooterAI };
        shooter.Transform.LocalPosition = f.Position + at;
        f.Runtime.Add(shooter);
        var point = f.Position + new Vector3(0, 1.2f, 0);
        // The shot runs from the shooter's position to a point 1.2 above the player's, normalised
        // to give a direction only.
        BulletHits.GiveDamage(f.Player, new DamageHit(5, shooter, shooter, DamageSource.SoldierShot, point, Vector3.Normalize(point - shooter.Transform.Position)));
        f.Step();
        return shooter;
    }

    /// <summary>
    /// The difference is folded into -180 to 180 before its size is taken, so angles either side of
    /// the wrap count as close: 179 and -179 differ by 358, which folds to -2 and gives 2.
    /// </summary>
    private static float Off(float a, float b) => MathF.Abs(MathF.IEEERemainder(a - b, 360f));

    [Theory]
    [InlineData(0f, 0f, 20f, 0f)]      // ahead
    [InlineData(0f, 20f, 0f, 90f)]     // to the right
    [InlineData(0f, -20f, 0f, -90f)]   // to the left
    [InlineData(0f, 0f, -20f, 180f)]   // behind
    [InlineData(90f, 0f, 20f, -90f)]   // ahead of the yard is to the left of a player turned right
    public void A_hit_marks_the_way_to_the_attacker_round_the_crosshair(float yaw, float x, float z, float expected)
    {
        var (f, hud) = WithHud(yaw);
        Assert.Empty(hud.Showing());
        ShotFrom(f, new Vector3(x, 0, z));
        var (angle, strength) = Assert.Single(hud.Showing());
        Assert.True(Off(angle, expected) < 2f, $"the mark points at {angle}°, not {expected}°");
        Assert.True(strength > 0.9f);
        Assert.True(hud.markers[0].Object.ActiveSelf);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void The_edge_towards_the_attacker_flashes_briefly()
    {
        var (f, hud) = WithHud();
        ShotFrom(f, new Vector3(20, 0, 0));
        var flash = hud.EdgeFlash;
        Assert.True(flash.Right > 0.5f, $"right edge {flash.Right}");
        Assert.True(flash.Left < 0.05f && flash.Top < 0.05f && flash.Bottom < 0.05f, $"other edges {flash}");
        f.RunFor(1f);
        // The flash must reach exactly zero within the second, not merely fade low.
        Assert.Equal(0f, hud.EdgeFlash.Right);
    }

    [Fact]
    public void The_mark_follows_the_view_as_it_turns_and_goes_after_a_while()
    {
        var (f, hud) = WithHud();
        ShotFrom(f, new Vector3(20, 0, 0));
        // The attacker at +X was marked at 90, so turning the view by 90 should bring the mark to
        // 0. The wider tolerance of 5 degrees is for a view that has had half a second to turn.
        f.Camera.yRot += 90f; // turn to face the shooter
        f.RunFor(0.5f);
        var (angle, _) = Assert.Single(hud.Showing());
        Assert.True(Off(angle, 0f) < 5f, $"after turning to the shooter the mark points at {angle}°");
        f.RunFor(2f);
        Assert.Empty(hud.Showing());
        Assert.False(hud.markers[0].Object.ActiveSelf);
    }

    [Fact]
    public void Hits_from_two_attackers_mark_both_and_a_second_hit_from_one_renews_its_own_mark()
    {
        var (f, hud) = WithHud();
        var right = ShotFrom(f, new Vector3(20, 0, 0));
        ShotFrom(f, new Vector3(-20, 0, 0));
        Assert.Equal(2, hud.Showing().Count());
        var point = f.Position + Vector3.UnitY;
        // The second hit is dealt by hand because ShotFrom would make a new shooter, and so
        // another attacker. Reusing the first object must leave two marks, not three.
        BulletHits.GiveDamage(f.Player, new DamageHit(5, right, right, DamageSource.SoldierShot, point, -Vector3.UnitX));
        f.Step();
        Assert.Equal(2, hud.Showing().Count());
    }

    [Fact]
    public void A_hit_with_no_attacker_left_is_marked_back_along_its_way()
    {
        var (f, hud) = WithHud();
        var point = f.Position + Vector3.UnitY;
        // Travelling towards +Z: it came from behind.
        BulletHits.GiveDamage(f.Player, new DamageHit(5, null, null, DamageSource.SoldierShot, point, Vector3.UnitZ));
        f.Step();
        var (angle, _) = Assert.Single(hud.Showing());
        // The player faces +Z and the shot also travels towards +Z, so its reverse points directly
        // behind him, at 180.
        Assert.True(Off(angle, 180f) < 2f, $"{angle}°");
    }
}
