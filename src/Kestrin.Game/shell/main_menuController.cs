using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The main menu (scene 0): level buttons, the sniper button, gun purchases, sound, look sensitivity, privacy page
/// and quit. Every entry into the menu rebuilds what it shows from the preference store.
/// </summary>
public sealed class main_menuController : Component
{
    public const int LevelCount = 10;
    public const int GunPrice = 2;
    public const float DefaultSensitivity = 0.9f;

    /// <summary>The live menu controller of the current runtime (see <see cref="SceneRuntime.Current"/>).</summary>
    public static main_menuController? instance => SceneRuntime.Current?.Instances.Get<main_menuController>();

    /// <summary>
    /// The combat level to play, 1 to 10; 0 until a level is chosen. It lives for the run (in <see cref="GameRun"/>):
    /// this reads and writes the current runtime's.
    /// </summary>
    public static int current_leevl
    {
        get => GameRun.Current?.current_leevl ?? 0;
        set => (GameRun.Current ?? throw new InvalidOperationException("No game runs on this thread to choose a level in.")).current_leevl = value;
    }

    public Slider? _silder;
    public SceneObject? soundon;
    public SceneObject? soundoff;
    public SceneObject? selectbutton;
    public SceneObject? lock2, lock3, lock4, lock5, lock6, lock7, lock8, lock9, lock10;
    public SceneObject? mask1, mask2;
    /// <summary>The menu's answer line (locked levels, the privacy address, the gun chosen).</summary>
    public MenuNotice? notice;
    /// <summary>What each locked gun's bar says instead of its price when a purchase is refused.</summary>
    public MenuNotice? buyNotice1, buyNotice2;

    /// <summary>The gun selector; found in the scene when not set.</summary>
    public CarSelection? carSelection;
    /// <summary>The menu's interface sounds; any left unset is simply not played.</summary>
    public AudioClip? clickSound;
    public AudioClip? purchaseSound;
    public AudioClip? deniedSound;
    public float soundVolume = 0.8f;
    /// <summary>The privacy-policy page (http or https only).</summary>
    public string privacyPolicyAddress = "";

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        Time.Requests.Clear();
        // The menu is worked with the pointer, whatever the scene before had done with the cursor.
        Runtime.Display.CursorLocked = false;
        Runtime.Display.CursorVisible = true;
        var prefs = Runtime.Preferences;

        if (prefs.GetInt(ProgressKeys.Unlock1) == 1) mask1?.SetActive(false);
        if (prefs.GetInt(ProgressKeys.Unlock2) == 1) mask2?.SetActive(false);

        bool soundOff = prefs.GetInt(ProgressKeys.Sound) != 0;
        soundon?.SetActive(!soundOff);
        soundoff?.SetActive(soundOff);
        Runtime.Audio.MasterVolume = soundOff ? 0f : 1f;

        float sen = prefs.GetFloat(ProgressKeys.Sensitivity);
        if (_silder != null)
        {
            _silder.SetValueWithoutNotify(sen != 0f ? sen : DefaultSensitivity);
            prefs.SetFloat(ProgressKeys.Sensitivity, _silder.Value);
        }
        else
        {
            prefs.SetFloat(ProgressKeys.Sensitivity, sen != 0f ? sen : DefaultSensitivity);
        }

