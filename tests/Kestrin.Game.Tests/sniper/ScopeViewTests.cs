using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Kestrin.Tests.Support;
using Xunit;

namespace Kestrin.Tests.Sniper;

/// <summary>What the sniper player sees: the scope's view, the breath meter, the rifle in hand and the round in flight.</summary>
public sealed class ScopeViewTests
{
    private static (GameHarness G, SceneObject Player, GunHanddle Handle) OnTheRidge()
    {
        var g = new GameHarness().Open(GameScenes.Sniper);
        g.Step(40);
        var player = g.Object("Player");
        return (g, player, player.GetComponent<GunHanddle>()!);
    }

    private static IEnumerable<GuiCommand> Drawn(GameHarness g) => g.Runtime.Gui.Commands;

    private static int SortOrder(GameHarness g, string canvas) => g.Get<Canvas>(canvas).SortOrder;

    [Fact]
    public void Through_the_scope_the_help_panel_and_the_laser_give_way_and_the_controls_stay_over_the_scope()
    {
        var (g, player, handle) = OnTheRidge();
        var beam = player.GetComponentInChildren<LaserPointer>()!.Beam!;
        var dot = player.Transform.Find("LaserDot")!.Owner.GetComponent<MeshRenderer>()!;
        var touch = player.GetComponent<FPSInputControllerMobile>()!;
        var mask = g.Object("ScopeMask");
        bool Help() => Drawn(g).Any(c => c.Kind == GuiCommandKind.Label && c.Text?.StartsWith(HowTo.HelpText) == true);
        bool ScopeInTheGui() => Drawn(g).Any(c => c.Texture == SniperScene.ScopeTexture);
        bool TouchAreas() => Drawn(g).Any(c => c.Texture == touch.touchMove.ImgBG);
        var seen = new List<(bool Help, bool Beam, bool Dot, bool Mask)>();
        void Look() => seen.Add((Help(), beam.Enabled, dot.Enabled, mask.ActiveInHierarchy));

        Look();
        handle.Zoom();
        g.Step(60);
        Look();
        // The scope's picture is a widget on the lowest canvas: the touch controls, the HUD, the menu and pause
        // buttons lie over it, and the touch areas are still drawn.
        Assert.False(ScopeInTheGui());
        Assert.True(TouchAreas());
        Assert.True(SortOrder(g, "SniperScope") < SortOrder(g, "SniperTouchControls"));
        Assert.True(SortOrder(g, "SniperScope") < SortOrder(g, "SniperHUD"));
        foreach (var onTop in new[] { "SniperMenuButton", "SniperPauseButton", "ZoomInButton", "Stats" })
            Assert.True(g.Object(onTop).ActiveInHierarchy, onTop);
        var side = g.Get<WidgetRect>("ScopeMask").ScreenRect();
        Assert.Equal(1.8f * 720f, side.Height, 1f);
        Assert.Equal(new Vector2(640, 360), side.Center);

        handle.Zoom();
        g.Step(60);
        Look();
        Assert.Equal(new[] { (true, true, true, false), (false, false, false, true), (true, true, true, false) }, seen);
        Assert.Empty(g.Exceptions);
    }

    /// <summary>The meter's fill as drawn this frame: its width and colour, or none.</summary>
    private static (float Width, Color Color)? Meter(GameHarness g) =>
        Drawn(g).Where(c => c.Texture == Gun.BreathFill).Select(c => ((float Width, Color Color)?)(c.Rect.Width, c.Color)).FirstOrDefault();

