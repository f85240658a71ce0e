using Kestrin.Platform;

namespace Kestrin;

/// <summary>Shows a slider's value as text.</summary>
public sealed class SliderReadout : Component
{
    public Slider? slider;
    public Text? label;
    public string format = "0.00";

    protected override void OnFrame()
    {
        if (slider != null && label != null)
            label.Content = slider.Value.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    }
}
