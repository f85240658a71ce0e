/*
 * Build dresses the touch input component found on the player and then makes a canvas of widgets
 * that call back into it. The stick, shoot and zoom areas share two generated disc textures, while
 * three buttons and a slider are wired to the component's own methods. A player without that
 * component gets neither textures nor canvas.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Sniper;

namespace Kestrin.Content;

/// <summary>The sniper mode's on-screen controls: stick, look pad, fire and zoom areas, and the zoom and breath buttons.</summary>
public static class SniperTouchControls
{
    private static readonly Lazy<TextureData> _ring = new(() => Disc("touch ring", 0.12f, 0.55f));
    private static readonly Lazy<TextureData> _knob = new(() => Disc("touch knob", 0.7f, 0f));

    /// <summary>A white disc (fill alpha) with a ring at its edge.</summary>
    private static TextureData Disc(string name, float fill, float ring) => TextureData.Generate(name, 128, 128, (x, y) =>
    {
        // Samples at pixel centres, so x = 0 gives -0.992 and x = 127 gives 0.992: the disc of
        // radius 1 just fills the texture.
        float dx = (x + 0.5f) / 64f - 1f, dy = (y + 0.5f) / 64f - 1f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 1f) return new Color(1, 1, 1, 0);
        // The rim is the outer tenth of the radius, about 6 pixels. Taking the larger alpha means
        // a ring of 0 leaves the knob an even 0.7, while the ring texture goes from 0.12 to 0.55.
        return new Color(1, 1, 1, r > 0.9f ? MathF.Max(fill, ring) : fill);
    });

    /// <summary>Lays out the player's touch areas (clear of the HUD panel) and adds the button canvas.</summary>
    public static void Build(SceneBuild build, SceneObject player)
    {
        var touch = player.GetComponent<FPSInputControllerMobile>();
        if (touch == null) return;
        foreach (var area in new[] { touch.touchMove, touch.touchShoot, touch.touchZoom }) { area.ImgBG = _ring.Value; area.ImgButton = _knob.Value; }
        // Only these two areas are placed here; touchMove keeps the one it already has.
        touch.touchShoot.ButtonArea = new Rect(-40, -150, 150, 150);
        touch.touchZoom.ButtonArea = new Rect(-60, -330, 110, 110);

        var canvas = build.Add(UiKit.Canvas("SniperTouchControls", 4));
        var rig = UiKit.Stretched(canvas, "Mobile Controls Rig");
        rig.AddComponent<CanvasGroup>(g => g.Alpha = 0.9f);
        rig.AddComponent<TouchControlsVisibility>();
        // Rows step by 80 with buttons 64 high, which leaves gaps of 16.
        UiKit.MakeButton(rig, "ZoomInButton", "ZOOM +", UiKit.BottomRight, new Vector2(-220, 330), new Vector2(110, 64), touch.zoomin, UiKit.Secondary, 22);
        UiKit.MakeButton(rig, "ZoomOutButton", "ZOOM -", UiKit.BottomRight, new Vector2(-220, 250), new Vector2(110, 64), touch.zoomout, UiKit.Secondary, 22);
        UiKit.MakeButton(rig, "BreathButton", "BREATH", UiKit.BottomRight, new Vector2(-220, 170), new Vector2(110, 64), touch.Lock, UiKit.Secondary, 22);

        var sliderObject = UiKit.Node(rig, "ZoomSlider", UiKit.TopRight, new Vector2(-24, -90), new Vector2(220, 24), UiKit.TopRight);
        sliderObject.AddComponent<Image>(i => { i.Color = new Color(0.04f, 0.07f, 0.1f, 0.8f); i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; });
        var fill = sliderObject.AddChild("Fill");
        // Both anchors start at x = 0 with no added size, so the fill has zero width until its
        // anchors or size change.
        var fillRect = fill.AddComponent<WidgetRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(0f, 1f); r.SizeDelta = Vector2.Zero; r.Pivot = new Vector2(0f, 0.5f); });
        // Fill and handle ignore raycasts, leaving the track's image, on the slider's own object,
        // to receive the pointer.
        fill.AddComponent<Image>(i => { i.Color = UiKit.Primary; i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 12f; i.RaycastTarget = false; });
        var handle = sliderObject.AddChild("Handle");
        var handleRect = handle.AddComponent<WidgetRect>(r => { r.AnchorMin = new Vector2(0f, 0.5f); r.AnchorMax = new Vector2(0f, 0.5f); r.SizeDelta = new Vector2(30, 30); });
        handle.AddComponent<Image>(i => { i.Color = UiKit.TextColor; i.Shape = ImageShape.Circle; i.RaycastTarget = false; });
        var slider = sliderObject.AddComponent<Slider>(sl => { sl.FillRect = fillRect; sl.HandleRect = handleRect; });
        // The new value is dropped here; the component is handed the slider itself through slide.
        slider.OnValueChanged(_ => touch.sliderzoon());
        touch.slide = slider;
    }
}
