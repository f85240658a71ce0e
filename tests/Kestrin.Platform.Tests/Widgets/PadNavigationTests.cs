using System.Numerics;

namespace Kestrin.Platform.Tests.Widgets;

/// <summary>Working the widgets with the gamepad alone: the D-pad and the stick, A, B, sliders, the first selection.</summary>
public class PadNavigationTests
{
    private sealed class Menu
    {
        public required SceneRuntime Rt;
        public readonly Dictionary<string, Button> Buttons = new();
        public Slider Slider = null!;
        public readonly List<string> Clicks = new();
        public SceneObject Canvas = null!;
        public SceneObject Sel => Rt.Widgets.Selected!;
    }

    // A column of buttons (Start, Options, Back), a slider below them, and a Quit button off to the right.
    private static Menu Build()
    {
        var m = new Menu { Rt = new SceneRuntime() };
        var canvas = m.Canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        foreach (var (name, x, y) in new[] { ("Start", 200f, 500f), ("Options", 200f, 400f), ("Back", 200f, 300f), ("Quit", 700f, 400f) })
        {
            var o = canvas.AddChild(name);
            o.AddComponent<WidgetRect>(r => { r.Anchor(Vector2.Zero); r.AnchoredPosition = new Vector2(x, y); r.SizeDelta = new Vector2(160, 60); });
            o.AddComponent<Image>();
            string label = name;
            m.Buttons[name] = o.AddComponent<Button>().OnClick(() => m.Clicks.Add(label));
        }
        m.Buttons["Back"].IsCancel = true;
        var s = canvas.AddChild("Sensitivity");
        s.AddComponent<WidgetRect>(r => { r.Anchor(Vector2.Zero); r.AnchoredPosition = new Vector2(200, 200); r.SizeDelta = new Vector2(300, 30); });
        s.AddComponent<Image>();
        m.Slider = s.AddComponent<Slider>(x => { x.MinValue = 0.1f; x.MaxValue = 2.1f; });
        m.Slider.SetValueWithoutNotify(0.9f);
        m.Rt.Add(canvas);
        m.Rt.Input.Bindings.Button("Jump", PadButton.A);
        m.Rt.Input.SetGamepadConnected(true);
        m.Rt.Step(Fixture.Dt);
        return m;
    }

    private static void Tap(SceneRuntime rt, PadButton b)
    {
        rt.Input.SetGamepadButton(b, true);
        rt.Step(Fixture.Dt);
        rt.Input.SetGamepadButton(b, false);
        rt.Step(Fixture.Dt);
    }

