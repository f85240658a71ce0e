using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// A text that hangs in the world at its object and always faces the view: each frame it is drawn on the screen
/// where the main camera sees the object, at a size that shrinks with distance as a sign of
/// <see cref="Height"/> metres would. It hides behind the camera, beyond <see cref="MaxDistance"/> and while its
/// object is inactive. The texts go on one canvas, "WorldLabels", drawn under the HUD.
/// </summary>
public sealed class WorldLabel : Component
{
    public const string CanvasName = "WorldLabels";

    public string Content = "";
    /// <summary>The height of one line of text in metres.</summary>
    public float Height = 0.18f;
    public Color Color = Color.White;
    public bool Bold = true;
    public bool Shadow = true;
    public float MaxDistance = 30f;
    /// <summary>Font sizes below this (canvas units) are not drawn: too far to read.</summary>
    public float MinFontSize = 9f;
    public float MaxFontSize = 64f;
    /// <summary>Layers that hide the label when they stand between the camera and it (0: seen through everything).</summary>
    public int OcclusionMask;

    private Text? _text;

    /// <summary>The screen text drawn for this label (made on first use).</summary>
    public Text Widget => _text.Exists() ? _text! : (_text = MakeWidget());

    /// <summary>Whether the label is drawn this frame.</summary>
    public bool Shown => _text.Exists() && _text!.Object.ActiveSelf;

    private Text MakeWidget()
    {
        var canvas = Runtime.Find(CanvasName);
        if (canvas == null || canvas.GetComponent<Canvas>() == null)
        {
            canvas = Runtime.CreateObject(CanvasName);
            canvas.AddComponent<Canvas>(c => c.SortOrder = -1);
            canvas.AddComponent<CanvasGroup>(g => g.BlocksPointer = false);
        }
        var o = new SceneObject(Object.Name + "_Label");
        o.AddComponent<WidgetRect>(r => { r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Pivot = new Vector2(0.5f, 0.5f); });
        var text = o.AddComponent<Text>(t => { t.Wrap = false; t.Alignment = TextAnchor.MiddleCenter; });
        o.Transform.SetParent(canvas.Transform, keepWorld: false);
        o.SetActive(false);
        return text;
    }

    protected internal override void OnAfterFrame() => Place();

    /// <summary>Puts the screen text where the camera sees the label now (done after every frame).</summary>
    public void Place()
    {
        var text = Widget;
        var cam = Camera.Main(Runtime);
        var canvas = text.GetComponentInParent<Canvas>();
        if (cam == null || !cam.IsActiveAndEnabled || canvas == null || Content.Length == 0) { text.Object.SetActive(false); return; }
        var p = cam.WorldToScreenPoint(Transform.Position);
        float distance = Vector3.Distance(cam.Transform.Position, Transform.Position);
        float scale = MathF.Max(1e-4f, canvas.ScaleFactor);
        float size = Height * cam.PixelsPerMetreAt(MathF.Max(0.01f, p.Z)) / scale;
        bool show = p.Z > cam.NearClip && distance <= MaxDistance && size >= MinFontSize && !Hidden(cam.Transform.Position, distance);
        text.Object.SetActive(show);
        if (!show) return;
        size = MathF.Min(size, MaxFontSize);
        text.Content = Content;
        text.FontSize = size;
        text.Color = Color;
        text.Bold = Bold;
        text.Shadow = Shadow;
        int lines = 1;
        foreach (char ch in Content) if (ch == '\n') lines++;
        var r = text.Rect;
        r.SizeDelta = new Vector2(size * MathF.Max(4, Content.Length) * 0.7f, size * 1.3f * lines);
        r.AnchoredPosition = new Vector2(p.X, p.Y) / scale;
    }

    private bool Hidden(Vector3 eye, float distance)
    {
        if (OcclusionMask == 0 || distance < 0.05f) return false;
        var way = (Transform.Position - eye) / distance;
        return Runtime.Physics.Raycast(eye, way, out var hit, distance - 0.05f, OcclusionMask, QueryTriggers.Ignore) && hit.Distance < distance - 0.3f;
    }

    protected internal override void OnDisable()
    {
        if (_text.Exists()) _text!.Object.SetActive(false);
    }

    protected internal override void OnDestroyed()
    {
        if (_text.Exists() && Object.Runtime is { } rt) rt.Destroy(_text!.Object);
    }
}
