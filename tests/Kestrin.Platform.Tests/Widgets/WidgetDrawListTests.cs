using System.Numerics;

namespace Kestrin.Platform.Tests.Widgets;

/// <summary>
/// The draw list and hit testing lay the canvas trees out as they walk them; the rectangles they use must be the
/// ones each widget reports for itself (<see cref="WidgetRect.ScreenRect"/>), however the tree is built.
/// </summary>
public class WidgetDrawListTests
{
    private static WidgetRect Rect(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        o.AddComponent<WidgetRect>(r =>
        {
            r.AnchorMin = anchorMin;
            r.AnchorMax = anchorMax;
            r.Pivot = pivot;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });

    /// <summary>
    /// Stretched and scaled panels, an object with no rectangle between a panel and its child, an image built
    /// without a rectangle, and a second canvas (another reference size) inside a rectangle of the first.
    /// </summary>
    private static (SceneRuntime Runtime, Image Corner, Image Inner) Build(int width, int height)
    {
        var rt = new SceneRuntime { Display = { Width = width, Height = height } };
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();

        var panel = root.AddChild("Panel");
        panel.AddComponent<WidgetRect>().Stretch(40, 30, 200, 60);
        panel.Transform.LocalScale = new Vector3(0.8f, 1.1f, 1f);
        panel.AddComponent<Image>(i => i.RaycastTarget = false);

        var group = panel.AddChild("Group"); // no rectangle: its children are laid out in the canvas
        var label = group.AddChild("Label");
        Rect(label, new Vector2(0.2f, 0.1f), new Vector2(0.6f, 0.3f), new Vector2(0f, 1f), new Vector2(12, -7), new Vector2(-10, 20));
        label.AddComponent<Text>(t => t.Content = "Hello");

        var corner = panel.AddChild("Corner");
        Rect(corner, Vector2.One, Vector2.One, Vector2.One, new Vector2(-8, -8), new Vector2(90, 45));
        var cornerImage = corner.AddComponent<Image>();

        root.AddChild("Loose").AddComponent<Image>(i => i.RaycastTarget = false); // gets a rectangle when first laid out

        var holder = root.AddChild("Holder");
        Rect(holder, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(300, 200));
        var innerCanvas = holder.AddChild("InnerCanvas");
        innerCanvas.AddComponent<Canvas>(c => { c.ReferenceWidth = 800; c.ReferenceHeight = 600; c.MatchWidthOrHeight = 0f; c.SortOrder = 2; });
        Rect(innerCanvas, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(5, 5), new Vector2(-30, -30));
        var innerBox = innerCanvas.AddChild("InnerBox");
        Rect(innerBox, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.25f, 0.75f), new Vector2(10, -4), new Vector2(60, 40));
        var innerImage = innerBox.AddComponent<Image>();

        rt.Add(root);
        return (rt, cornerImage, innerImage);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Every_widget_is_drawn_in_the_rectangle_it_reports(int width, int height)
    {
        var (rt, corner, inner) = Build(width, height);
        var items = new List<WidgetDrawItem>();
        rt.Widgets.CollectDrawItems(items);

        // Panel, label, corner, loose, inner box from the outer canvas; the inner box again from its own canvas.
        Assert.Equal(6, items.Count);
        foreach (var item in items)
        {
            Widget widget = item.Kind == WidgetDrawKind.Image ? item.Image! : item.Text!;
            Assert.Equal(widget.Rect.ScreenRect(), item.ScreenRect);
        }

        // The topmost widget under the middle of each rectangle is the one drawn there.
        Assert.Same(corner, rt.Widgets.HitTest(corner.Rect.ScreenRect().Center));
        Assert.Same(inner, rt.Widgets.HitTest(inner.Rect.ScreenRect().Center));
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_in_the_order_they_came_among_equals()
    {
        var rt = new SceneRuntime();
        foreach (var (name, sort) in new[] { ("A", 2), ("B", 0), ("C", 2), ("D", 0), ("Off", -1) })
        {
            var canvas = new SceneObject(name);
            canvas.AddComponent<Canvas>(c => c.SortOrder = sort);
            canvas.AddComponent<WidgetRect>();
            canvas.AddComponent<Image>();
            rt.Add(canvas);
        }
        rt.Find("Off")!.GetComponent<Canvas>()!.Enabled = false;

        var items = new List<WidgetDrawItem>();
        rt.Widgets.CollectDrawItems(items);
        Assert.Equal(["B", "D", "A", "C"], items.Select(i => i.Image!.Name));
    }
}