    [Fact]
    public void The_pad_in_use_selects_the_first_button_and_the_dpad_walks_to_the_slider_and_steps_it()
    {
        var m = Build();
        Assert.Null(m.Rt.Widgets.Selected); // a pad lying there selects nothing
        Tap(m.Rt, PadButton.DpadDown);      // the first press selects the first button
        Assert.Same(m.Buttons["Start"].Object, m.Sel);
        Tap(m.Rt, PadButton.DpadDown);
        Tap(m.Rt, PadButton.DpadDown);
        Tap(m.Rt, PadButton.DpadDown);
        Assert.Same(m.Slider.Object, m.Sel);
        Tap(m.Rt, PadButton.DpadRight);
        Tap(m.Rt, PadButton.DpadRight);
        Assert.Equal(1.1f, m.Slider.Value, 4); // a twentieth of the range a step
        Tap(m.Rt, PadButton.DpadLeft);
        Assert.Equal(1.0f, m.Slider.Value, 4);
        Tap(m.Rt, PadButton.DpadUp);
        Assert.Same(m.Buttons["Back"].Object, m.Sel);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_and_the_stick_steps_as_the_dpad_does()
    {
        var m = Build();
        m.Rt.Widgets.Selected = m.Buttons["Start"].Object;
        m.Rt.Input.SetGamepadAxis(PadAxis.LeftY, -1f);
        m.Rt.Step(Fixture.Dt);
        Assert.Same(m.Buttons["Options"].Object, m.Sel);
        m.Rt.Run(20, Fixture.Dt); // 0.33 s: still inside the delay
        Assert.Same(m.Buttons["Options"].Object, m.Sel);
        m.Rt.Run(6, Fixture.Dt);  // past 0.4 s: one more step
        Assert.Same(m.Buttons["Back"].Object, m.Sel);
        m.Rt.Run(8, Fixture.Dt);  // 0.12 s on: the next
        Assert.Same(m.Slider.Object, m.Sel);
        m.Rt.Input.SetGamepadAxis(PadAxis.LeftY, 0f);
        m.Rt.Input.SetGamepadAxis(PadAxis.LeftX, 1f);
        m.Rt.Run(40, Fixture.Dt); // held right on a slider: it keeps stepping up
        Assert.True(m.Slider.Value > 1.2f, m.Slider.Value.ToString());
    }

    [Fact]
    public void A_presses_the_selected_button_and_is_not_also_a_jump_B_presses_the_back_button()
    {
        var m = Build();
        int jumps = 0;
        var jumper = m.Rt.CreateObject("Jumper").AddComponent<Probe>(p => p.OnFrameDo = i => { if (i.GetButtonDown("Jump") || i.GetButton("Jump")) jumps++; });
        m.Rt.Widgets.Selected = m.Buttons["Options"].Object;
        m.Rt.Input.SetGamepadButton(PadButton.Start, true); // the pad is in use
        m.Rt.Step(Fixture.Dt);
        m.Rt.Input.SetGamepadButton(PadButton.A, true);
        m.Rt.Run(5, Fixture.Dt);     // held on: the widget's press all along
        m.Rt.Input.SetGamepadButton(PadButton.A, false);
        m.Rt.Step(Fixture.Dt);
        Tap(m.Rt, PadButton.B);
        Assert.Equal(["Options", "Back"], m.Clicks);
        Assert.Equal(0, jumps);

        m.Buttons["Back"].Object.SetActive(false); // no back button on screen: B does nothing
        Tap(m.Rt, PadButton.B);
        Assert.Equal(["Options", "Back"], m.Clicks);
    }

    [Fact]
    public void With_the_cursor_held_for_looking_the_pad_plays_and_works_no_widget()
    {
        var m = Build();
        m.Rt.Display.CursorLocked = true;
        int jumps = 0;
        m.Rt.CreateObject("Jumper").AddComponent<Probe>(p => p.OnFrameDo = i => { if (i.GetButtonDown("Jump")) jumps++; });
        Tap(m.Rt, PadButton.DpadDown);
        Assert.Null(m.Rt.Widgets.Selected);
        m.Rt.Widgets.Selected = m.Buttons["Start"].Object;
        Tap(m.Rt, PadButton.A);
        Assert.Empty(m.Clicks);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void A_panel_over_the_menu_takes_the_selection_and_what_lies_under_its_shade_is_passed_over()
    {
        var m = Build();
        m.Rt.Widgets.Selected = m.Buttons["Options"].Object;
        Tap(m.Rt, PadButton.DpadDown);
        // A panel: a shade over the whole screen with its own two buttons, the second its way back.
        var shade = m.Canvas.AddChild("Panel");
        shade.AddComponent<WidgetRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.SizeDelta = Vector2.Zero; });
        shade.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.5f));
        var panelButtons = new List<Button>();
        foreach (var (name, y) in new[] { ("Resume", 450f), ("Close", 350f) })
        {
            var o = shade.AddChild(name);
            o.AddComponent<WidgetRect>(r => { r.Anchor(Vector2.Zero); r.AnchoredPosition = new Vector2(900, y); r.SizeDelta = new Vector2(160, 60); });
            o.AddComponent<Image>();
            string label = name;
            panelButtons.Add(o.AddComponent<Button>(b => b.IsCancel = name == "Close").OnClick(() => m.Clicks.Add(label)));
        }
        m.Rt.Step(Fixture.Dt);
        Assert.Same(panelButtons[0].Object, m.Sel); // the menu's button is under the shade: the panel's first is selected
        Tap(m.Rt, PadButton.DpadLeft);             // nothing of the panel that way; the menu under it is not reached
        Assert.Same(panelButtons[0].Object, m.Sel);
        Tap(m.Rt, PadButton.DpadDown);
        Assert.Same(panelButtons[1].Object, m.Sel);
        Tap(m.Rt, PadButton.B);                    // the panel's back button, not the menu's under it
        Assert.Equal(["Close"], m.Clicks);
    }

    [Fact]
    public void The_selection_ring_is_drawn_while_the_pad_is_in_use_only()
    {
        var m = Build();
        m.Rt.Widgets.Selected = m.Buttons["Start"].Object;
        int Rings()
        {
            var items = new List<WidgetDrawItem>();
            m.Rt.Widgets.CollectDrawItems(items);
            return items.Count(i => i.Color == m.Rt.Widgets.SelectionRingColor && i.Image is { OutlineWidth: > 0f });
        }
        Assert.Equal(0, Rings());
        Tap(m.Rt, PadButton.DpadDown);
        Assert.Equal(1, Rings());
        m.Rt.Input.KeyDown(Key.Down);
        Assert.Equal(0, Rings());
    }

    private sealed class Probe : Component
    {
        public Action<InputState>? OnFrameDo;
        protected internal override void OnFrame() => OnFrameDo?.Invoke(Input);
    }
}
