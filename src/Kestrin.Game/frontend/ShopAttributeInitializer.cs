using System.Globalization;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// One attribute row of the shop: the name, the value now, the value the next level gives, and two bars over the
/// attribute's range, the next level's value (the preview) behind the value now.
/// </summary>
public sealed class ShopAttributeInitializer : Component
{
    public Text? AttributeNameText;
    public Text? AttributeValueText;
    public Text? AttributeUpgradeValueText;
    /// <summary>The bar of the next level's value, behind <see cref="AttributeSlider"/>.</summary>
    public Slider? AttributeUpgradePreviewSlider;
    public Slider? AttributeSlider;

    public void SetAttributeUI(string _atName, float _atValue, float _atUpgradeValue, float _atMaxValue, float _atMinValue, bool isMax)
    {
        if (AttributeNameText != null) AttributeNameText.Content = _atName;
        if (AttributeValueText != null) AttributeValueText.Content = _atValue.ToString(CultureInfo.InvariantCulture);
        if (AttributeUpgradeValueText != null)
            AttributeUpgradeValueText.Content = isMax ? "[MAX]" : "[" + _atUpgradeValue.ToString(CultureInfo.InvariantCulture) + "]";
        Bar(AttributeUpgradePreviewSlider, _atMinValue, _atMaxValue, _atUpgradeValue);
        Bar(AttributeSlider, _atMinValue, _atMaxValue, _atValue);
    }

    private static void Bar(Slider? bar, float min, float max, float value)
    {
        if (bar == null) return;
        bar.MinValue = min;
        bar.MaxValue = max;
        bar.Value = value;
    }
}
