/*
 * Polls the stored coin balance each frame and rewrites the label only when the number changes.
 */
using Kestrin.Platform;

namespace Kestrin;

/// <summary>Keeps a text showing the player's coin balance.</summary>
public sealed class CoinsLabel : Component
{
    public Text? label;
    public string prefix = "";

    /// <summary>
    /// Starting at int.MinValue makes even a balance of 0 count as changed, so it gets written.
    /// </summary>
    private int _shown = int.MinValue;

    protected override void OnFrame()
    {
        if (label == null) return;
        int coins = Runtime.Preferences.GetInt(ProgressKeys.Coins);
        if (coins == _shown) return;
        _shown = coins;
        label.Content = prefix + coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
