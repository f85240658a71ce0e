/*
 * Offers the options panel as a look scene, drawn over a lit floor with a crate. Scenes only pairs
 * a name and summary with Options, which runs when LookScenes opens the scene and sets up the
 * yard, the canvas, the framed panel and then the rows.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Looks;

/// <summary>The front end's screens, each alone over a daylit yard.</summary>
public static class FrontendLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            yield return new LookScene("options", "the options panel: texture quality, anti-aliasing, shadows, vertical sync, screen size and subtitles", Options);
        }
    }

    private static void Options(LookStage s)
    {
        s.Daylight();
        s.Floor();
        LevelBuilder.AddBlock(s.Build.Add("LookCrate"), new Block("Crate", new Vector3(3.6f, 0.5f, 3f), new Vector3(1f, 1f, 1f), Surface.Wood));
        s.Camera(new Vector3(0f, 1.8f, -4.5f), new Vector3(0f, 0.8f, 2f));

        var canvas = s.Build.Add(Canvas("OptionsCanvas"));
        const float pad = 32f, title = 78f;
        // The frame adds 32 on each side and 78 for the title; the Stretch below takes the same
        // amounts off again, which leaves the rows PreferredWidth by RowsHeight. Change both
        // together.
        var panel = Panel(canvas, "OptionsPanel", Center, Vector2.Zero,
            new Vector2(OptionsPanel.PreferredWidth + 2 * pad, title + OptionsPanel.RowsHeight + 2 * pad), PanelColor);
        panel.CornerRadius = 16f;
        Label(panel.Object, "OptionsTitle", "OPTIONS", TopLeft, new Vector2(pad, -pad + 6), new Vector2(OptionsPanel.PreferredWidth, 56), 44, TextAnchor.MiddleLeft).Bold = true;
        var rows = panel.Object.AddChild("OptionsRows");
        rows.AddComponent<WidgetRect>().Stretch(pad, pad, pad, pad + title);
        OptionsPanel.Build(rows, s.Build.Add("OptionsController"));
    }
}
