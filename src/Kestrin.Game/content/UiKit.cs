/*
 * Builds menu and HUD widgets as scene objects, so that screens share one set of colours, corner
 * anchors and default styles. Every fixed-size widget goes through Node, which creates the child
 * and its rectangle; the other helpers then add an image, text or button to that child. Labels
 * that fill a widget go through Stretched instead. Most helpers hand back the component they
 * added, so a caller can go on adjusting it, as WorldHud does when it turns off RaycastTarget on a
 * panel. Nothing is cached: each call adds new children to the parent it is given.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>The game's look for widgets, and helpers that build them. Positions are canvas units from the anchor.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.06f, 0.09f, 0.13f, 0.82f);
    public static readonly Color Primary = Color.Hex("#e0892b");
    public static readonly Color Secondary = Color.Hex("#2c3d50");
    public static readonly Color TextColor = Color.Hex("#f2f4f7");
    public static readonly Color MutedText = Color.Hex("#a9b4c2");
    public static readonly Color Gold = Color.Hex("#f2c14e");

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so 1 is the top edge. Offsets
    /// from a top or right anchor must therefore be negative to move a widget inwards.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    /// <summary>A child with a rectangle anchored (and pivoted) at one point of its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.AddChild(name);
        o.AddComponent<WidgetRect>(r =>
        {
            // Both anchors are the same point, so the rectangle hangs from that point at a fixed
            // size; use Stretched for one that follows its parent's size.
            r.AnchorMin = r.AnchorMax = anchor;
            // Without a pivot the anchor serves as one, so the matching corner is what gets
            // positioned: a TopRight widget at (-48, -36) has its own top-right corner 48 left of
            // and 36 below the parent's.
            r.Pivot = pivot ?? anchor;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return o;
    }

    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var o = parent.AddChild(name);
        o.AddComponent<WidgetRect>().Stretch();
        return o;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        ImageShape shape = ImageShape.RoundedRectangle, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, position, size, pivot);
        return o.AddComponent<Image>(i => { i.Color = color; i.Shape = shape; });
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, position, size, pivot);
        return o.AddComponent<Text>(t =>
        {
            t.Content = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            // The colour parameter is nullable because a static readonly field cannot be a default
            // argument; null selects TextColor here.
            t.Color = color ?? TextColor;
        });
    }

    /// <summary>A label that fills its parent.</summary>
    public static Text FillLabel(SceneObject parent, string text, float fontSize, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var o = Stretched(parent, "Label");
        return o.AddComponent<Text>(t =>
        {
            t.Content = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? TextColor;
        });
    }

    public static Button MakeButton(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, Color? color = null, float fontSize = 28f, Vector2? pivot = null, bool isCancel = false)
    {
        var o = Node(parent, name, anchor, position, size, pivot);
        o.AddComponent<Image>(i => { i.Color = color ?? Secondary; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; });
        var b = o.AddComponent<Button>();
        b.IsCancel = isCancel; // the gamepad's B presses it
        b.OnClick(onClick);
        // Empty text leaves the button without a label child, for callers that draw their own
        // content on it. Null text throws here, after the node and button already exist.
        if (text.Length > 0) FillLabel(o, text, fontSize);
        return b;
    }

    /// <summary>A padlock drawn from shapes, centred in its parent.</summary>
    public static void Padlock(SceneObject parent, float size, Color color)
    {
        // For size 100 the shackle spans y from -9 to 53 and the body from -40 to 16. The overlap
        // of 25 joins the two in one colour, so change offsets and heights together.
        var shackle = Node(parent, "Shackle", Center, new Vector2(0, size * 0.22f), new Vector2(size * 0.56f, size * 0.62f));
        shackle.AddComponent<Image>(i => { i.Color = color; i.Shape = ImageShape.Circle; i.OutlineWidth = size * 0.1f; i.RaycastTarget = false; });
        var body = Node(parent, "Body", Center, new Vector2(0, -size * 0.12f), new Vector2(size * 0.78f, size * 0.56f));
        body.AddComponent<Image>(i => { i.Color = color; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = size * 0.08f; i.RaycastTarget = false; });
    }

    /// <summary>The player's coins in the top-right corner of a menu screen, kept up to date by <see cref="CoinsLabel"/>.</summary>
    public static void CoinsBadge(SceneObject canvas)
    {
        var coins = Node(canvas, "Coins", TopRight, new Vector2(-48, -36), new Vector2(220, 52));
        coins.AddComponent<Image>(i => { i.Color = PanelColor; i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        // Icon and text both hang from the badge's left middle: the icon covers x 14 to 44 and the
        // text 56 to 206, leaving 14 free on the right of the 220 width.
        var coinIcon = Node(coins, "CoinIcon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(30, 30), new Vector2(0, 0.5f));
        coinIcon.AddComponent<Image>(i => { i.Color = Gold; i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        var coinText = Label(coins, "CoinText", "0", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(150, 44), 28, TextAnchor.MiddleLeft, Gold, new Vector2(0, 0.5f));
        coins.AddComponent<CoinsLabel>(c => { c.label = coinText; c.prefix = "Coins  "; });
    }
}
