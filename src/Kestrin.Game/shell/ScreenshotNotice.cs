using Kestrin.Platform;

namespace Kestrin;

/// <summary>A line on screen for a few seconds of real time saying where a screenshot went.</summary>
public sealed class ScreenshotNotice : Component
{
    public Text? label;
    public float showSeconds = 3f;

    private double _hideAt = double.NegativeInfinity;

    protected override void OnStart() => label?.Object.SetActive(false);

    public void Show(string text)
    {
        if (label == null) return;
        label.Content = text;
        label.Object.SetActive(true);
        _hideAt = Time.RealTime + showSeconds; // the level may be paused: the notice goes on real time
    }

    protected override void OnFrame()
    {
        if (label != null && label.Object.ActiveSelf && Time.RealTime >= _hideAt) label.Object.SetActive(false);
    }
}
