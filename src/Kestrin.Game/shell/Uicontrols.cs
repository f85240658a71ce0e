using System.Globalization;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

// The shell's classes keep their lower-case names: saved data and the rest of the game know them so.
#pragma warning disable CS8981

/// <summary>One combat level: its root object.</summary>
public sealed class levels
{
    public SceneObject? lvls;
}

/// <summary>
/// The level controller of the combat scene: activates the chosen level, and offers pause, resume, restart,
/// next level and the main menu. A win pays 25 coins and unlocks the next level at once; the win panel shows
/// two seconds later.
/// </summary>
public sealed class Uicontrols : Component
{
    public const int WinCoins = 25;
    public const float PausedTimeScale = 0.001f;
    public const string ScreenshotFileName = "someLevel6.png";

    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static Uicontrols? Instance => SceneRuntime.Current?.Instances.Get<Uicontrols>();

    public Text? coin;
    public SceneObject? winpanel;
    public levels[] lvl = Array.Empty<levels>();
    public AdsCallerManager? adcall;
    public Rectanglead_aa? nativead;
    /// <summary>The pause panel, shown while paused.</summary>
    public SceneObject? pausepanel;
    /// <summary>Key that saves a screenshot of the level.</summary>
    public Key screenshotKey = Key.F12;

    public bool IsPaused { get; private set; }

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        adcall = Runtime.FindComponent<AdsCallerManager>();
        nativead = Runtime.FindComponent<Rectanglead_aa>();
        if (Runtime.Preferences.GetInt(ProgressKeys.Sound) == 1) Runtime.Audio.MasterVolume = 0f;
        Time.TimeScale = 1f;
        int level = GameRun.Of(Runtime).current_leevl;
        Log.Write(level.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < lvl.Length; i++)
            lvl[i].lvls?.SetActive(level == i + 1);
        // Kills are counted per level run, from this load on.
        Runtime.Preferences.SetInt(ProgressKeys.Deaths, 0);
    }

    protected override void OnStart()
    {
        if (coin != null) coin.Content = Runtime.Preferences.GetInt(ProgressKeys.Coins).ToString(CultureInfo.InvariantCulture);
        adcall?.RequestBanner();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(screenshotKey))
        {
            var folder = Runtime.Device.DataFolder ?? Path.GetTempPath();
            Runtime.Device.CaptureScreenshot(Path.Combine(folder, ScreenshotFileName));
        }
        if (Input.GetButtonDown("Pause") && !Runtime.Scenes.IsLoading && !(Runtime.Instances.Get<GameOver>()?.isGameOver ?? false))
        {
            if (IsPaused) resume();
            else Onpause();
        }
    }

    public void Onpause()
    {
        Time.TimeScale = PausedTimeScale;
        IsPaused = true;
        pausepanel?.SetActive(true);
        adcall?.LevelCompleteAdCall();
    }

    public void resume()
    {
        Time.TimeScale = 1f;
        IsPaused = false;
        pausepanel?.SetActive(false);
        nativead?.HideBanner();
        // Back to mouse look, unless the level is won: the win panel keeps the pointer for its buttons.
        if (winpanel is not { ActiveSelf: true }) Runtime.Instances.Get<KestrinFPSController>()?.camController?.CaptureCursor();
    }

    public void mainmenu()
    {
        if (Runtime.Scenes.IsLoading) return;
        Runtime.Scenes.Load(GameSetup.MenuScene);
    }

    public void Restart()
    {
        if (Runtime.Scenes.IsLoading) return;
        Runtime.Scenes.Reload();
    }

    /// <summary>The next level; after the last one, back to the menu. A press while a scene loads is ignored.</summary>
    public void nextlevel()
    {
        if (Runtime.Scenes.IsLoading) return;
        var run = GameRun.Of(Runtime);
        if (run.current_leevl >= main_menuController.LevelCount)
        {
            Runtime.Scenes.Load(GameSetup.MenuScene);
            return;
        }
        run.current_leevl += 1;
        var active = Runtime.Scenes.Active;
        if (active != null) Runtime.Scenes.LoadAsync(active.Name);
    }

    /// <summary>A win: the coins and the unlock are stored first, then the break, then the panel two seconds later.</summary>
    public void Gamewin()
    {
        var prefs = Runtime.Preferences;
        prefs.SetInt(ProgressKeys.Coins, prefs.GetInt(ProgressKeys.Coins) + WinCoins);
        var unlock = KillTargets.UnlockKeyAfter(GameRun.Of(Runtime).current_leevl);
        if (unlock != null) prefs.SetInt(unlock, 1);
        prefs.Flush();
        if (coin != null) coin.Content = prefs.GetInt(ProgressKeys.Coins).ToString(CultureInfo.InvariantCulture);
        CallAfter(nameof(Win), 2f);
        adcall?.LevelCompleteAdCall();
    }

    public void Win()
    {
        winpanel?.SetActive(true);
        Runtime.Instances.Get<KestrinFPSController>()?.camController?.ReleaseCursor();
        adcall?.LevelCompleteAdCall();
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }
}
