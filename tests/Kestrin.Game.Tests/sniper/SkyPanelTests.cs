/*
 * Drives the sky-picking GUI panel in a headless world and checks what it draws and what it
 * changes. The nested Panel fixture puts a dome and a panel object into the world and steps once,
 * so that a first GUI pass exists. Each test then clicks in panel coordinates on a 1280 by 720
 * display and reads back the Gui fields, the dome's material and the drawn commands.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class SkyPanelTests
{
    private sealed class Panel
    {
        public Panel(int count)
        {
            World = new SniperWorld();
            Mats = Enumerable.Range(0, count).Select(i => new Material("Sky" + i, Color.White)).ToArray();
            var dome = new SceneObject("Dome");
            Dome = dome.AddComponent<MeshRenderer>();
            var o = new SceneObject("SkyPanel");
            Gui = o.AddComponent<Gui>(g => { g.mats = Mats; g.models = new[] { dome }; });
            World.Runtime.Add(dome, default);
            World.Runtime.Add(o, default);
            World.Step();
        }

        public SniperWorld World { get; }
        public Material[] Mats { get; }
        public MeshRenderer Dome { get; }
        public Gui Gui { get; }

        public IReadOnlyList<GuiCommand> Commands => World.Runtime.Gui.Commands;

        // Clicks at a point given from the top-left, as the panel lays itself out.
        public void Click(float x, float y)
        {
            var input = World.Runtime.Input;
            // The panel counts y down from the top and the mouse counts it up from the bottom, so
            // y 20 becomes 700.
            input.SetMousePosition(new Vector2(x, World.Runtime.Display.Height - y));
            input.KeyDown(Key.MouseLeft);
            World.Step();
            input.KeyUp(Key.MouseLeft);
            World.Step();
        }
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(2, true, 0)]
    [InlineData(0, false, 2)]
    [InlineData(1, false, 0)]
    public void Prev_and_next_wrap_around_and_dress_the_models(int from, bool next, int expected)
    {
        var p = new Panel(3);
        p.Gui.currentSky = from;
        // With three skies, next from 2 wraps to 0 and prev from 0 wraps to 2.
        p.Click(next ? 1280 - 30 : 30, 20);
        Assert.Equal(expected, p.Gui.currentSky);
        Assert.Same(p.Mats[expected], p.Dome.Material);
        // The caption catches up on the next pass.
        p.World.Step();
        Assert.Contains(p.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == "Skysphere : Sky" + expected);
    }

    [Fact]
    public void The_toggle_swaps_the_arrows_for_two_columns_of_material_buttons()
    {
        var p = new Panel(5);
        p.Click(640, 720 - 15);
        Assert.True(p.Gui.toggle);
        var buttons = p.Commands.Where(c => c.Kind == GuiCommandKind.Button && c.Text!.StartsWith("Sky")).ToList();
        // Five materials split into 5 / 2 = 2 on the left and the other three on the right, in
        // rows 30 pixels apart.
        Assert.Equal(
            new[] { (10f, 10f), (10f, 40f), (1160f, 10f), (1160f, 40f), (1160f, 70f) },
            buttons.Select(b => (b.Rect.X, b.Rect.Y)));
        Assert.All(buttons, b => Assert.Equal(new Color(1f, 0.75f, 0.5f), b.Color));
        Assert.DoesNotContain(p.Commands, c => c.Text == "Prev" || c.Text == "Next");

        // (1170, 75) falls inside the button at (1160, 70), the last of the five, hence index 4.
        p.Click(1170, 75);
        Assert.Equal(4, p.Gui.currentSky);
        Assert.Same(p.Mats[4], p.Dome.Material);

        p.Click(640, 720 - 15);
        Assert.False(p.Gui.toggle);
        Assert.Contains(p.Commands, c => c.Text == "Prev");
    }

    [Fact]
    public void No_materials_draw_nothing_and_break_nothing()
    {
        var p = new Panel(0);
        p.Click(30, 20);
        Assert.Empty(p.Commands);
        Assert.Empty(p.World.Exceptions);
    }
}
