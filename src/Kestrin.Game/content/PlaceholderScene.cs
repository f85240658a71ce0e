/*
 * Builds a bare canvas with a background, the given title and a hint, and hands the menu's scene
 * index to a SceneTitle component on the canvas root.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>A scene that shows only its title and a way back to the menu.</summary>
public static class PlaceholderScene
{
    public static void Build(SceneBuild build, string title)
    {
        var root = build.Add("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<SceneTitle>(t => t.MenuSceneIndex = GameScenes.Menu);
        // The background is added before the texts so that it lies behind them.
        var bg = root.AddChild("Background");
        bg.AddComponent<WidgetRect>().Stretch();
        bg.AddComponent<Image>(i => i.Color = Color.Hex("#1b2430"));
        var label = root.AddChild("Title");
        // Raised by 40, while the hint is lowered by 60, so the two lines stay clear of each
        // other.
        label.AddComponent<WidgetRect>(r => { r.SizeDelta = new Vector2(1000, 120); r.AnchoredPosition = new Vector2(0, 40); });
        label.AddComponent<Text>(t => { t.Content = title; t.FontSize = 64; });
        var hint = root.AddChild("Hint");
        hint.AddComponent<WidgetRect>(r => { r.SizeDelta = new Vector2(1000, 60); r.AnchoredPosition = new Vector2(0, -60); });
        hint.AddComponent<Text>(t => { t.Content = "Press Escape to return to the menu"; t.FontSize = 28; t.Color = new Color(0.8f, 0.85f, 0.9f); });
    }
}
