using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The level's pause, save and load screens. Opening one pauses the game (a time-scale request of 1e-5, the
/// player's capsule switched off, the gameplay HUD hidden); closing lets go of the request and brings the HUD
/// back. The pause input opens the pause menu, and closes it again from there; on the save and load screens it
/// does nothing. From the pause menu the load screen opens, and closes back to the pause menu.
/// </summary>
public sealed class SaveUIController : Component
{
    public const float PausedTimeScale = 0.00001f;

    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static SaveUIController? Instance => Of(SceneRuntime.Current);

    public static SaveUIController? Of(SceneRuntime? runtime) => runtime?.Instances.Get<SaveUIController>() is { IsDestroyed: false } s ? s : null;

    public string MainMenuSceneName = "MainMenu";
    /// <summary>The gameplay HUD.</summary>
    public SceneObject? KestrinFPSUI;
    public SceneObject? PauseMenuUI;
    public SceneObject? LoadUI;
    public SceneObject? SaveUI;
    /// <summary>The message of the save point that opened the save screen.</summary>
    public string ProgressMessage = "";
    /// <summary>A screen of this controller is open and the game is paused.</summary>
    public bool isOpen;
    public KestrinFPSController? fPSController;

    private CharacterCapsule? _stoppedCapsule;
    private HudState? _hud;

    private readonly record struct HudState(float Alpha, bool BlocksPointer);

    protected override void OnCreate() => Runtime.Instances.Set(this);

    protected override void OnStart() => fPSController ??= Runtime.Instances.Get<KestrinFPSController>();

    protected override void OnDestroyed()
    {
        Object.Runtime?.Time.Requests.Release(this);
        if (Object.Runtime?.Instances.Get<SaveUIController>() == this) Object.Runtime.Instances.Remove(this);
    }

    /// <summary>Whether a screen other than the pause menu (the save or the load screen) is showing.</summary>
    public bool ScreenOverPause => SaveUI is { ActiveSelf: true } || LoadUI is { ActiveSelf: true };

    protected override void OnFrame()
    {
        var player = fPSController.Exists() ? fPSController : Runtime.Instances.Get<KestrinFPSController>();
        string button = player?.Inputs.PauseButton ?? "Pause";
        bool pressed = button.Length > 0 ? Input.GetButtonDown(button) : player != null && player.Inputs.PauseKey != Key.None && Input.GetKeyDown(player.Inputs.PauseKey);
        if (!pressed || Runtime.Scenes.IsLoading || (Runtime.Instances.Get<GameOver>()?.isGameOver ?? false)) return;
        if (!isOpen) OpenPauseMenuUI();
        else if (!ScreenOverPause && PauseMenuUI is { ActiveSelf: true }) CloseGameplayUI();
    }

    public void OpenSaveUI()
    {
        Pause();
        SaveUI?.SetActive(true);
        if (SaveUI != null)
            foreach (var slot in SaveUI.GetComponentsInChildren<SaveSlotsHelper>(includeInactive: true)) slot.RefreshUI();
        ShowHud(false);
    }

    public void OpenPauseMenuUI()
    {
        Pause();
        SaveUI?.SetActive(false);
        LoadUI?.SetActive(false);
        PauseMenuUI?.SetActive(true);
        ShowHud(false);
    }

    public void OnClick_LoadGame()
    {
        if (!isOpen) Pause();
        ShowHud(false);
        PauseMenuUI?.SetActive(false);
        SaveUI?.SetActive(false);
        LoadUI?.SetActive(true);
        if (LoadUI != null)
            foreach (var slot in LoadUI.GetComponentsInChildren<LoadSlotsHelper>(includeInactive: true)) slot.RefreshUI();
    }

    /// <summary>Back from the load screen to the pause menu; the game stays paused.</summary>
    public void OnClick_CloseLoadGame()
    {
        ShowHud(false);
        PauseMenuUI?.SetActive(true);
        SaveUI?.SetActive(false);
        LoadUI?.SetActive(false);
    }

    /// <summary>Leaves to the main menu; the next start of a level is a fresh one.</summary>
    public void OnClick_MainMenu()
    {
        if (Runtime.Scenes.IsLoading) return;
        Unpause();
        Runtime.Preferences.DeleteKey(SaveKeys.LastSavedKey);
        Runtime.Preferences.Flush();
        Runtime.Scenes.Load(MainMenuSceneName);
    }

    /// <summary>Closes every screen and plays on.</summary>
    public void CloseGameplayUI()
    {
        bool wasOpen = isOpen;
        Unpause();
        SaveUI?.SetActive(false);
        PauseMenuUI?.SetActive(false);
        LoadUI?.SetActive(false);
        ShowHud(true);
        if (wasOpen) Runtime.Instances.Get<Uicontrols>()?.AfterResume();
    }

    /// <summary>Lets go of the pause without touching the screens (a slot being loaded: the scene goes anyway).</summary>
    public void ReleasePause() => Unpause();

    private void Pause()
    {
        Time.Requests.Set(this, PausedTimeScale);
        var player = fPSController.Exists() ? fPSController : Runtime.Instances.Get<KestrinFPSController>();
        var capsule = player?.charController ?? player?.GetComponent<CharacterCapsule>();
        if (capsule.Exists() && capsule.Enabled)
        {
            capsule.Enabled = false;
            _stoppedCapsule = capsule;
        }
        if (!isOpen) Runtime.Instances.Get<Uicontrols>()?.AfterPause();
        isOpen = true;
    }

    private void Unpause()
    {
        Time.Requests.Release(this);
        if (_stoppedCapsule.Exists()) _stoppedCapsule.Enabled = true;
        _stoppedCapsule = null;
        isOpen = false;
    }

    /// <summary>
    /// Hides or shows the gameplay HUD. One with a canvas group is faded out rather than switched off, so what runs
    /// on it (bars draining, messages fading, the minimap) carries on where it was when play resumes.
    /// </summary>
    private void ShowHud(bool show)
    {
        if (KestrinFPSUI == null) return;
        var group = KestrinFPSUI.GetComponent<CanvasGroup>();
        if (group == null)
        {
            KestrinFPSUI.SetActive(show);
            return;
        }
        if (!show)
        {
            // Its interactable flag is left alone: the HUD's own pieces read it as the player's death.
            _hud ??= new HudState(group.Alpha, group.BlocksPointer);
            group.Alpha = 0f;
            group.BlocksPointer = false;
        }
        else if (_hud is { } was)
        {
            group.Alpha = was.Alpha;
            group.BlocksPointer = was.BlocksPointer;
            _hud = null;
        }
    }
}
