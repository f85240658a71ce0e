/*
 * Draws the 2D layer over the world in two passes that share one painter, one pair of fonts and
 * one texture cache. DrawWidgets gathers the scene's draw items into a reused list, flips each
 * rectangle to Y down, keeps the scissor region in step with the item's clip, and hands the item
 * to DrawImage or DrawText. DrawGui walks a ready list of commands whose rectangles are used as
 * they come. Both passes draw in list order, so later entries cover earlier ones.
 */
using System.Numerics;
using Raylib_cs;
using Kestrin.Platform;
using RColor = Raylib_cs.Color;
using Color = Kestrin.Platform.Color;
using Image = Kestrin.Platform.Image;

namespace Kestrin.Backend;

/// <summary>The typefaces the overlay draws with.</summary>
internal sealed class Fonts : IDisposable
{
    public Fonts(string folder)
    {
        Regular = GameFont.Load(Path.Combine(folder, "DejaVuSans.ttf"));
        Bold = GameFont.Load(Path.Combine(folder, "DejaVuSans-Bold.ttf"));
    }

    public GameFont Regular { get; }
    public GameFont Bold { get; }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}

/// <summary>
/// Draws what sits over the world: the widget canvases (laid out with Y up from the bottom-left, turned here
/// into the window's Y-down pixels) and then the immediate GUI's commands (already Y down).
/// </summary>
internal sealed class OverlayRenderer
{
    private readonly Painter _painter = new();
    /// <summary>
    /// Borrowed, like the texture cache: this class disposes neither, so whoever made them must
    /// keep them alive while it draws.
    /// </summary>
    private readonly Fonts _fonts;
    private readonly TextureCache _textures;
    private readonly List<WidgetDrawItem> _items = new();

