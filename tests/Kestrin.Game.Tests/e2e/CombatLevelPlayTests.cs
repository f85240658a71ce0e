using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.EndToEnd;

/// <summary>
/// Plays the real combat scene headless: from the menu into level 1, then a scripted player who walks up to each
/// enemy (by placing itself where the enemy is in plain view), turns to it with the mouse and holds the trigger,
/// until the level is won; and a player who stands in the open until the soldiers kill it.
/// </summary>
public sealed class CombatLevelPlayTests
{
    private static GameHarness FromMenuIntoLevel1(PreferenceStore prefs)
    {
        var g = new GameHarness(prefs).Open(GameScenes.Menu);
        g.Click("Level1");
        g.Step(60);
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.Equal(1, main_menuController.current_leevl);
        return g;
    }

    private static List<ShooterAIStateManager> LivingEnemies(GameHarness g) =>
        g.Runtime.FindComponents<ShooterAIStateManager>().Where(s => s._AIType == AIType.Enemy && !s.IsDead).ToList();

    /// <summary>A spot a few metres from the soldier, on open ground, with a clear view of its chest.</summary>
    private static Vector3? VantageFor(GameHarness g, ShooterAIStateManager soldier)
    {
        var target = soldier.Transform.Position + new Vector3(0, 1.3f, 0);
        for (int ring = 0; ring < 3; ring++)
        {
            float distance = 5f + ring * 2f;
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                var probe = soldier.Transform.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance;
                if (!g.Runtime.Navigation.SamplePosition(probe, out var ground, 1f)) continue;
                var feet = ground.Position + new Vector3(0, 0.05f, 0);
                var eye = feet + new Vector3(0, PlayerTemplate.EyeHeight, 0);
                if (g.Runtime.Physics.CheckCapsule(feet + new Vector3(0, 0.45f, 0), feet + new Vector3(0, 1.6f, 0), 0.4f, ~(1 << GameLayers.Player))) continue;
                int mask = ~((1 << GameLayers.Player) | (1 << GameLayers.Weapon));
                if (g.Runtime.Physics.Raycast(eye, Vector3.Normalize(target - eye), out var hit, Vector3.Distance(eye, target) + 1f, mask)
                    && hit.Object?.GetComponentInParent<ShooterAIStateManager>() == soldier)
                    return feet;
            }
        }
        return null;
    }

    /// <summary>Mouse motion that turns the view's target angles onto a point.</summary>
    private static void AimAt(GameHarness g, Vector3 point)
    {
        var view = KestrinFPSController.Instance!.camController!;
        var d = point - view.Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        float perPixel = view.lookSensitivity * 0.1f; // the mouse axes' scale times the look sensitivity at the default "sen"
        float dYaw = MathUtil.DeltaAngle(view.yRot, yaw);
        float dPitch = pitch - view.xRot;
        g.Runtime.Input.AddMouseMotion(new Vector2(dYaw / perPixel, -dPitch / perPixel));
    }

    [Fact]
    public void Shooting_the_soldiers_of_level_1_wins_it_pays_and_unlocks_level_2()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("coins", 3);
        var g = FromMenuIntoLevel1(prefs);
        var player = KestrinFPSController.Instance!;
        player.Health.Health = player.Health.currentHealth = 100000; // the test is about winning, not surviving
        var capsule = player.GetComponent<CharacterCapsule>()!;
        Assert.True(g.Runtime.Display.CursorLocked);

        var win = Uicontrols.Instance!.winpanel!;
        for (int round = 0; round < 12 && !win.ActiveSelf && prefs.GetInt("level2") == 0; round++)
        {
            var enemy = LivingEnemies(g).OrderBy(e => Vector3.Distance(e.Transform.Position, player.Transform.Position)).FirstOrDefault();
            if (enemy == null) break;
            var spot = VantageFor(g, enemy);
            Assert.True(spot.HasValue, $"no clear view of {enemy.Name}");
            capsule.Teleport(spot!.Value);
            g.Step(2);
            for (int frame = 0; frame < 60 * 8 && !enemy.IsDead; frame++)
            {
                if (frame % 4 == 0) AimAt(g, enemy.Transform.Position + new Vector3(0, 1.25f, 0));
                if (frame == 20) g.Runtime.Input.KeyDown(Key.MouseLeft);
                g.Step();
            }
            g.Runtime.Input.KeyUp(Key.MouseLeft);
            g.Step(5);
            Assert.True(enemy.IsDead, $"{enemy.Name} survived eight seconds of fire");
        }

        Assert.Equal(28, prefs.GetInt("coins"));
        Assert.Equal(1, prefs.GetInt("level2"));
        g.Step(150);
        Assert.True(win.ActiveSelf);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Standing_in_the_open_the_player_dies_sees_game_over_and_restarts()
    {
        var g = FromMenuIntoLevel1(PreferenceStore.InMemory());
        var player = KestrinFPSController.Instance!;
        var capsule = player.GetComponent<CharacterCapsule>()!;
        // Out in the open among the soldiers, doing nothing.
        var enemy = LivingEnemies(g).First();
        capsule.Teleport(VantageFor(g, enemy)!.Value);
        for (int i = 0; i < 60 * 90 && !player.IsDead; i++)
        {
            if (i % 60 == 0 && !LivingEnemies(g).Any(e => e.IsActiveAndEnabled)) break;
            g.Step();
        }
        Assert.True(player.IsDead, $"still alive with {player.Health.currentHealth} health");
        g.Step(60);
        Assert.True(GameOver.Instance!.isGameOver);
        Assert.True(g.Object("GameOver").ActiveSelf);
        g.Step(60 * 4);
        Assert.True(g.Object("RestartText").ActiveSelf);

        g.Runtime.Input.KeyTapped(Key.Space);
        g.Step(3);
        Assert.NotSame(player, KestrinFPSController.Instance);
        Assert.False(KestrinFPSController.Instance!.IsDead);
        Assert.Equal(1, main_menuController.current_leevl);
        Assert.Empty(g.Exceptions);
    }
}
