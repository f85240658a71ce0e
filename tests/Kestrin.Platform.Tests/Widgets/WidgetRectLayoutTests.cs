/*
 * Checks the arithmetic that turns anchors, pivots, offsets and sizes into screen rectangles, and
 * the conversions between screen, canvas and local points. Expected values are worked out by hand
 * in pixels: canvas units are multiplied by the canvas scale, while anchor points are fractions of
 * the real screen size. Nothing here steps the runtime, so rectangles and scale factors have to be
 * right as soon as they are asked for.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Widgets;

public class WidgetRectLayoutTests
{
    /// <summary>
    /// Pairs each layout with three screens: 1280 by 720 has scale 1, 1920 by 1080 has scale 1.5,
    /// and 800 by 600 has another aspect ratio and a scale near 0.72, which exposes any mix-up of
    /// width and height.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var name in new[] { "centred", "bottom-left", "top-right", "stretch", "bottom-bar", "top-left-pivot", "scaled", "nested" })
        {
            data.Add(name, 1280, 720);
            data.Add(name, 800, 600);
            data.Add(name, 1920, 1080);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_land_where_anchors_pivots_and_sizes_put_them(string name, int w, int h)
    {
        var rt = new SceneRuntime { Display = { Width = w, Height = h } };
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var obj = canvasObj.AddChild("Widget");
        // Cases that set no anchor, pivot or size rely on the defaults, which the centred case
        // pins down: anchored at the middle, pivot in the middle, 100 by 100.
        var rect = obj.AddComponent<WidgetRect>();
        // The canvas scale blends the width and height ratios equally: their geometric mean.
        float s = MathF.Sqrt(w / 1280f * (h / 720f));
        Rect expected;
        switch (name)
        {
            case "centred":
                expected = new Rect(w / 2f - 50 * s, h / 2f - 50 * s, 100 * s, 100 * s);
                break;
            case "bottom-left":
                rect.Anchor(Vector2.Zero);
                rect.Pivot = Vector2.Zero;
                rect.AnchoredPosition = new Vector2(10, 20);
                rect.SizeDelta = new Vector2(200, 50);
                expected = new Rect(10 * s, 20 * s, 200 * s, 50 * s);
                break;
            case "top-right":
                rect.Anchor(Vector2.One);
                rect.Pivot = Vector2.One;
                rect.AnchoredPosition = new Vector2(-10, -10);
                rect.SizeDelta = new Vector2(200, 50);
                // The pivot sits 10 units in from the top right corner, so the left edge is at 10
                // + 200 = 210 units from the right and the bottom at 10 + 50 = 60 from the top.
                expected = new Rect(w - 210 * s, h - 60 * s, 200 * s, 50 * s);
                break;
            case "stretch":
                // The arguments are insets from left, bottom, right and top, so the width loses 10
                // + 30 and the height 20 + 40.
                rect.Stretch(10, 20, 30, 40);
                expected = new Rect(10 * s, 20 * s, w - 40 * s, h - 60 * s);
                break;
            case "bottom-bar":
                rect.AnchorMin = new Vector2(0, 0);
                rect.AnchorMax = new Vector2(1, 0);
                rect.Pivot = new Vector2(0.5f, 0);
                rect.AnchoredPosition = new Vector2(0, 5);
                // The anchors are spread across the width, so the x size is added to the parent's
                // width: -20 leaves 10 free on each side. Vertically the anchors coincide and 40
                // is the plain height.
                rect.SizeDelta = new Vector2(-20, 40);
                expected = new Rect(10 * s, 5 * s, w - 20 * s, 40 * s);
                break;
            case "top-left-pivot":
                rect.Pivot = new Vector2(0, 1);
                rect.SizeDelta = new Vector2(100, 50);
                // The pivot is the top left corner and sits on the screen's centre, so the
                // rectangle extends right and down from there.
                expected = new Rect(w / 2f, h / 2f - 50 * s, 100 * s, 50 * s);
                break;
            case "scaled":
                obj.Transform.LocalScale = new Vector3(2, 2, 1);
                // Scaling works around the pivot, here the centre, so the box grows equally on all
                // sides.
                expected = new Rect(w / 2f - 100 * s, h / 2f - 100 * s, 200 * s, 200 * s);
                break;
            default: // nested: a child in the bottom-right corner of an inset panel
                rect.Stretch(100, 100, 100, 100);
                var child = obj.AddChild("Child").AddComponent<WidgetRect>();
                child.Anchor(new Vector2(1, 0));
                child.Pivot = new Vector2(1, 0);
                child.AnchoredPosition = new Vector2(-5, 5);
                child.SizeDelta = new Vector2(50, 50);
                // The shared assertions below must look at the child and not at its panel.
                rect = child;
                // The panel's corner is at (w - 100, 100) in units and the child's pivot 5 further
                // in, at w - 105; 50 of width puts its left edge at w - 155.
                expected = new Rect(w - 155 * s, 105 * s, 50 * s, 50 * s);
                break;
        }
        rt.Add(canvasObj);

        Approx.Rect(expected, rect.ScreenRect(), 0.05f);
        Assert.True(rect.ContainsScreenPoint(expected.Center));
        // One pixel past the top right corner on both axes must already count as outside.
        Assert.False(rect.ContainsScreenPoint(expected.Max + new Vector2(1, 1)));
    }

    /// <summary>
    /// Match 0 uses the width ratio, 800 / 1280 = 0.625, and match 1 the height ratio, 600 / 720 =
    /// 0.8333. At 2560 by 1440 both ratios are 2, so any blend gives 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(800, 600, 0f, 0.625f)]
    [InlineData(800, 600, 1f, 0.8333333f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    public void The_canvas_scale_follows_width_height_or_both(int w, int h, float match, float expected)
    {
        var rt = new SceneRuntime { Display = { Width = w, Height = h } };
        var canvas = rt.CreateObject("C").AddComponent<Canvas>(c => c.MatchWidthOrHeight = match);
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas is as wide as the screen measured in its own units: 800 / 0.625 = 1280.
        Assert.Equal(w / expected, canvas.CanvasRect.Width, 2);
        Approx.Equal(new Vector2(100, 50), canvas.ScreenToCanvas(canvas.CanvasToScreen(new Vector2(100, 50))));
    }

    [Fact]
    public void A_screen_point_converts_to_the_rectangles_own_space_from_its_pivot()
    {
        var rt = new SceneRuntime { Display = { Width = 800, Height = 600 } };
        var canvasObj = rt.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var rect = canvasObj.AddChild("W").AddComponent<WidgetRect>();
        var centre = rect.ScreenRect().Center;
        Assert.True(rect.ScreenPointToLocal(centre, out var local));
        Approx.Equal(Vector2.Zero, local);
        // The offset is scaled to pixels first, about 7.2 of them here, so that it comes back as
        // 10 canvas units.
        Assert.True(rect.ScreenPointToLocal(centre + new Vector2(10, 0) * canvas.ScaleFactor, out local));
        Approx.Equal(new Vector2(10, 0), local);
        // A rectangle outside any canvas has no place on the screen, so the conversion reports
        // false.
        Assert.False(new SceneObject("Loose").AddComponent<WidgetRect>().ScreenPointToLocal(centre, out _));
    }
}