    public OverlayRenderer(Fonts fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void DrawWidgets(SceneRuntime runtime, int screenHeight)
    {
        _items.Clear();
        runtime.Widgets.CollectDrawItems(_items);
        // The clip whose scissor region is open now; null means none is open.
        Rect? clipped = null;
        foreach (var item in _items)
        {
            // The scissor changes only when the clip differs from the previous item's, so a run of
            // items with equal clips shares one region.
            if (item.Clip != clipped)
            {
                if (clipped != null) Raylib.EndScissorMode();
                clipped = item.Clip;
                if (clipped is { } c)
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(screenHeight - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            var r = item.ScreenRect;
            // The item's top edge becomes its distance from the window's top: in a window 720
            // high, Y 100 with height 50 gives 720 - 150 = 570.
            var rect = new Rect(r.X, screenHeight - r.YMax, r.Width, r.Height);
            if (item.Kind == WidgetDrawKind.Image && item.Image is { } image) DrawImage(image, rect, item.Color, item.Scale);
            else if (item.Kind == WidgetDrawKind.Text && item.Text is { } text) DrawText(text, rect, item.Color, item.Scale);
        }
        // The loop closes a region only when the clip changes, so the last one is closed here;
        // left open, it would cut off whatever is drawn next.
        if (clipped != null) Raylib.EndScissorMode();
    }

    /// <summary>The cameras' pictures that images show (<see cref="Image.Live"/>).</summary>
    public CameraTargets? Targets { get; set; }

    private void DrawImage(Image image, Rect rect, Color color, float scale)
    {
        // A live picture skips the shape, outline, fill and aspect settings below, and draws
        // nothing while Targets is null.
        if (image.Live is { } live)
        {
            Targets?.Show(live, rect, Colors.ToDevice(color));
            return;
        }
        Texture2D? picture = null;
        if (image.Picture is { } data)
        {
            picture = _textures.Get(data);
            // Fitting replaces the rectangle itself, so the shape and outline follow the picture's
            // proportions too. Without a picture the full rectangle is painted in plain colour.
            if (image.PreserveAspect) rect = ShapeGeometry.FitAspect(rect, data.Width, data.Height);
        }
        _painter.Shape(rect, image.Shape, image.CornerRadius * scale, image.OutlineWidth * scale, image.Fill, image.FillAmount,
            Colors.ToDevice(color), picture);
    }

    private void DrawText(Text text, Rect rect, Color color, float scale)
    {
        var font = text.Bold ? _fonts.Bold : _fonts.Regular;
        // The shadow fades with its text: alpha 1 gives 160 and alpha 0.5 gives 80. Clamping
        // before the cast keeps an alpha above about 1.6 from wrapping round to a faint shadow.
        RColor? shadow = text.Shadow ? new RColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(color.A * 160f), 0, 255)) : null;
        font.DrawBlock(text.Content, rect, text.FontSize * scale, text.Alignment, text.Wrap, Colors.ToDevice(color), shadow);
    }

    // ---- immediate GUI -------------------------------------------------------------------------

    private const float GuiPadding = 6f;
    private const float GuiCorner = 4f;

    /// <summary>
    /// The pointer must be in the same Y-down pixels as the command rectangles, since the hover
    /// test compares them directly.
    /// </summary>
    public void DrawGui(IReadOnlyList<GuiCommand> commands, Vector2 pointer)
    {
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case GuiCommandKind.Label:
                    if (!string.IsNullOrEmpty(c.Text))
                        _fonts.Regular.DrawBlock(c.Text, c.Rect, c.FontSize, c.Alignment, wrap: true, Colors.ToDevice(c.Color));
                    break;
                case GuiCommandKind.Box:
                    _painter.Panel(c.Rect, Tinted(new Color(0.08f, 0.1f, 0.13f, 0.78f), c.Color), Tinted(new Color(1f, 1f, 1f, 0.18f), c.Color), GuiCorner);
                    if (!string.IsNullOrEmpty(c.Text))
                        _fonts.Bold.DrawBlock(c.Text, Inset(c.Rect), c.FontSize, c.Alignment, wrap: true, Colors.ToDevice(c.Color));
                    break;
                case GuiCommandKind.Button:
                    bool hover = c.Rect.Contains(pointer);
                    // Hot is tested before hover, so a hot button keeps its dark fill wherever the
                    // pointer is.
                    var fill = c.Hot ? new Color(0.13f, 0.16f, 0.2f, 0.95f)
                        : hover ? new Color(0.33f, 0.4f, 0.5f, 0.95f)
                        : new Color(0.22f, 0.26f, 0.33f, 0.92f);
                    var border = c.Hot || hover ? new Color(1f, 1f, 1f, 0.55f) : new Color(1f, 1f, 1f, 0.22f);
                    _painter.Panel(c.Rect, Tinted(fill, c.Color), Tinted(border, c.Color), GuiCorner);
                    if (!string.IsNullOrEmpty(c.Text))
                    {
                        // Only the text moves down a pixel while the button is hot; the panel
                        // stays put.
                        var textRect = c.Hot ? new Rect(c.Rect.X, c.Rect.Y + 1f, c.Rect.Width, c.Rect.Height) : c.Rect;
                        _fonts.Bold.DrawBlock(c.Text, Inset(textRect), c.FontSize, c.Alignment, wrap: true, Colors.ToDevice(c.Color));
                    }
                    break;
                case GuiCommandKind.Texture:
                    if (c.Texture is { } data)
                    {
                        var tex = _textures.Get(data);
                        // The whole texture is stretched over the rectangle, without keeping its
                        // proportions.
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
                            new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), Vector2.Zero, 0f, Colors.ToDevice(c.Color));
                    }
                    break;
            }
        }
    }

    private static Rect Inset(Rect r) => ShapeGeometry.Inset(r, GuiPadding);

    /// <summary>
    /// Multiplies channel by channel, so a white tint leaves the look unchanged and a tint alpha of
    /// 0.5 turns the box's 0.78 into 0.39.
    /// </summary>
    private static RColor Tinted(Color look, Color tint) => Colors.ToDevice(new Color(look.R * tint.R, look.G * tint.G, look.B * tint.B, look.A * tint.A));
}
