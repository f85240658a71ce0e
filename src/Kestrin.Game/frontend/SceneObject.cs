using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.FrontEnd;

/// <summary>
/// A level tile: the level's picture, name and number, a padlock while the level is still to be won into, and a
/// button that starts it. (It lives in its own namespace, as the engine's scene object has the same name.)
/// </summary>
public sealed class SceneObject : Component
{
    public Image? SceneImage;
    public Text? SceneNameText;
    public Text? SceneCountText;
    /// <summary>What it takes to win there; optional.</summary>
    public Text? BriefText;
    public string SceneToLoad = "";
    /// <summary>The combat level the tile starts (1 to 10); 0 for a scene of its own.</summary>
    public int Level;
    /// <summary>Shown over the tile while its level is locked.</summary>
    public Platform.SceneObject? LockOverlay;
    /// <summary>Says, while the level is locked, which win opens it.</summary>
    public Text? LockText;
    /// <summary>The screen the tile belongs to, for its click and hover sounds.</summary>
    public MainMenuSceneSelection? Selection;

    private Button? _button;

    /// <summary>Shows a level: its picture, its name, its number (<paramref name="Count"/> + 1, tiles count from 1), and binds the button.</summary>
    public void Initialize(TextureData? _img, string displayName, string sceneName, int Count)
    {
        SceneToLoad = sceneName;
        if (SceneImage != null) SceneImage.Picture = _img;
        if (SceneNameText != null) SceneNameText.Content = displayName;
        if (SceneCountText != null) SceneCountText.Content = (Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _button = GetComponent<Button>();
        if (_button != null)
        {
            _button.RemoveAllClickHandlers();
            _button.OnClick(OnSceneObjectClick);
            _button.OnHover(OnSceneObjectHover);
        }
        RefreshLock();
    }

    /// <summary>Whether the tile's level may be played now (from the progress store: level 1 always, the others once won into).</summary>
    public bool IsUnlocked => Level < 1 || main_menuController.IsLevelUnlocked(Runtime.Preferences, Level);

    /// <summary>Shows or hides the padlock from the progress store.</summary>
    public void RefreshLock()
    {
        bool locked = !IsUnlocked;
        LockOverlay?.SetActive(locked);
        if (locked && LockText != null) LockText.Content = $"WIN LEVEL {Level - 1} TO OPEN";
    }

    /// <summary>Starts the level: a fresh start (no save resumed), a fade out, and the menu music stops at once.</summary>
    public void OnSceneObjectClick()
    {
        if (!IsUnlocked)
        {
            // A locked level does not start; the refusal sounds and the tile says why.
            Runtime.Audio.PlayOneShot(Content.SoundBank.Denied, 0.8f);
            Log.Write($"Level {Level} is locked.");
            Selection?.ShowNotice($"Win level {Level - 1} to open {SceneNameText?.Content ?? "this level"}");
            return;
        }
        if (Runtime.Scenes.IsLoading || (Selection != null && Selection.Starting)) return;
        if (Selection != null) Selection.Starting = true;
        Runtime.Preferences.DeleteKey(SaveKeys.LastSavedKey);
        if (Level >= 1) GameRun.Of(Runtime).current_leevl = Level;
        if (MainMenuFader.Instance is { } fader && fader.Object.ActiveInHierarchy) fader.StartRoutine(fader.FadeToScene(1f, SceneToLoad));
        else Runtime.Scenes.Load(SceneToLoad);
        MainMenuAudioManager.Play(Selection?.ButtonClickSFX ?? "Button Click");
        MainMenuAudioManager.Instance?.DestroyAudioManager();
    }

    public void OnSceneObjectHover()
    {
        MainMenuAudioManager.Play(Selection?.ButtonHoverSFX ?? "Button Hover");
        // The pointer and the keys share one selection, so only one tile is ever lit.
        Runtime.Widgets.Selected = Object;
    }
}
