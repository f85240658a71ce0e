/*
 * Checks which widget the pointer hits, which handlers, buttons and sliders react, and when a
 * mouse press is kept from the game's own bindings. Tests build a tree with Canvas and Box, then
 * call Move, Press and Release, each of which sets the input and runs one frame in which the
 * widgets respond to it. PointerLog and DownOnly write to a CallLog, so the order of events across
 * objects can be compared. Positions are canvas units, equal to screen pixels at the 1280x720 used
 * here. A second class checks that a widget with no rectangle is given one.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Widgets;

public class PointerTests
{
    /// <summary>Notes every pointer event it handles as "Label.event".</summary>
    private sealed class PointerLog : Component, IPointerDown, IPointerUp, IPointerDrag, IPointerClick, IPointerEnter, IPointerExit
    {
        /// <summary>
        /// Tests that compare several objects replace this with one shared log, which keeps the
        /// calls of all of them in a single order.
        /// </summary>
        public CallLog Log = new();
        public string Label = "";
        public void OnPointerDown(PointerEvent e) => Log.Add($"{Label}.down");
        public void OnPointerUp(PointerEvent e) => Log.Add($"{Label}.up");
        public void OnDrag(PointerEvent e) => Log.Add($"{Label}.drag");
        public void OnPointerClick(PointerEvent e) => Log.Add($"{Label}.click");
        public void OnPointerEnter(PointerEvent e) => Log.Add($"{Label}.enter");
        public void OnPointerExit(PointerEvent e) => Log.Add($"{Label}.exit");
    }

    /// <summary>
    /// Handles the press and nothing else, so the release and the click have to find their handler
    /// further up the hierarchy.
    /// </summary>
    private sealed class DownOnly : Component, IPointerDown
    {
        public CallLog Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add($"{Name}.down");
    }

    /// <summary>
    /// The canvas joins the runtime while still empty; boxes added to it afterwards are found all
    /// the same.
    /// </summary>
    private static SceneObject Canvas(SceneRuntime rt, string name = "Canvas", int sort = 0)
    {
        var c = new SceneObject(name);
        c.AddComponent<Canvas>(x => x.SortOrder = sort);
        rt.Add(c);
        return c;
    }

    /// <summary>An image widget: centred at (x, y) canvas units, size by size.</summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float size)
    {
        var o = parent.AddChild(name);
        o.AddComponent<WidgetRect>(r =>
        {
            // Pins the box to its parent's bottom-left corner, so x and y count from there. In a
            // nested box they are offsets: (300, 300) in a panel whose corner is at (440, 160)
            // puts the centre at (740, 460).
            r.Anchor(Vector2.Zero);
            r.AnchoredPosition = new Vector2(x, y);
            r.SizeDelta = new Vector2(size, size);
        });
        // The image is what hit testing finds; a box whose image is disabled or is no raycast
        // target is passed over.
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// Each of these three sets the position before its one step, so a press or release lands at
    /// the new point even when the pointer jumps there in the same frame.
    /// </summary>
    private static void Move(SceneRuntime rt, float x, float y) { rt.Input.SetMousePosition(new Vector2(x, y)); rt.Step(Fixture.Dt); }
    private static void Press(SceneRuntime rt, float x, float y) { rt.Input.SetMousePosition(new Vector2(x, y)); rt.Input.KeyDown(Key.MouseLeft); rt.Step(Fixture.Dt); }
    private static void Release(SceneRuntime rt, float x, float y) { rt.Input.SetMousePosition(new Vector2(x, y)); rt.Input.KeyUp(Key.MouseLeft); rt.Step(Fixture.Dt); }

    [Fact]
    public void Hit_testing_picks_the_topmost_widget()
    {
        var rt = new SceneRuntime();
        // The variable low holds the canvas that lies on top, and high the one beneath it:
        // SortOrder decides, not the names or the order of adding.
        var low = Canvas(rt, "High", sort: 5); // registered first but sorted on top
        var high = Canvas(rt, "Low", sort: 0);
        var back = Box(high, "Back", 640, 360, 1000);
        // Covers 540 to 740 across and 260 to 460 up, which the points tested below rely on.
        var front = Box(high, "Front", 640, 360, 200);
        var child = Box(front, "Child", 0, 0, 50); // anchored to the front's bottom-left corner
        var later = Box(high, "Later", 740, 360, 100); // a later sibling overlaps the front's right edge
        var overlay = Box(low, "Overlay", 200, 200, 50);

        // The child spans 515 to 565 across, so it reaches outside its parent, and it wins over
        // the parent where they overlap.
        Assert.Same(child, rt.Widgets.HitTest(new Vector2(540, 260))?.Object);
        Assert.Same(front, rt.Widgets.HitTest(new Vector2(600, 360))?.Object);
        // Front ends at 740 and Later begins at 690, so 735 lies in both, and the later sibling
        // wins.
        Assert.Same(later, rt.Widgets.HitTest(new Vector2(735, 360))?.Object);
        Assert.Same(back, rt.Widgets.HitTest(new Vector2(300, 300))?.Object);
        Assert.Same(overlay, rt.Widgets.HitTest(new Vector2(200, 200))?.Object);
        // Back begins at x = 140, so nothing lies under this point.
        Assert.Null(rt.Widgets.HitTest(new Vector2(5, 5)));

        front.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Same(back, rt.Widgets.HitTest(new Vector2(600, 360))?.Object);
        front.GetComponent<Image>()!.RaycastTarget = true;
        front.GetComponent<Image>()!.Enabled = false;
        Assert.Same(back, rt.Widgets.HitTest(new Vector2(600, 360))?.Object);
        front.GetComponent<Image>()!.Enabled = true;
        // Deactivating the object takes its child out as well, so the point where Child was hit
        // now falls through to Back.
        front.SetActive(false);
        Assert.Same(back, rt.Widgets.HitTest(new Vector2(540, 260))?.Object);
        front.SetActive(true);
        low.SetActive(false);
        Assert.Same(back, rt.Widgets.HitTest(new Vector2(200, 200))?.Object);

        // Text does not take the pointer unless told to.
        var label = high.AddChild("Label");
        // Stretched over the whole canvas and added last, the label would be topmost at the tested
        // point if text took the pointer.
        label.AddComponent<WidgetRect>().Stretch();
        label.AddComponent<Text>(t => t.Content = "Hello");
        Assert.Same(back, rt.Widgets.HitTest(new Vector2(300, 300))?.Object);

        // No frame runs between setting the position and asking, so the answer must come from the
        // current input position.
        rt.Input.SetMousePosition(new Vector2(300, 300));
        Assert.True(rt.Widgets.IsPointerOverWidget());
        rt.Input.SetMousePosition(new Vector2(5, 5));
        Assert.False(rt.Widgets.IsPointerOverWidget());
    }

    [Fact]
    public void A_group_that_does_not_block_the_pointer_lets_it_through_to_what_is_below()
    {
        var rt = new SceneRuntime();
        var c = Canvas(rt);
        var back = Box(c, "Back", 640, 360, 1000);
        var front = Box(c, "Front", 640, 360, 200);
        // Offset from Front's corner at (540, 260), this is centred on (640, 360), the same point
        // as Front and Back.
        var inner = Box(front, "Inner", 100, 100, 20);
        var group = front.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);

        // The group covers its own object and the children below it, so both Front and Inner are
        // passed over.
        Assert.Same(back, rt.Widgets.HitTest(new Vector2(640, 360))?.Object);

        // Ignoring the parent groups makes Inner solid again while Front around it still lets the
        // pointer through.
        inner.AddComponent<CanvasGroup>(g => g.IgnoreParentGroups = true);
        Assert.Same(inner, rt.Widgets.HitTest(new Vector2(640, 360))?.Object);

        group.Enabled = false;
        // This point lies in Front but outside Inner, which spans only 630 to 650 across, so it
        // shows that Front itself is back.
        Assert.Same(front, rt.Widgets.HitTest(new Vector2(600, 300))?.Object);
    }

    [Theory]
    [InlineData(640, 360, 640, 360, 1)] // press and release on it
    [InlineData(640, 360, 100, 100, 0)] // released elsewhere
    [InlineData(100, 100, 640, 360, 0)] // pressed elsewhere
    [InlineData(620, 350, 660, 370, 1)] // moved within it
    public void A_button_clicks_only_when_pressed_and_released_on_it(float px, float py, float rx, float ry, int clicks)
    {
        var rt = new SceneRuntime();
        var c = Canvas(rt);
        // Lies under the button and around it, so a press or release elsewhere lands on another
        // widget rather than on nothing.
        Box(c, "Back", 640, 360, 2000);
        var button = Box(c, "Button", 640, 360, 100).AddComponent<Button>();
        int clicked = 0;
        button.OnClick(() => clicked++);

        Press(rt, px, py);
        // Between (640, 360) and (100, 100) the midpoint is (370, 230), already off the button,
        // which begins at x = 590. In the last case the midpoint is the button's centre.
        Move(rt, (px + rx) / 2, (py + ry) / 2);
        Release(rt, rx, ry);

        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_tap_within_one_frame_clicks()
    {
        var rt = new SceneRuntime();
        var button = Box(Canvas(rt), "Button", 640, 360, 100).AddComponent<Button>();
        int clicked = 0;
        button.OnClick(() => clicked++);
        rt.Input.SetMousePosition(new Vector2(640, 360));
        // Down and up both fall before the single step, so that one frame must see the whole
        // click.
        rt.Input.KeyTapped(Key.MouseLeft);
        rt.Step(Fixture.Dt);
        Assert.Equal(1, clicked);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("group")]
    [InlineData("parent group")]
    [InlineData("disabled")]
    public void A_button_that_is_not_interactable_does_not_click(string how)
    {
        var rt = new SceneRuntime();
        var c = Canvas(rt);
        var panel = Box(c, "Panel", 640, 360, 400);
        var obj = Box(panel, "Button", 200, 200, 100);
        var button = obj.AddComponent<Button>();
        int clicked = 0;
        button.OnClick(() => clicked++);
        switch (how)
        {
            case "button": button.Interactable = false; break;
            case "group": obj.AddComponent<CanvasGroup>(g => g.Interactable = false); break;
            case "parent group": panel.AddComponent<CanvasGroup>(g => g.Interactable = false); break;
            default: button.Enabled = false; break;
        }

        Press(rt, 640, 360);
        Release(rt, 640, 360);
        // Calling Click directly must be refused too, not only a click that comes from the
        // pointer.
        button.Click();

        Assert.Equal(0, clicked);
        // The tint follows the groups as well as the button's own flag. A disabled button is left
        // out, since its tint is not part of this rule.
        if (how != "disabled") Assert.Equal(button.DisabledTint, button.CurrentTint);
        // The pointer is still taken by it: nothing below gets the press.
        Assert.Same(obj, rt.Widgets.HitTest(new Vector2(640, 360))?.Object);
    }

    [Fact]
    public void Pointer_events_go_to_the_first_handler_up_the_hierarchy()
    {
        var rt = new SceneRuntime();
        // Each During call yields only what was logged while its action ran, so the steps below
        // can be checked one by one on the same log.
        var log = new CallLog();
        var c = Canvas(rt);
        var panel = Box(c, "Panel", 640, 360, 400);
        panel.AddComponent<PointerLog>(p => { p.Log = log; p.Label = "Panel"; });
        var plain = Box(panel, "Plain", 100, 100, 100);     // no handler of its own
        var own = Box(panel, "Own", 300, 300, 100);         // takes the press itself
        own.AddComponent<DownOnly>(d => d.Log = log);
        var off = Box(panel, "Off", 300, 100, 100);          // its handler is disabled
        off.AddComponent<PointerLog>(p => { p.Log = log; p.Label = "Off"; p.Enabled = false; });

        // Screen = canvas units at 1280x720; the panel's bottom-left corner is at (440, 160).
        Assert.Equal(["Panel.enter"], log.During(() => Move(rt, 540, 260)));   // onto Plain
        Assert.Equal(["Panel.down"], log.During(() => Press(rt, 540, 260)));
        Assert.Equal(["Panel.drag"], log.During(() => Move(rt, 545, 265)));
        Assert.Empty(log.During(() => rt.Step(Fixture.Dt)));                    // held still: no drag
        Assert.Equal(["Panel.up", "Panel.click"], log.During(() => Release(rt, 545, 265)));

        Assert.Equal(["Own.down"], log.During(() => Press(rt, 740, 460)));     // Own's handler wins for down
        // Each event looks for its own handler: DownOnly took the press, but up and click go on to
        // Panel. No enter or exit appears, since the pointer never left Panel.
        Assert.Equal(["Panel.up", "Panel.click"], log.During(() => Release(rt, 740, 460)));

        Assert.Equal(["Panel.down"], log.During(() => Press(rt, 740, 260)));   // Off's handler is disabled
        Assert.Equal(["Panel.up", "Panel.click"], log.During(() => Release(rt, 740, 260)));

        Assert.Equal(["Panel.exit"], log.During(() => Move(rt, 10, 10)));      // off the panel
    }

    [Fact]
    public void A_press_that_leaves_the_widget_still_reports_up_and_drag_to_where_it_went_down()
    {
        var rt = new SceneRuntime();
        var log = new CallLog();
        var c = Canvas(rt);
        Box(c, "A", 100, 100, 100).AddComponent<PointerLog>(p => { p.Log = log; p.Label = "A"; });
        Box(c, "B", 400, 100, 100).AddComponent<PointerLog>(p => { p.Log = log; p.Label = "B"; });

        Press(rt, 100, 100);
        // The press happens before this, so A's enter and down are not in the list.
        var calls = log.During(() => { Move(rt, 400, 100); Release(rt, 400, 100); });
        // The move yields the hover changes first and then the drag; the release yields only the
        // up. B gets no drag or up, and no click follows because the release was not on A.
        Assert.Equal(["A.exit", "B.enter", "A.drag", "A.up"], calls);
    }

    [Fact]
    public void A_slider_clamps_its_value_and_raises_changes_only_when_it_changes()
    {
        var rt = new SceneRuntime();
        var slider = Box(Canvas(rt), "Slider", 640, 360, 100).AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 10; });
        var changes = new List<float>();
        slider.OnValueChanged(changes.Add);

        slider.Value = 15;
        Assert.Equal(10, slider.Value);
        // Already at 10 after clamping, so nothing is raised; the same goes for NaN below.
        slider.Value = 10;
        slider.Value = -3;
        slider.Value = float.NaN;
        slider.SetValueWithoutNotify(4);
        Assert.Equal(4, slider.Value);
        Assert.Equal(0.4f, slider.NormalizedValue, 5);
        // The value 4 is already whole, so turning this on raises nothing; 6.6 then rounds to 7.
        slider.WholeNumbers = true;
        slider.Value = 6.6f;
        Assert.Equal(7, slider.Value);

        Assert.Equal([10f, 0f, 7f], changes);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_from_the_pointer()
    {
        var rt = new SceneRuntime();
        var c = Canvas(rt);
        var track = c.AddChild("Track");
        // With the pivot at zero the track runs from x = 100 to 300, so a pointer at 150 gives 50
        // / 200 of the range, which is 2.5.
        track.AddComponent<WidgetRect>(r => { r.Anchor(Vector2.Zero); r.Pivot = Vector2.Zero; r.AnchoredPosition = new Vector2(100, 100); r.SizeDelta = new Vector2(200, 20); });
        track.AddComponent<Image>();
        var slider = track.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 10; });
        var changes = new List<float>();
        slider.OnValueChanged(changes.Add);

        Press(rt, 150, 110);
        Move(rt, 250, 110);
        Move(rt, 290, 110);    // still dragging when it leaves on the right: clamps
        Move(rt, 600, 400);
        Release(rt, 600, 400);

        // The press sets a value at once, and the release at the last point adds no further
        // change.
        Assert.Equal([2.5f, 7.5f, 9.5f, 10f], changes);

        slider.Interactable = false;
        // This press would set 2.5 if the slider still took input.
        Press(rt, 150, 110);
        Release(rt, 150, 110);
        Assert.Equal(10f, slider.Value);
    }

    [Theory]
    // where the press lands, whether the cursor is held for looking, whether "Fire" sees the press
    [InlineData("on a button", false, false)]
    [InlineData("beside it", false, true)]
    [InlineData("on a button, cursor held", true, true)]
    public void A_mouse_press_on_a_widget_is_not_the_games_fire(string where, bool cursorHeld, bool fires)
    {
        var rt = new SceneRuntime();
        rt.Input.Bindings.Button("Fire", Key.MouseLeft);
        var canvas = Canvas(rt);
        // There is no Button component on this box: a widget under the pointer is enough to claim
        // the press.
        Box(canvas, "Button", 640, 360, 100);
        rt.Display.CursorLocked = cursorHeld;
        var (x, y) = where.StartsWith("beside") ? (100f, 100f) : (640f, 360f);
        bool down = false, held = false, up = false;

        rt.Input.SetMousePosition(new Vector2(x, y));
        rt.Input.KeyDown(Key.MouseLeft);
        // The frame is run in its separate parts here, so the button states can be read before
        // EndFrame closes it.
        rt.RunFrame(Fixture.Dt);
        down = rt.Input.GetButtonDown("Fire");
        Assert.True(rt.Input.GetKeyDown(Key.MouseLeft)); // the key itself reads as it is
        rt.RunGui(); rt.EndFrame();
        rt.Input.SetMousePosition(new Vector2(100, 100)); // dragged off the button, still held
        rt.RunFrame(Fixture.Dt);
        // A press that began on the widget stays claimed until its release, even though the
        // pointer is now beside it; a press that began beside it stays the game's.
        held = rt.Input.GetButton("Fire");
        rt.RunGui(); rt.EndFrame();
        rt.Input.KeyUp(Key.MouseLeft);
        rt.RunFrame(Fixture.Dt);
        up = rt.Input.GetButtonUp("Fire");
        rt.RunGui(); rt.EndFrame();

        // Down, held and up must agree, so the game never sees half of a press.
        Assert.Equal((fires, fires, fires), (down, held, up));
        // The next press beside the button is the game's again.
        rt.Input.KeyDown(Key.MouseLeft);
        // The pointer still rests at (100, 100) from the drag, so this new press starts off the
        // button and the earlier claim must be gone.
        rt.RunFrame(Fixture.Dt);
        Assert.True(rt.Input.GetButtonDown("Fire"));
    }
}

public class WidgetWithoutRectTests
{
    [Fact]
    public void A_widget_built_without_a_rectangle_gets_one_and_the_frame_carries_on()
    {
        // The frame and the draw list run before the checks, so the missing rectangle is first met
        // in ordinary use.
        var rt = new SceneRuntime();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bare = canvas.AddChild("Bare");
        bare.AddComponent<Image>(); // no WidgetRect: the default 100x100 in the middle
        rt.Add(canvas);

        rt.Input.SetMousePosition(new System.Numerics.Vector2(10, 10)); // not over it
        rt.Step(Fixture.Dt);
        var items = new List<WidgetDrawItem>();
        rt.Widgets.CollectDrawItems(items);

        // The default rectangle spans 590 to 690 across and 310 to 410 up, around the middle of
        // the screen.
        Assert.Same(bare, rt.Widgets.HitTest(new System.Numerics.Vector2(640, 360))?.Object);
        Assert.NotNull(bare.GetComponent<WidgetRect>());
        Assert.Single(items);
    }
}
