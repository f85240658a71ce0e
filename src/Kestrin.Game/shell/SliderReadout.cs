using Kestrin.Platform;

namespace Kestrin;

/// <summary>Shows a slider's value as text.</summary>
public sealed class SliderReadout : Component
{
    public Slider? slider;
    public Text? label;
    public string format = "0.00";

    private float _shownValue;
    private string? _shownFormat;
    private string? _shownText;

    protected override void OnFrame()
    {
        if (slider == null || label == null) return;
        float value = slider.Value;
        // The text is made again only when something changed, not every frame.
        if (_shownText != null && ReferenceEquals(label.Content, _shownText) && value.Equals(_shownValue) && format == _shownFormat) return;
        _shownValue = value;
        _shownFormat = format;
        _shownText = label.Content = value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    }
}
