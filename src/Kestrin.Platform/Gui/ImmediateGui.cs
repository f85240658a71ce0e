using System.Numerics;

namespace Kestrin.Platform;

public enum GuiCommandKind { Label, Box, Button, Texture }

/// <summary>One thing the GUI pass asked to draw. Rects are screen pixels from the top-left corner, Y down.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string? Text, TextureData? Texture, Color Color, float FontSize, TextAnchor Alignment, bool Hot);

/// <summary>
/// The immediate-mode GUI: components call it from <see cref="Component.OnGui"/> each frame. Unlike widgets, its
/// rectangles are screen pixels from the top-left corner with Y down. A button reports a click on the frame a
/// press that began inside it is released inside it. What it records is drawn by the host after the widgets.
/// </summary>
public sealed class ImmediateGui
{
    private readonly SceneRuntime _runtime;
    private readonly List<GuiCommand> _commands = new();
    private Vector2? _pressAt;

    internal ImmediateGui(SceneRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Tint applied to everything drawn after it is set (reset each pass).</summary>
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 22f;

    public float ScreenWidth => _runtime.Display.Width;
    public float ScreenHeight => _runtime.Display.Height;

    internal void BeginPass()
    {
        _commands.Clear();
        Color = Color.White;
        FontSize = 22f;
        var input = _runtime.Input;
        if (input.GetKeyDown(Key.MouseLeft)) _pressAt = PointerTopLeft();
    }

    private Vector2 PointerTopLeft()
    {
        var p = _runtime.Input.MousePosition;
        return new Vector2(p.X, _runtime.Display.Height - p.Y);
    }

    public void Label(Rect rect, string text, TextAnchor alignment = TextAnchor.UpperLeft) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, null, Color, FontSize, alignment, false));

    public void Box(Rect rect, string text = "") =>
        _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, text, null, Color, FontSize, TextAnchor.UpperCenter, false));

    public void DrawTexture(Rect rect, TextureData texture) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Texture, rect, null, texture, Color, 0f, TextAnchor.MiddleCenter, false));

    /// <summary>Draws a button and returns true on the frame it is clicked.</summary>
    public bool Button(Rect rect, string text)
    {
        var input = _runtime.Input;
        var p = PointerTopLeft();
        bool hot = TopLeftContains(rect, p);
        bool clicked = input.GetKeyUp(Key.MouseLeft) && hot && _pressAt is { } press && TopLeftContains(rect, press);
        _commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text, null, Color, FontSize, TextAnchor.MiddleCenter, hot && input.GetKey(Key.MouseLeft)));
        return clicked;
    }

    private static bool TopLeftContains(Rect r, Vector2 p) => p.X >= r.X && p.X < r.XMax && p.Y >= r.Y && p.Y < r.YMax;
}
