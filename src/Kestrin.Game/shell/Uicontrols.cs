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
    /// <summary>The level picture's name; each one is saved under it with the time it was taken.</summary>
    public const string ScreenshotFileName = "someLevel6.png";
    public const string ScreenshotFolderName = "screenshots";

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

    /// <summary>Paused: behind the pause panel, or on a save or load screen where the level has them.</summary>
    public bool IsPaused => Screens is { } screens ? screens.isOpen : _paused;
    private bool _paused;

    /// <summary>
    /// The level's save screens when they run its pause panel: the pause input, the pause and the resume are theirs
    /// then, so one press opens one screen.
    /// </summary>
    private SaveUIController? Screens => pausepanel != null && SaveUIController.Of(Runtime) is { } s && s.PauseMenuUI == pausepanel ? s : null;

    /// <summary>Whether the level has been won in this run (from the winning kill on, panel or not).</summary>
    public bool LevelWon { get; private set; }

    /// <summary>Says on screen where a screenshot went; none in a scene without the HUD line.</summary>
    public ScreenshotNotice? screenshotNotice;
    private readonly HashSet<string> _shotsTaken = new(StringComparer.Ordinal); // two presses within a millisecond

    /// <summary>
    /// Asks for a picture of the level in the data folder's screenshots folder: a new file each time, named after
    /// the level picture and the moment, so no earlier one is overwritten.
    /// </summary>
    public string TakeScreenshot()
    {
        var folder = Path.Combine(Runtime.Device.DataFolder ?? Path.GetTempPath(), ScreenshotFolderName);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var name = $"{Path.GetFileNameWithoutExtension(ScreenshotFileName)}-{stamp}.png";
        for (int n = 2; File.Exists(Path.Combine(folder, name)) || _shotsTaken.Contains(name); n++)
            name = $"{Path.GetFileNameWithoutExtension(ScreenshotFileName)}-{stamp}-{n}.png";
        var path = Path.Combine(folder, name);
        _shotsTaken.Add(name);
        Runtime.Device.CaptureScreenshot(path);
        screenshotNotice?.Show($"Screenshot saved: {Path.Combine(ScreenshotFolderName, name)}");
        return path;
    }

    /// <summary>
    /// The time scale <see cref="resume"/> returns to: whatever the others (an aim, a slow motion) still hold
    /// behind the pause panel.
    /// </summary>
    public float ResumeTimeScale => Time.Requests.ScaleWithout(this);

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        adcall = Runtime.FindComponent<AdsCallerManager>();
        nativead = Runtime.FindComponent<Rectanglead_aa>();
        if (Runtime.Preferences.GetInt(ProgressKeys.Sound) == 1) Runtime.Audio.MasterVolume = 0f;
        int level = GameRun.Of(Runtime).current_leevl;
        Log.Debug(level.ToString(CultureInfo.InvariantCulture));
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
        if (Input.GetKeyDown(screenshotKey)) TakeScreenshot();
        if (Screens == null && Input.GetButtonDown("Pause") && !Runtime.Scenes.IsLoading && !(Runtime.Instances.Get<GameOver>()?.isGameOver ?? false))
        {
            if (IsPaused) resume();
            else Onpause();
        }
    }

    public void Onpause()
    {
        if (Screens is { } screens)
        {
            screens.OpenPauseMenuUI();
            return;
        }
        Time.Requests.Set(this, PausedTimeScale);
        _paused = true;
        pausepanel?.SetActive(true);
        AfterPause();
    }

    public void resume()
    {
        if (Screens is { } screens)
        {
            screens.CloseGameplayUI();
            return;
        }
        // Back to what the others still hold (slow motion if still aimed); a resume without a pause changes nothing.
        Time.Requests.Release(this);
        _paused = false;
        pausepanel?.SetActive(false);
        AfterResume();
    }

    /// <summary>What a pause brings besides the panel, whoever shows it.</summary>
    public void AfterPause() => adcall?.LevelCompleteAdCall();

    /// <summary>What play again brings, whoever closed the panel: the banner away, and mouse look back.</summary>
    public void AfterResume()
    {
        nativead?.HideBanner();
        // Back to mouse look, unless the level is won: the win panel keeps the pointer for its buttons.
        if (winpanel is not { ActiveSelf: true }) Runtime.Instances.Get<KestrinFPSController>()?.camController?.CaptureCursor();
    }

    public void mainmenu()
    {
        if (Runtime.Scenes.IsLoading) return;
        Runtime.Scenes.Load(GameScenes.Menu);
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
            Runtime.Scenes.Load(GameScenes.Menu);
            return;
        }
        run.current_leevl += 1;
        var active = Runtime.Scenes.Active;
        if (active != null) Runtime.Scenes.LoadAsync(active.Name);
    }

    /// <summary>A win: the coins and the unlock are stored first, then the break, then the panel two seconds later.</summary>
    public void Gamewin()
    {
        LevelWon = true;
        var prefs = Runtime.Preferences;
        prefs.AddInt(ProgressKeys.Coins, WinCoins); // stops at the most an int holds rather than wrapping negative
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
        Time.Requests.Release(this);
        Runtime.Instances.Remove(this);
    }
}
