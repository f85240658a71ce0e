/*
 * Builds one canvas with two separate panels, a banner for wave texts at the top of the screen and
 * a barricade panel at the bottom. Build only lays out the widgets and sets their starting values.
 * It keeps no reference to them, so the code that drives the panels has to reach them through the
 * returned tree.
 */
using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The zombie levels' HUD panels: "WavesHUD", where the wave spawner shows its fading texts, and "BarricadesHUD",
/// with the build progress ("BarricadesSlider"), the status text ("BarricadeText") and the spinner ("BarricadeRotary").
/// Both start hidden; their owners fade them in.
/// </summary>
public static class ZombieHud
{
    public static SceneObject Build()
    {
        var canvas = Canvas("ZombieHud", sortOrder: 1);

        var waves = Node(canvas, "WavesHUD", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(560, 70), new Vector2(0.5f, 1f));
        // Zero alpha hides the panel while its object stays in the tree, and BlocksPointer is off
        // so that the unseen panel can't swallow clicks.
        waves.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        waves.AddComponent<Image>(i => { i.Color = new Color(0.25f, 0.04f, 0.03f, 0.72f); i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        var waveText = FillLabel(waves, "", 36, Color.Hex("#f4e3c1"));
        waveText.Shadow = true;

        var panel = Node(canvas, "BarricadesHUD", new Vector2(0.5f, 0f), new Vector2(0, 210), new Vector2(420, 96), new Vector2(0.5f, 0f));
        panel.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksPointer = false; });
        panel.AddComponent<Image>(i => { i.Color = PanelColor; i.Shape = ImageShape.RoundedRectangle; i.RaycastTarget = false; });
        Label(panel, "BarricadeTitle", "BARRICADE", new Vector2(0, 1), new Vector2(16, -8), new Vector2(200, 26), 18, TextAnchor.MiddleLeft, MutedText, new Vector2(0, 1));
        var status = Label(panel, "BarricadeText", "0 %", new Vector2(1, 1), new Vector2(-60, -6), new Vector2(280, 30), 22, TextAnchor.MiddleRight, Gold, new Vector2(1, 1));
        status.Shadow = true;
        var spinner = Node(panel, "BarricadeRotary", new Vector2(1, 1), new Vector2(-32, -22), new Vector2(26, 26));
        // A full disc looks the same at every angle; filling only 0.7 of it leaves a straight
        // edge, so that turning it shows.
        spinner.AddComponent<Image>(i => { i.Color = Gold; i.Shape = ImageShape.Circle; i.Fill = FillMethod.Horizontal; i.FillAmount = 0.7f; i.RaycastTarget = false; });

        var sliderObject = Node(panel, "BarricadesSlider", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(388, 22), new Vector2(0.5f, 0f));
        sliderObject.AddComponent<Image>(i => { i.Color = Color.Hex("#0b1118"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        var fill = sliderObject.AddChild("Fill");
        // Anchors from (0, 0) to (0, 1) with no extra size give full height and zero width, so the
        // bar starts empty, pinned to the left edge.
        var fillRect = fill.AddComponent<WidgetRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0f, 1f); r.SizeDelta = Vector2.Zero; r.Pivot = new Vector2(0, 0.5f); });
        fill.AddComponent<Image>(i => { i.Color = Color.Hex("#b58a5a"); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        sliderObject.AddComponent<Slider>(s =>
        {
            // The range is 0 to 100, so progress is given in percent, not as a fraction.
            s.MinValue = 0f;
            s.MaxValue = 100f;
            s.FillRect = fillRect;
            s.Interactable = false;
        });
        return canvas;
    }
}