        if (string.IsNullOrEmpty(privacyPolicyAddress)) privacyPolicyAddress = GameRun.Of(Runtime).Options.PrivacyPolicyAddress;
    }

    protected override void OnStart()
    {
        Runtime.Display.SleepTimeout = -1f;
        carSelection ??= Runtime.FindComponent<CarSelection>();
        var prefs = Runtime.Preferences;
        for (int n = 2; n <= LevelCount; n++)
            if (prefs.GetInt(ProgressKeys.LevelUnlock(n)) == 1) LockFor(n)?.SetActive(false);
    }

    /// <summary>The lock overlay on level n's button.</summary>
    public SceneObject? LockFor(int level) => level switch
    {
        2 => lock2, 3 => lock3, 4 => lock4, 5 => lock5, 6 => lock6, 7 => lock7, 8 => lock8, 9 => lock9, 10 => lock10,
        _ => null,
    };

    /// <summary>Whether level n may be played: level 1 always, the others once won into.</summary>
    public static bool IsLevelUnlocked(PreferenceStore prefs, int level) =>
        level == 1 || (level >= 2 && level <= LevelCount && prefs.GetInt(ProgressKeys.LevelUnlock(level)) == 1);

    /// <summary>The highest level the player may play.</summary>
    public static int HighestUnlockedLevel(PreferenceStore prefs)
    {
        for (int n = LevelCount; n >= 2; n--)
            if (IsLevelUnlocked(prefs, n)) return n;
        return 1;
    }

    public void PlayClick() => Runtime.Audio.PlayOneShot(clickSound, soundVolume);
    public void PlayPurchase() => Runtime.Audio.PlayOneShot(purchaseSound, soundVolume);
    public void PlayDenied() => Runtime.Audio.PlayOneShot(deniedSound, soundVolume);

    /// <summary>A level button: plays level <paramref name="val"/> if it is unlocked.</summary>
    public void selectlevelbtn(int val)
    {
        if (!IsLevelUnlocked(Runtime.Preferences, val))
        {
            PlayDenied();
            Log.Write($"Level {val} is locked.");
            if (val >= 2 && val <= LevelCount) notice?.Show($"Win level {val - 1} to open");
            return;
        }
        if (Runtime.Scenes.IsLoading) return;
        GameRun.Of(Runtime).current_leevl = val;
        PlayClick();
        StartFresh();
        Runtime.Scenes.Load(GameScenes.Combat);
    }

    /// <summary>Plays the chosen level; with none chosen yet, the highest unlocked one.</summary>
    public void combat()
    {
        if (Runtime.Scenes.IsLoading) return;
        var run = GameRun.Of(Runtime);
        if (run.current_leevl < 1 || run.current_leevl > LevelCount) run.current_leevl = HighestUnlockedLevel(Runtime.Preferences);
        PlayClick();
        StartFresh();
        Runtime.Scenes.Load(GameScenes.Combat);
    }

    /// <summary>Back: to the title screen.</summary>
    public void BackToTitle()
    {
        if (Runtime.Scenes.IsLoading) return;
        PlayClick();
        Runtime.Scenes.Load(GameScenes.FrontEnd);
    }

    /// <summary>A level started from the menu begins as designed: no save is resumed (a saved game loads from its slot).</summary>
    private void StartFresh() => Runtime.Preferences.DeleteKey(SaveKeys.LastSavedKey);

    public void Sniper()
    {
        if (Runtime.Scenes.IsLoading) return;
        PlayClick();
        Runtime.Scenes.Load(GameScenes.Sniper);
    }

    /// <summary>Buys gun 2.</summary>
    public void Checkm6()
    {
        Log.Debug("here it is");
        Buy(ProgressKeys.Unlock1, ProgressKeys.Gunp1, mask1, buyNotice1, gunIndex: 2, logSecondLine: true);
    }

    /// <summary>Buys gun 3.</summary>
    public void CheckAK7() => Buy(ProgressKeys.Unlock2, ProgressKeys.Gunp2, mask2, buyNotice2, gunIndex: 3, logSecondLine: false);

    private void Buy(string unlockKey, string ownKey, SceneObject? mask, MenuNotice? refused, int gunIndex, bool logSecondLine)
    {
        var prefs = Runtime.Preferences;
        bool owned = prefs.GetInt(ownKey) == 1;
        if (!owned)
        {
            int coins = prefs.GetInt(ProgressKeys.Coins);
            if (coins < GunPrice)
            {
                PlayDenied();
                refused?.Show($"Needs {GunPrice} coins");
                return;
            }
            if (logSecondLine) Log.Debug("here it is too");
            prefs.SetInt(ProgressKeys.Coins, coins - GunPrice);
            PlayPurchase();
        }
        // Both flags go together; a gun already owned is simply shown as owned again, at no charge.
        prefs.SetInt(unlockKey, 1);
        prefs.SetInt(ownKey, 1);
        mask?.SetActive(false);
        selectbutton?.SetActive(true);
        var selector = carSelection ??= Runtime.FindComponent<CarSelection>();
        if (selector != null && selector.currentCar == gunIndex) prefs.SetInt(ProgressKeys.PlayerNo, gunIndex);
    }

    public void Soundon()
    {
        Runtime.Preferences.SetInt(ProgressKeys.Sound, 0);
        Runtime.Audio.MasterVolume = 1f;
        PlayClick();
    }

    public void Soundoff()
    {
        Runtime.Preferences.SetInt(ProgressKeys.Sound, 1);
        Runtime.Audio.MasterVolume = 0f;
    }

    /// <summary>Stores the slider's look sensitivity.</summary>
    public void Setsensitivity()
    {
        if (_silder == null) return;
        var prefs = Runtime.Preferences;
        prefs.SetFloat(ProgressKeys.Sensitivity, _silder.Value);
        Log.Debug(prefs.GetFloat(ProgressKeys.Sensitivity).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Quitapp()
    {
        Runtime.Preferences.Flush();
        Runtime.Device.Quit();
    }

    /// <summary>
    /// Opens the privacy page in the browser. The address is shown too, to be read where no browser opens (the
    /// opener may also fail after it has started, where the game cannot see it).
    /// </summary>
    public void PrivacyPolciy()
    {
        bool opened = Runtime.Device.OpenUrl(privacyPolicyAddress);
        notice?.Show(opened ? $"Opening the privacy policy: {privacyPolicyAddress}" : $"No browser opened. The privacy policy is at {privacyPolicyAddress}",
            opened ? 6f : 15f);
    }

    /// <summary>SELECT: the gun shown becomes the one carried into the levels, if it is the player's.</summary>
    public void SelectGun()
    {
        var selector = carSelection ??= Runtime.FindComponent<CarSelection>();
        if (selector == null) return;
        selector.ChangeCar(0); // stores the gun shown as the chosen one, if it is the player's
        if (selector.Owns(selector.currentCar))
            notice?.Show($"{GunCatalog.Guns[selector.currentCar].Name} is in use");
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }
}
