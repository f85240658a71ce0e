using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

// The shell's classes keep their lower-case names: saved data and the rest of the game know them so.
#pragma warning disable CS8981

/// <summary>
/// On every soldier: counts its death towards the level's kill target, pays and unlocks on a win, and clears the
/// body away after the death.
/// </summary>
public sealed class winningscript : Component
{
    public Uicontrols? ui_ref;

    /// <summary>
    /// The win check, run first when an enemy soldier dies: "deaths" goes up by one, and reaching the level's target
    /// exactly wins (the count then starts again, so a second win in the same run is possible).
    /// </summary>
    public void CountDeath()
    {
        var prefs = Runtime.Preferences;
        int deaths = prefs.GetInt(ProgressKeys.Deaths) + 1;
        prefs.SetInt(ProgressKeys.Deaths, deaths);
        int? target = KillTargets.For(GameRun.Of(Runtime).current_leevl);
        if (target is int t && deaths == t)
        {
            gamewincall();
            prefs.SetInt(ProgressKeys.Deaths, 0);
            Log.Debug("level1 winning call");
        }
    }

    /// <summary>Pays for the win and unlocks the next level; the win panel follows two seconds later.</summary>
    public void gamewincall()
    {
        var ui = ui_ref != null && ui_ref.Exists() ? ui_ref : Runtime.Instances.Get<Uicontrols>();
        if (ui == null)
        {
            Log.Write("No level controller to report the win to.");
            return;
        }
        ui.Gamewin();
    }

    public void Destroyenemy() => CallAfter(nameof(Des), 2f);

    public void Des()
    {
        if (Object.Exists()) Destroy(Object);
    }
}
