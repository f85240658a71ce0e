/*
 * Builds a small SoldierArena with a minimap of its own and checks its icons, its zoom and its
 * turning. The Arena helper takes the icon rules and an optional Populate, which puts two enemies,
 * a companion and an ammo box around the player before the map exists. Icon tests pass rules from
 * RuleFor and look at the children of each owner, since an icon hangs on the thing it marks. Zoom
 * and turning tests pass no rules and read only the map's camera. Nothing moves by itself: time
 * passes through Step, RunFor or Run.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Soldiers;

namespace Kestrin.Tests.Hud;

/// <summary>The minimap: which things get icons and in what colour, icons going with their owners, zoom steps and bounds, and the map turning with the player.</summary>
public sealed class MinimapTests
{
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Yellow = new(1, 1, 0), Blue = new(0, 0, 1);

    private static (SoldierArena Arena, gc_Minimap Map) Arena(List<MinimapIcon> rules, Action<SoldierArena>? populate = null)
    {
        var a = new SoldierArena(playerAt: Vector3.Zero);
        // Runs before the map is created, so the map finds these things already there when it
        // starts.
        populate?.Invoke(a);
        var hud = a.Runtime.CreateObject("HUD");
        // The camera is built before the map component, which the tests expect to have it in
        // MinimapCamera after two steps.
        WorldHud.BuildMinimapCamera(hud);
        var map = a.Runtime.CreateObject("Minimap").AddComponent<gc_Minimap>(m =>
        {
            m.minimapIconPrefab = WorldTemplates.MinimapIconTemplate;
            m.MinimapIcons = rules;
        });
        a.Step(2);
        return (a, map);
    }

    private static Color IconColour(SceneObject icon) => icon.GetComponentInChildren<MeshRenderer>()!.Material!.Color;

    private static void Populate(SoldierArena a)
    {
        a.Spawn(AIType.Enemy, new Vector3(6, 0, 6), name: "EnemyA");
        a.Spawn(AIType.Enemy, new Vector3(-6, 0, 6), name: "EnemyB");
        a.Spawn(AIType.Companion, new Vector3(2, 0, -3), name: "Friend");
        a.Runtime.Add(WorldTemplates.BuildAmmoBox("Ammo"), new Vector3(3, 0, 0));
    }

    /// <summary>
    /// Repeating a rule must not add icons: "enemy,enemy" still gives each enemy one, and a pickup
    /// named three times also gets one.
    /// </summary>
    public static TheoryData<string, int, int, int> Rules() => new()
    {
        // rules, then how many icons the enemies, the companion and the pickup get
        { "enemy", 1, 0, 0 },
        { "companion", 0, 1, 0 },
        { "pickup", 0, 0, 1 },
        { "enemy,companion,pickup", 1, 1, 1 },
        { "enemy,enemy", 1, 0, 0 },
        { "pickup,pickup,enemy,pickup", 1, 0, 1 },
    };

    /// <summary>
    /// The index makes two enemy rules differ. In "enemy,enemy" the first is red at scale 1.5 and
    /// the second blue at 2.5, so the colour shows which was applied. Any name other than the first
    /// two falls through to the pickup rule.
    /// </summary>
    private static MinimapIcon RuleFor(string name, int index) => name switch
    {
        "enemy" => new MinimapIcon { Tag = MinimapIcon.EnemyTag, minimapIconColor = index == 0 ? Red : Blue, iconScale = 1.5f + index },
        "companion" => new MinimapIcon { Tag = MinimapIcon.CompanionTag, minimapIconColor = Green, iconScale = 1.5f },
        _ => new MinimapIcon { Tag = GameTags.Pickup, minimapIconColor = Yellow, iconScale = 0.8f },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_thing_a_rule_names_gets_one_icon_above_it_in_the_rules_colour(string rules, int perEnemy, int perCompanion, int perPickup)
    {
        var list = rules.Split(',').Select((r, i) => RuleFor(r, i)).ToList();
        var (a, map) = Arena(list, Populate);
        // Single also guards the set-up, failing if the owner is missing or its name is used
        // twice.
        int Icons(string owner) => a.Runtime.AllObjects().Single(o => o.Name == owner).Transform.Children.Count(c => c.Owner.Name == gc_Minimap.IconName);
        Assert.Equal(perEnemy, Icons("EnemyA"));
        Assert.Equal(perEnemy, Icons("EnemyB"));
        Assert.Equal(perCompanion, Icons("Friend"));
        Assert.Equal(perPickup, Icons("Ammo"));
        // There are two enemies, so all three rules together give 2 * 1 + 1 + 1 = 4 icons. The
        // total would also show an icon hung on something not counted above.
        Assert.Equal(2 * perEnemy + perCompanion + perPickup, map.AllIcons.Count);
        foreach (var icon in map.AllIcons)
        {
            Assert.Equal(new Vector3(0, 2, 0), icon.Transform.LocalPosition);
            Assert.Equal(GameLayers.Minimap, icon.Layer);
            var owner = icon.Transform.Parent!.Owner;
            var expected = owner.Name switch
            {
                "Friend" => Green,
                "Ammo" => Yellow,
                // Soldiers take the look of the last rule of their kind.
                _ => list.Last(r => r.Tag == MinimapIcon.EnemyTag).minimapIconColor,
            };
            Assert.Equal(expected, IconColour(icon));
        }
        // The main camera never sees them; the map's camera does.
        Assert.False(Camera.Main(a.Runtime)!.SeesLayer(GameLayers.Minimap));
        Assert.True(map.MinimapCamera!.SeesLayer(GameLayers.Minimap));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_soldiers_death_takes_its_icon_off_the_map_a_later_arrival_gets_one()
    {
        var (a, map) = Arena([RuleFor("enemy", 0), RuleFor("pickup", 0)], Populate);
        var enemy = a.Runtime.AllObjects().Single(o => o.Name == "EnemyA").GetComponent<ShooterAIStateManager>()!;
        // Fetched while the enemy lives, since afterwards the map no longer returns it.
        var icon = map.IconOf(enemy.Object)!;
        enemy.Die();
        a.Step(2);
        Assert.True(icon.IsDestroyed);
        Assert.DoesNotContain(icon, map.AllIcons);
        Assert.Null(map.IconOf(enemy.Object));
        // An icon the map did not make is ignored.
        map.RemoveMinimapIcon(new SceneObject("Stranger"));
        var late = a.Runtime.Add(WorldTemplates.BuildHealthKit("LateKit"), new Vector3(-3, 0, 0));
        // Attached twice on purpose: the second call must find the icon already there and add
        // none.
        map.AttachMinimapIconManually(late.Transform);
        map.AttachMinimapIconManually(late.Transform);
        Assert.Single(late.Transform.Children, c => c.Owner.Name == gc_Minimap.IconName);
        Assert.Empty(a.Exceptions);
    }

    /// <summary>
    /// A step changes the size by 2 within bounds of 8 and 20. From 10 it goes to 12 or 8, from 19
    /// it is cut off at 20, and at either bound a step outward leaves it where it is.
    /// </summary>
    [Theory]
    [InlineData(20f, true, 20f, 20f)]
    [InlineData(8f, false, 8f, 8f)]
    [InlineData(10f, true, 11.9f, 12f)]
    [InlineData(10f, false, 8f, 8.1f)]
    [InlineData(19f, true, 19.9f, 20f)]
    public void A_zoom_step_eases_by_its_amount_over_two_seconds_within_the_bounds(float from, bool zoomOut, float low, float high)
    {
        var (a, map) = Arena([]);
        var camera = map.MinimapCamera!;
        camera.OrthographicSize = from;
        map.Zoom(zoomOut);
        a.RunFor(1f);
        // Halfway through, the size must lie between the start and the target, so an ease that
        // overshoots or first moves the wrong way is caught. The exact curve is left open.
        float half = camera.OrthographicSize;
        Assert.InRange(half, Math.Min(from, low) - 0.01f, Math.Max(from, high) + 0.01f);
        // Brings the total to 2.5 seconds, past the two the ease takes.
        a.RunFor(1.5f);
        Assert.InRange(camera.OrthographicSize, low, high);
        Assert.InRange(camera.OrthographicSize, map.minZoom, map.maxZoom);
    }

    [Fact]
    public void A_held_zoom_key_steps_once_and_the_map_camera_turns_with_the_player_each_frame()
    {
        var (a, map) = Arena([]);
        var camera = map.MinimapCamera!;
        camera.OrthographicSize = 10f;
        a.Runtime.Input.KeyDown(Key.KeypadMinus);
        // Four seconds would be time for two whole eases. A key that repeated would take the size
        // from 10 towards 14, so ending near 12 proves a single step.
        a.RunFor(4f);
        a.Runtime.Input.KeyUp(Key.KeypadMinus);
        Assert.InRange(camera.OrthographicSize, 11.9f, 12f);

        // Frames shorter than the physics step: some have no step at all. The map still turns in every one.
        var eye = Camera.Main(a.Runtime)!.Transform;
        float startYaw = eye.EulerAngles.Y;
        for (int i = 0; i < 90; i++)
        {
            a.Runtime.Input.AddMouseMotion(new Vector2(9f, 0));
            a.Runtime.Run(1, 1f / 144f);
            // Brings the difference into the range -180 to 180 before taking its size. With the
            // map at 1° and the view at 359°, -358 + 540 = 182, and less 180 that is 2° and not
            // 358°.
            float diff = MathF.Abs(((camera.Transform.EulerAngles.Y - eye.EulerAngles.Y) % 360f + 540f) % 360f - 180f);
            Assert.True(diff < 0.5f, $"frame {i}: the map is {diff:0.00}° behind the view");
            // Only X and Z are compared, because the camera must stay right over the player while
            // hanging well above him; the height is checked after the loop.
            var flat = new Vector2(camera.Transform.Position.X - eye.Position.X, camera.Transform.Position.Z - eye.Position.Z);
            Assert.True(flat.Length() < 1e-3f);
        }
        // Without this the loop would pass just as well if the mouse had no effect and neither
        // camera ever turned.
        Assert.True(MathF.Abs(eye.EulerAngles.Y - startYaw) > 10f, "the player did not turn");
        Assert.True(camera.Transform.Position.Y > eye.Position.Y + 10f);
        Assert.Empty(a.Exceptions);
    }
}