    [Fact]
    public void The_breath_meter_by_the_reticle_drains_while_the_breath_is_held_and_fills_again()
    {
        var (g, player, handle) = OnTheRidge();
        var look = player.GetComponent<FPSController>()!;
        var input = g.Runtime.Input;
        Assert.Null(Meter(g)); // only through the scope
        handle.Zoom();
        g.Step(30);
        float full = Gun.BreathMeterRect(1280, 720).Width;
        Assert.Equal(full, Meter(g)!.Value.Width, 0.5f);
        Assert.Contains(Drawn(g), c => c.Kind == GuiCommandKind.Label && c.Text == "BREATH");

        input.KeyDown(Key.LeftShift);
        g.Step(120); // two seconds of five
        Assert.Equal(full * 3f / 5f, Meter(g)!.Value.Width, full * 0.03f);
        for (int i = 0; i < 240 && !look.outOfBreath; i++) g.Step();
        Assert.True(look.outOfBreath);
        Assert.True((Meter(g)?.Width ?? 0f) < full * 0.02f, "empty");
        input.KeyUp(Key.LeftShift);
        g.Step(150);
        var refilling = Meter(g)!.Value;
        Assert.Equal(full * 2.5f / 5f, refilling.Width, full * 0.03f);
        Assert.True(refilling.Color.R > refilling.Color.G + 0.3f, "red until it is full again");
        g.Step(160);
        Assert.Equal(full, Meter(g)!.Value.Width, 0.5f);
        Assert.False(look.outOfBreath);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Q_switches_between_the_two_rifles_the_model_the_magazine_and_the_name_on_the_hud()
    {
        var (g, player, handle) = OnTheRidge();
        var bolt = g.Object("Rifle");
        var semi = g.Object("SemiAutoRifle");
        var name = g.Get<Text>("GunName");
        var shown = g.Get<CanvasGroup>("GunName");
        Assert.Equal(0f, shown.Alpha); // the rifle the player starts with is not announced
        Assert.True(bolt.ActiveSelf && !semi.ActiveSelf);

        var seen = new List<(string Name, bool Bolt, bool Semi, string Magazine)>();
        for (int i = 0; i < 2; i++)
        {
            g.Runtime.Input.KeyTapped(Key.Q);
            g.Step(3);
            Assert.Equal(1f, shown.Alpha);
            seen.Add((name.Content, bolt.ActiveSelf, semi.ActiveSelf, g.Get<Text>("AmmoText").Content));
            g.Step(180);
            Assert.Equal(0f, shown.Alpha); // shown a moment, then gone
        }
        Assert.Equal(new[] { (SniperScene.SemiAutoRifleName, false, true, "10 / 10"), (SniperScene.BoltRifleName, true, false, "5 / 5") }, seen);

        // The semi-automatic fires and is ready again at once; the bolt-action works its bolt.
        g.Runtime.Input.KeyTapped(Key.Q);
        g.Step(30);
        var gun = handle.CurrentGun!;
        Assert.True(gun.SemiAuto);
        gun.Shoot();
        Assert.Equal((9, 1, 0), (gun.Clip, gun.AmmoIn, gun.gunState));
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_round_is_a_pointed_copper_bullet_with_a_cannelure()
    {
        GameLayers.Define();
        var bullet = SniperScene.BuildBullet();
        var renderers = bullet.GetComponentsInChildren<MeshRenderer>();
        var jacket = renderers.Single(r => r.Mesh!.Name == "BulletJacket");
        Assert.All(renderers, r => Assert.DoesNotContain("Tracer", r.Mesh!.Name));
        var v = jacket.Mesh!.Vertices;
        float Radius(Vector3 p) => MathF.Sqrt(p.X * p.X + p.Y * p.Y);
        float r = v.Max(Radius), front = v.Max(p => p.Z), back = v.Min(p => p.Z);
        Assert.Equal(SniperScene.BulletRadius, r, 1e-4f);
        // Round, not flat; a rifle bullet's length of about three and a half calibres.
        Assert.Equal(v.Max(p => MathF.Abs(p.X)), v.Max(p => MathF.Abs(p.Y)), 1e-4f);
        Assert.InRange((front - back) / (2f * r), 3f, 4.5f);
        // Pointed: at its front it is hardly wider than a pin; the ogive narrows steadily to the tip.
        Assert.True(v.Where(p => p.Z > front - 0.001f).Max(Radius) < 0.2f * r);
        float Widest(float z0, float z1) => v.Where(p => p.Z >= z0 && p.Z <= z1).DefaultIfEmpty().Max(p => Radius(p));
        Assert.True(Widest(front - 0.006f, front - 0.004f) < Widest(front - 0.016f, front - 0.012f));
        // The cannelure: a groove round the bearing surface, behind the ogive and ahead of the boat tail.
        var bearing = v.Where(p => p.Z < front - 0.024f && p.Z > back + 0.008f).ToArray();
        Assert.Contains(bearing, p => Radius(p) > 0.99f * r);
        Assert.Contains(bearing, p => Radius(p) < 0.95f * r && Radius(p) > 0.85f * r);
        // Copper.
        var copper = jacket.Material!.Color;
        Assert.True(copper.R > copper.G && copper.G > copper.B, $"{copper}");
    }
}
