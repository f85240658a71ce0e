/*
 * Measures how far the same mouse motion turns the view in a combat level and in the sniper scene,
 * with and without zoom. CombatTurn and SniperTurn each open a fresh game with the same stored
 * sensitivity, read the yaw before and after Turn, and return the difference in degrees for the
 * theory to compare.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Kestrin.Tests.Support;
using Xunit;

namespace Kestrin.Tests.Sniper;

/// <summary>One look sensitivity for every mode: a mouse count turns the view as far on the ridge as in a level.</summary>
public sealed class LookSensitivityTests
{
    private const int Frames = 20;
    private static readonly Vector2 PerFrame = new(15f, 0f);

    private static PreferenceStore Prefs(float sen)
    {
        var prefs = PreferenceStore.InMemory();
        // Zero means that no preference is stored, so that case runs on the game's default
        // sensitivity.
        if (sen > 0f) prefs.SetFloat(ProgressKeys.Sensitivity, sen);
        return prefs;
    }

    /// <summary>The same mouse counts, then time for the smoothing to settle.</summary>
    private static void Turn(GameHarness g)
    {
        // 20 frames of 15 counts make 300 counts to the right in each measurement.
        for (int i = 0; i < Frames; i++)
        {
            g.Runtime.Input.AddMouseMotion(PerFrame);
            g.Step();
        }
        g.Step(120);
    }

    private static float CombatTurn(float sen)
    {
        var g = new GameHarness(Prefs(sen), options: new Kestrin.Content.GameOptions { StartLevel = 1 }).Open(GameScenes.Combat);
        g.Step(30);
        var view = g.Runtime.FindComponent<CameraController>()!;
        Assert.True(g.Runtime.Display.CursorLocked);
        float before = view.currentYRot;
        Turn(g);
        Assert.Empty(g.Exceptions);
        return view.currentYRot - before;
    }

    private static (float Unzoomed, float Zoomed, float Fov) SniperTurn(float sen, int step)
    {
        var g = new GameHarness(Prefs(sen)).Open(GameScenes.Sniper);
        g.Step(30);
        var player = g.Object("Player");
        var look = player.GetComponent<FPSController>()!;
        var handle = player.GetComponent<GunHanddle>()!;
        Assert.True(g.Runtime.Display.CursorLocked);
        float before = look.rotationX;
        Turn(g);
        float unzoomed = look.rotationX - before;

        handle.ZoomTo(step);
        // The zoom needs time to settle, or part of the turn would be measured at a wider view.
        g.Step(120);
        // The scope's drift is left out: only the mouse is measured.
        look.Noise = false;
        handle.CurrentGun!.FPSmotor!.noiseX = handle.CurrentGun.FPSmotor.noiseY = 0f;
        before = look.rotationX;
        Turn(g);
        Assert.Empty(g.Exceptions);
        return (unzoomed, look.rotationX - before, handle.CurrentGun.ZoomFOVLists[step]);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.45f, 0)]
    [InlineData(1.8f, 3)]
    public void The_same_mouse_counts_turn_as_far_on_the_ridge_as_in_a_level_and_less_through_the_scope(float sen, int step)
    {
        float combat = CombatTurn(sen);
        var (unzoomed, zoomed, fov) = SniperTurn(sen, step);
        // Guards the comparison below: two views that do not turn at all would also be equal.
        Assert.True(combat > 1f, $"the level's view turned {combat}°");
        Assert.Equal(combat, unzoomed, combat * 0.01f);
        // The turn shrinks with the tangent of half the view angle, measured against a 60° view. A
        // 30° scope, for example, would give 0.268 / 0.577 = 0.46 of the unzoomed turn.
        float expected = unzoomed * MathF.Tan(fov / 2f * MathUtil.Deg2Rad) / MathF.Tan(30f * MathUtil.Deg2Rad);
        Assert.Equal(expected, zoomed, expected * 0.02f);
    }
}
