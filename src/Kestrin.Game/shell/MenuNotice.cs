using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A line in the menu that answers a click for a few seconds of real time ("Win level 2 to open"). While it shows,
/// <see cref="covers"/> (the text usually in its place) is hidden.
/// </summary>
public sealed class MenuNotice : Component
{
    public Text? label;
    public SceneObject? covers;
    public float showSeconds = 4f;

    private double _hideAt = double.NegativeInfinity;

    /// <summary>The text shown now, or null when the notice is hidden.</summary>
    public string? Shown => label != null && label.Object.ActiveSelf ? label.Content : null;

    protected override void OnStart()
    {
        if (Shown == null) Hide();
    }

    public void Show(string text, float? seconds = null)
    {
        if (label == null) return;
        label.Content = text;
        label.Object.SetActive(true);
        covers?.SetActive(false);
        _hideAt = Time.RealTime + (seconds ?? showSeconds);
    }

    private void Hide()
    {
        label?.Object.SetActive(false);
        covers?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Shown != null && Time.RealTime >= _hideAt) Hide();
    }
}
