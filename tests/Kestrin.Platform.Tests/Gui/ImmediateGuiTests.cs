/*
 * Runs a component's OnGui through whole frames and checks how a button answers the mouse. Frame
 * writes the pointer and key changes into the runtime's input before it steps, so the GUI pass of
 * that step sees them, and Menu keeps the outcome for the tests to read. Input positions count up
 * from the bottom and GUI rectangles down from the top, hence the 720 - y.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Gui;

public class ImmediateGuiTests
{
    private sealed class Menu : Component
    {
        public int Clicks;
        public bool Hot;
        // Top-left origin, Y down: 100..300 across, 50..100 down from the top.
        protected internal override void OnGui(ImmediateGui gui)
        {
            gui.Label(new Rect(0, 0, 100, 20), "title");
            if (gui.Button(new Rect(100, 50, 200, 50), "Play")) Clicks++;
            // Button has just recorded its command, so it is the last one; another control drawn
            // in between would be read instead.
            Hot = gui.Commands[^1].Hot;
        }
    }

    private static void Frame(SceneRuntime rt, float x, float yUp, Key? down = null, Key? up = null)
    {
        rt.Input.SetMousePosition(new Vector2(x, yUp));
        if (down is { } d) rt.Input.KeyDown(d);
        if (up is { } u) rt.Input.KeyUp(u);
        rt.Step(Fixture.Dt);
    }

    [Theory]
    [InlineData(150, 720 - 75, 150, 720 - 75, 1)]  // inside (screen Y up = 720 - top-left Y)
    [InlineData(150, 75, 150, 75, 0)]              // the same numbers read bottom-up are outside
    [InlineData(150, 720 - 75, 500, 720 - 75, 0)]  // released outside
    [InlineData(500, 720 - 75, 150, 720 - 75, 0)]  // pressed outside
    public void A_gui_button_clicks_when_pressed_and_released_inside_it(float px, float py, float rx, float ry, int clicks)
    {
        var rt = new SceneRuntime();
        var menu = rt.CreateObject("Menu").AddComponent<Menu>();
        Frame(rt, px, py, down: Key.MouseLeft);
        Frame(rt, rx, ry, up: Key.MouseLeft);
        // A further frame without key changes would show a click that is counted twice.
        Frame(rt, rx, ry);
        Assert.Equal(clicks, menu.Clicks);
        Assert.Equal(2, rt.Gui.Commands.Count); // recorded anew each pass
    }

    [Fact]
    public void A_held_press_over_the_button_draws_it_hot()
    {
        var rt = new SceneRuntime();
        var menu = rt.CreateObject("Menu").AddComponent<Menu>();
        Frame(rt, 150, 720 - 75, down: Key.MouseLeft);
        Assert.True(menu.Hot);
        Frame(rt, 500, 720 - 75);
        Assert.False(menu.Hot);
    }
}
