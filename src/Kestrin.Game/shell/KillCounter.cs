using Kestrin.Platform;

namespace Kestrin;

/// <summary>Shows the kills of this level run and the coin balance.</summary>
public sealed class KillCounter : Component
{
    public Text? killcount;
    public Text? coins;

    protected override void OnFrame()
    {
        var prefs = Runtime.Preferences;
        if (killcount != null) killcount.Content = Count(prefs.GetInt(ProgressKeys.Deaths));
        if (coins != null) coins.Content = Count(prefs.GetInt(ProgressKeys.Coins));
    }

    private static string Count(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
