/*
 * Checks where layout components put their children and what can be seen or hit afterwards. Screen
 * makes a 1280 by 720 runtime with a canvas, a size at which one canvas unit is one pixel, so
 * expected numbers can be read straight from the setup. Box adds rectangles placed by their lower
 * left corner. The tests build the tree first, step the runtime so the layout runs, and then read
 * positions, draw items or hit results.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Widgets;

/// <summary>Grids, masks, scroll views and labels hung in the world.</summary>
public class WidgetLayoutTests
{
    private static (SceneRuntime Rt, SceneObject Canvas) Screen()
    {
        var rt = new SceneRuntime { Display = { Width = 1280, Height = 720 } };
        var c = new SceneObject("Canvas");
        c.AddComponent<Canvas>();
        rt.Add(c);
        return (rt, c);
    }

    /// <summary>
    /// Anchor and pivot are both at the parent's lower left corner, so pos is the offset between
    /// the two lower left corners and nested boxes simply add up.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = parent.AddChild(name);
        o.AddComponent<WidgetRect>(r => { r.Anchor(Vector2.Zero); r.Pivot = Vector2.Zero; r.AnchoredPosition = pos; r.SizeDelta = size; });
        return o;
    }

    /// <summary>
    /// Cells advance by size plus spacing: x runs 10, 10 + 120 = 130, 250, 370. With two columns
    /// the third child wraps to x 10 and drops by 100 + 10, giving y -110. Zero columns leaves
    /// everything in one row here.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0, new[] { 10f, 130f, 250f, 370f }, new[] { 0f, 0f, 0f, 0f })]   // one row
    [InlineData(0, 5, 2, new[] { 10f, 130f, 250f }, new[] { 0f, 0f, 0f })]            // two children gone: three cells
    [InlineData(2, 3, 0, new[] { 10f, 130f, 10f }, new[] { 0f, 0f, -110f })]           // two columns
    public void A_grid_gives_each_child_still_there_its_own_cell(int columns, int children, int destroyed, float[] xs, float[] rows)
    {
        var (rt, canvas) = Screen();
        var row = Box(canvas, "Row", new Vector2(0, 300), new Vector2(600, 220));
        var grid = row.AddComponent<GridLayout>(g => { g.CellSize = new Vector2(100, 100); g.Spacing = new Vector2(20, 10); g.Padding = new Vector2(10, 0); g.Columns = columns; });
        var made = new List<SceneObject>();
        // No WidgetRect is added by hand, yet the assertions below need one on each slot after the
        // step.
        for (int i = 0; i < children; i++) { var s = row.AddChild("Slot" + i); s.AddComponent<Image>(); made.Add(s); }
        // The first slots go before any layout has run; the survivors must start again at x 10 and
        // leave no gaps.
        for (int i = 0; i < destroyed; i++) rt.Destroy(made[i]);
        rt.Step(1f / 60f);
        var placed = made.Where(m => !m.IsDestroyed).Select(m => m.GetComponent<WidgetRect>()!).ToList();
        Assert.Equal(xs.Length, grid.Laid);
        Assert.Equal(xs, placed.Select(p => p.AnchoredPosition.X));
        Assert.Equal(rows, placed.Select(p => p.AnchoredPosition.Y));
        Assert.All(placed, p => Assert.Equal(new Vector2(100, 100), p.SizeDelta));
    }

    /// <summary>
    /// The mask covers x 100 to 300. Inside spans 110 to 160, Across 280 to 330 and Outside 400 to
    /// 450, so one fits, one is cut at 300 and one is gone.
    /// </summary>
    [Fact]
    public void A_mask_cuts_what_is_drawn_and_hit_to_its_rectangle()
    {
        var (rt, canvas) = Screen();
        var view = Box(canvas, "View", new Vector2(100, 100), new Vector2(200, 100));
        view.AddComponent<RectMask>();
        var inside = Box(view, "Inside", new Vector2(10, 10), new Vector2(50, 50));
        inside.AddComponent<Image>();
        var across = Box(view, "Across", new Vector2(180, 10), new Vector2(50, 50));
        across.AddComponent<Image>();
        var outside = Box(view, "Outside", new Vector2(300, 10), new Vector2(50, 50));
        outside.AddComponent<Image>();
        rt.Step(1f / 60f);

        var items = new List<WidgetDrawItem>();
        rt.Widgets.CollectDrawItems(items);
        Assert.Equal(2, items.Count); // the one wholly outside is not drawn
        // The clip is the mask's full rectangle for both items, also for Inside, which needs no
        // cutting.
        Assert.All(items, i => Assert.Equal(new Rect(100, 100, 200, 100), i.Clip));
        Assert.Same(across.GetComponent<Image>(), rt.Widgets.HitTest(new Vector2(290, 120)));
        Assert.Null(rt.Widgets.HitTest(new Vector2(320, 120))); // Across's part past the mask takes no pointer
        Assert.Null(rt.Widgets.HitTest(new Vector2(410, 120)));
    }

    /// <summary>
    /// The scroll range is content width minus view width, 1000 - 600 = 400. Scrolling 300 gives
    /// position 300 / 400 = 0.75. Content of 500 is narrower than the view, so the range is zero
    /// and the position must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, 0f, 0f)]        // 5 slots of 100 fit in 600: nothing to scroll
    [InlineData(10, 300f, 300f, 0.75f)] // 1000 wide in 600: scrolled 300 of its 400
    [InlineData(10, 900f, 400f, 1f)]   // no further than the end
    [InlineData(10, -50f, 0f, 0f)]     // nor before the start
    public void A_scroll_view_scrolls_only_as_far_as_its_content_overflows(int slots, float by, float scrolled, float position)
    {
        var (rt, canvas) = Screen();
        var view = Box(canvas, "View", new Vector2(0, 300), new Vector2(600, 120));
        view.AddComponent<RectMask>();
        var content = Box(view, "Content", Vector2.Zero, new Vector2(slots * 100, 120));
        var scroll = view.AddComponent<ScrollView>(s => s.Content = content.GetComponent<WidgetRect>());
        rt.Step(1f / 60f);
        scroll.ScrollBy(new Vector2(by, 0));
        // Scrolling right moves the content left, hence the minus sign. No step follows ScrollBy,
        // so the new position must be set by the call itself.
        Assert.Equal(-scrolled, content.GetComponent<WidgetRect>()!.AnchoredPosition.X, 3);
        Assert.Equal(position, scroll.HorizontalPosition, 3);
    }

    [Fact]
    public void Scrolling_a_slot_into_view_brings_its_whole_rectangle_in()
    {
        var (rt, canvas) = Screen();
        var view = Box(canvas, "View", new Vector2(0, 300), new Vector2(600, 120));
        var content = Box(view, "Content", Vector2.Zero, new Vector2(1000, 120));
        var slot = Box(content, "Slot", new Vector2(850, 0), new Vector2(100, 100));
        var scroll = view.AddComponent<ScrollView>(s => s.Content = content.GetComponent<WidgetRect>());
        rt.Step(1f / 60f);
        // The slot spans 850 to 950 in the content and the view shows 0 to 600, so the content has
        // to move 350 to the left.
        scroll.ScrollIntoView(slot.GetComponent<WidgetRect>()!);
        var r = slot.GetComponent<WidgetRect>()!.RectInCanvas();
        Assert.InRange(r.XMax, 0f, 600.01f);
        // The right edges must meet exactly: scrolling further than needed would pass the range
        // check above but fail here.
        Assert.Equal(600f, r.XMax, 2);
    }

    /// <summary>
    /// A negative sx means the exact x is not checked, only that it lies clearly right of the
    /// middle. For hidden labels sx and sy are not read.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true, 640f, 360f)]    // straight ahead: the middle of the screen
    [InlineData(1f, 0f, 5f, true, -1f, 360f)]     // to the right: right of the middle (x checked > 640)
    [InlineData(0f, 0f, -5f, false, 0f, 0f)]      // behind the camera: hidden
    [InlineData(0f, 0f, 50f, false, 0f, 0f)]      // beyond its distance: hidden
    public void A_world_label_is_drawn_where_the_camera_sees_it(float x, float y, float z, bool shown, float sx, float sy)
    {
        var (rt, _) = Screen();
        var cam = rt.CreateObject("Cam");
        // The label is not handed a camera, so it has to find this one in the scene.
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
        // The limit of 30 lies between the visible depth of 5 and the hidden one of 50, and still
        // admits the doubled depth of 10 used at the end.
        var label = rt.CreateObject("Sign", new Vector3(x, y, z)).AddComponent<WorldLabel>(l => { l.Content = "Pickup\nHealthkit"; l.MaxDistance = 30f; });
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        Assert.Equal(shown, label.Shown);
        if (!shown) return;
        var r = label.Widget.Rect.ScreenRect();
        if (sx >= 0f) Assert.Equal(sx, r.Center.X, 1);
        else Assert.True(r.Center.X > 700f);
        Assert.Equal(sy, r.Center.Y, 1);
        // Twice as far, half the size.
        float near = label.Widget.FontSize;
        label.Transform.Position = new Vector3(x, y, z * 2f);
        rt.Step(1f / 60f);
        Assert.Equal(near / 2f, label.Widget.FontSize, 1);
    }
}
