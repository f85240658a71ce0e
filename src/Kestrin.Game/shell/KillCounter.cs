using System.Globalization;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Shows the kills of this level run against the level's target ("1 / 2") and the coin balance. From the winning
/// kill until the win panel opens, the count stays full and <see cref="wonBanner"/> says the level is won, though
/// "deaths" has started again from 0.
/// </summary>
public sealed class KillCounter : Component
{
    public Text? killcount;
    public Text? coins;
    /// <summary>Shown between the winning kill and the win panel.</summary>
    public SceneObject? wonBanner;

    protected override void OnFrame()
    {
        var prefs = Runtime.Preferences;
        int kills = prefs.GetInt(ProgressKeys.Deaths);
        int? target = KillTargets.For(main_menuController.current_leevl);
        var ui = Uicontrols.Instance;
        bool won = ui is { LevelWon: true };
        // The count after a win starts again at 0; until a kill moves it, the won level reads full.
        if (won && kills == 0 && target is int full) kills = full;
        if (killcount != null) killcount.Content = target is int t ? $"{Count(kills)} / {Count(t)}" : Count(kills);
        if (coins != null) coins.Content = Count(prefs.GetInt(ProgressKeys.Coins));
        if (wonBanner != null)
        {
            bool show = won && ui!.winpanel is not { ActiveSelf: true };
            if (wonBanner.ActiveSelf != show) wonBanner.SetActive(show);
        }
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
