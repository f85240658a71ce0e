/*
 * Drives a small scene of four buttons through simulated mouse and keyboard input and checks which
 * callbacks fire, which tint a button shows and which object is selected. Grid builds the scene
 * and hands back one shared list where clicks and hovers are logged in order. Tap and ClickAt then
 * push input into the runtime and step it, since input is acted on in a step. Turning input off or
 * destroying an object is checked with no step in between, so those must take effect at once.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Widgets;

/// <summary>Switching the widgets' input off, and moving a selection between buttons with the keyboard.</summary>
public class WidgetInputTests
{
    /// <summary>
    /// A click logs the button's bare name and a hover logs the name plus " hover", so the two can
    /// be told apart in one list.
    /// </summary>
    private static (SceneRuntime Rt, Dictionary<string, Button> Buttons, List<string> Clicks) Grid()
    {
        var rt = new SceneRuntime();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttons = new Dictionary<string, Button>();
        var clicks = new List<string>();
        // Three in a column on the left, one off to the right of the middle one.
        foreach (var (name, x, y) in new[] { ("Top", 200f, 500f), ("Middle", 200f, 360f), ("Bottom", 200f, 220f), ("Side", 700f, 340f) })
        {
            var o = canvas.AddChild(name);
            o.AddComponent<WidgetRect>(r => { r.Anchor(Vector2.Zero); r.AnchoredPosition = new Vector2(x, y); r.SizeDelta = new Vector2(120, 60); });
            o.AddComponent<Image>();
            string label = name;
            buttons[name] = o.AddComponent<Button>().OnClick(() => clicks.Add(label)).OnHover(() => clicks.Add(label + " hover"));
        }
        rt.Add(canvas);
        rt.Step(Fixture.Dt);
        return (rt, buttons, clicks);
    }

    /// <summary>
    /// Press and release get a step each, so the runtime sees the key go down on one frame and up
    /// on the next.
    /// </summary>
    private static void Tap(SceneRuntime rt, Key key)
    {
        rt.Input.KeyDown(key);
        rt.Step(Fixture.Dt);
        rt.Input.KeyUp(key);
        rt.Step(Fixture.Dt);
    }

    private static void ClickAt(SceneRuntime rt, Vector2 at)
    {
        rt.Input.SetMousePosition(at);
        rt.Input.KeyDown(Key.MouseLeft);
        rt.Step(Fixture.Dt);
        rt.Input.KeyUp(Key.MouseLeft);
        rt.Step(Fixture.Dt);
    }

    [Fact]
    public void With_input_off_a_click_reaches_no_button_and_a_held_press_is_let_go()
    {
        var (rt, buttons, clicks) = Grid();
        var top = buttons["Top"].GetComponent<WidgetRect>()!.ScreenRect().Center;

        rt.Widgets.Enabled = false;
        // Even the hover must stay silent here, because the list is expected to be empty and not
        // just free of clicks.
        ClickAt(rt, top);
        Assert.Empty(clicks);

        rt.Widgets.Enabled = true;
        rt.Input.SetMousePosition(top);
        rt.Input.KeyDown(Key.MouseLeft);
        rt.Step(Fixture.Dt);
        Assert.Equal(buttons["Top"].PressedTint, buttons["Top"].CurrentTint);
        rt.Widgets.Enabled = false; // a fade starts with the button held down
        Assert.Equal(buttons["Top"].NormalTint, buttons["Top"].CurrentTint);
        rt.Input.KeyUp(Key.MouseLeft);
        rt.Step(Fixture.Dt);
        rt.Widgets.Enabled = true;
        rt.Step(Fixture.Dt);
        // Looks for the exact entry "Top" because moving the pointer over the button may have
        // logged "Top hover".
        Assert.DoesNotContain("Top", clicks); // the press was let go with the input, so its release is no click

        clicks.Clear();
        // The pointer already rests on Top, so no new hover is expected and the click is the only
        // entry.
        ClickAt(rt, top);
        Assert.Equal(new[] { "Top" }, clicks);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_nearest_button_that_way_and_enter_clicks_it()
    {
        var (rt, buttons, clicks) = Grid();
        Tap(rt, Key.Down);
        Assert.Null(rt.Widgets.Selected); // no scene asked for keyboard navigation

        rt.Widgets.Selected = buttons["Top"].Object;
        Assert.Equal(buttons["Top"].HoverTint, buttons["Top"].CurrentTint);
        Tap(rt, Key.Up);
        Assert.Same(buttons["Top"].Object, rt.Widgets.Selected); // nothing above: it stays
        Tap(rt, Key.Down);
        Assert.Same(buttons["Middle"].Object, rt.Widgets.Selected);
        Tap(rt, Key.Right);
        Assert.Same(buttons["Side"].Object, rt.Widgets.Selected);
        Tap(rt, Key.Left);
        // Seen from Side at (700, 340), all three column buttons lie 500 to the left; Middle wins
        // with a height difference of 20, against 160 for Top and 120 for Bottom.
        Assert.Same(buttons["Middle"].Object, rt.Widgets.Selected);

        buttons["Bottom"].Interactable = false;
        Tap(rt, Key.Down);
        Assert.Same(buttons["Middle"].Object, rt.Widgets.Selected); // a button that cannot be used is passed over

        Tap(rt, Key.Enter);
        Tap(rt, Key.Space);
        // Selecting Top from code and the two moves that went nowhere log no hover; the last two
        // entries are Enter and Space, which both click.
        Assert.Equal(new[] { "Middle hover", "Side hover", "Middle hover", "Middle", "Middle" }, clicks);
        clicks.Clear();

        rt.Widgets.Enabled = false;
        Tap(rt, Key.Enter);
        Assert.Empty(clicks);

        rt.Destroy(buttons["Middle"].Object);
        Assert.Null(rt.Widgets.Selected);
    }
}
