using System.Numerics;
using Kestrin.Platform;
using static Kestrin.Content.UiKit;

namespace Kestrin.Content;

/// <summary>
/// The rows of the options panel: for each setting its name, its value and a button that steps it, and for the
/// screen size an apply button too. The rows fill their parent's width from its top down; the parent should be at
/// least <see cref="RowsHeight"/> tall and about <see cref="PreferredWidth"/> wide.
/// </summary>
public static class OptionsPanel
{
    public const float RowHeight = 52f;
    public const float RowGap = 10f;
    public const int RowCount = 6;
    public const float RowsHeight = RowCount * RowHeight + (RowCount - 1) * RowGap;
    public const float PreferredWidth = 620f;

    private const float StepWidth = 56f, ApplyWidth = 104f, Gap = 8f, NameShare = 0.38f;
    private static readonly Color ValueBox = Color.Hex("#0b1118");

    /// <summary>
    /// Builds the rows under <paramref name="parent"/> (a widget inside a canvas) and puts the
    /// <see cref="OptionsMenuController"/> that runs them on <paramref name="controllerObject"/> (the menu's
    /// controller object). The step buttons are named as the menu's help texts know them: "Texture Quality",
    /// "Anti Aliasing", "Shadows", "VSync", "Resolution", then "Subtitles"; the apply button is "Apply Resolution".
    /// </summary>
    public static OptionsMenuController Build(SceneObject parent, SceneObject controllerObject)
    {
        var options = controllerObject.AddComponent<OptionsMenuController>(c => c.clickSound = SoundBank.Click);
        options.TextureQualityValue = Row(parent, 0, "Texture Quality", "Texture quality", options.ChangeTextureQuality);
        options.AntiAliasingValue = Row(parent, 1, "Anti Aliasing", "Anti-aliasing", options.ChangeAntiAliasing);
        options.ShadowsValue = Row(parent, 2, "Shadows", "Shadows", options.ChangeShadows);
        options.VSyncValue = Row(parent, 3, "VSync", "Vertical sync", options.ChangeVSync);
        options.ResolutionValue = Row(parent, 4, "Resolution", "Screen size", options.ChangeResolution, options.SetResolution);
        options.SubtitlesValue = Row(parent, 5, "Subtitles", "Subtitles", options.ChangeSubtitles);
        return options;
    }

    /// <summary>One row: the setting's name on the left, its value in a dark box, the step button (and the apply button) on the right.</summary>
    private static Text Row(SceneObject parent, int index, string name, string title, Action step, Action? apply = null)
    {
        var row = parent.AddChild(name + " Row");
        row.AddComponent<WidgetRect>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -index * (RowHeight + RowGap));
            r.SizeDelta = new Vector2(0, RowHeight);
        });

        var nameObject = row.AddChild("Name");
        nameObject.AddComponent<WidgetRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(NameShare, 1); r.SizeDelta = Vector2.Zero; });
        nameObject.AddComponent<Text>(t => { t.Content = title; t.FontSize = 24; t.Alignment = TextAnchor.MiddleLeft; t.Color = MutedText; });

        float right = StepWidth + (apply != null ? ApplyWidth + Gap : 0f) + Gap;
        var box = row.AddChild(name.Replace(" ", "") + "Box");
        box.AddComponent<WidgetRect>(r =>
        {
            r.AnchorMin = new Vector2(NameShare, 0);
            r.AnchorMax = Vector2.One;
            r.Pivot = new Vector2(0, 0.5f);
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = new Vector2(-right, 0);
        });
        box.AddComponent<Image>(i => { i.Color = ValueBox; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 10f; i.RaycastTarget = false; });
        var value = FillLabel(box, "", 24);
        value.Object.Name = name.Replace(" ", "") + "Value";
        value.Bold = true;

        // The apply button, where there is one, sits last, after the step button.
        float stepAt = apply != null ? -(ApplyWidth + Gap) : 0f;
        MakeButton(row, name, ">", new Vector2(1, 0.5f), new Vector2(stepAt, 0), new Vector2(StepWidth, RowHeight), step, Secondary, 30, new Vector2(1, 0.5f));
        if (apply != null)
            MakeButton(row, "Apply " + name, "APPLY", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ApplyWidth, RowHeight), apply, Primary, 22, new Vector2(1, 0.5f));
        return value;
    }
}
