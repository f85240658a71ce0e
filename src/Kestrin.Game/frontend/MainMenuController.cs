using System.Collections;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The front end's title screen: Start (to the level tiles), Load and Options (panels that slide open), Shop, the
/// game's armoury menu and Quit, with a help line that names what the button under the pointer does. The screen
/// fades in from black, and the menu music plays from its first showing on.
/// </summary>
public sealed class MainMenuController : Component
{
    /// <summary>The help line under the buttons.</summary>
    public Text? ButtonInfoText;
    public string StartBtnHoverText = "";
    public string LoadBtnHoverText = "";
    public string ShopBtnHoverText = "";
    public string OptionsBtnHoverText = "";
    public string QuitBtnHoverText = "";
    public string LoadSlotBtnHoverText = "";
    public string TextureQualityText = "";
    public string AntiAliasingText = "";
    public string ShadowsText = "";
    public string VSyncText = "";
    public string ResolutionText = "";
    /// <summary>The help text of the button to the game's armoury menu (missions, guns and coins).</summary>
    public string ArmouryBtnHoverText = "";

    /// <summary>Plays the panels' open and close states.</summary>
    public Animator? _animator;
    public string OptionsMenu_OpenAnimation = "";
    public string OptionsMenu_CloseAnimation = "";
    public string LoadMenu_OpenAnimation = "";
    public string LoadMenu_CloseAnimation = "";

    public string SceneSelectName = "";
    public string ShopSelectName = "";
    /// <summary>The scene of the armoury button: the game's own menu of missions, guns and coins.</summary>
    public string ArmourySelectName = "";
    public string ButtonClickSFX = "Button Click";
    public string ButtonHoverSFX = "Button Hover";
    public bool HideCursor;
    /// <summary>The button the keys start from once the screen has faded in.</summary>
    public SceneObject? FirstSelected;

    /// <summary>How long after a call to <see cref="SetInputButton"/> the button is selected.</summary>
    public const float SelectDelay = 0.5f;

    protected override void OnCreate()
    {
        // The title is worked with the pointer whatever the scene before did with it; the sound setting holds here too.
        Runtime.Display.CursorLocked = false;
        var prefs = Runtime.Preferences;
        Runtime.Audio.MasterVolume = prefs.GetInt(ProgressKeys.Sound) != 0 ? 0f : 1f;
        // A first run stores the look sensitivity the levels use, as the armoury menu would.
        if (prefs.GetFloat(ProgressKeys.Sensitivity) == 0f) prefs.SetFloat(ProgressKeys.Sensitivity, main_menuController.DefaultSensitivity);
    }

    protected override void OnStart()
    {
        FrontEndScreen.Begin(this);
        ToggleCursor();
        Runtime.Display.SleepTimeout = -1f;
        SetInputButton(FirstSelected);
    }

    /// <summary>Shows the pointer unless the menu hides it.</summary>
    public void ToggleCursor() => Runtime.Display.CursorVisible = !HideCursor;

    /// <summary>Start: fades out to the level tiles.</summary>
    public void SceneSelect() => FadeTo(SceneSelectName);

    /// <summary>Shop: fades out to the shop.</summary>
    public void ShopSelect() => FadeTo(ShopSelectName);

    /// <summary>Armoury: fades out to the game's own menu of missions, guns and coins.</summary>
    public void ArmourySelect() => FadeTo(ArmourySelectName);

    private void FadeTo(string scene)
    {
        if (MainMenuFader.Instance is { } fader && fader.Object.ActiveInHierarchy) fader.StartRoutine(fader.FadeToScene(1f, scene));
        else Log.Write($"The title has no fader to go to '{scene}' with.");
        PlaySound(ButtonClickSFX);
    }

    /// <summary>Opens or closes the options panel.</summary>
    public void ToggleOptionsMenu(bool open)
    {
        PlayPanelState(open ? OptionsMenu_OpenAnimation : OptionsMenu_CloseAnimation);
        PlaySound(ButtonClickSFX);
    }

    /// <summary>Opens or closes the load panel.</summary>
    public void ToggleLoadMenu(bool open)
    {
        PlayPanelState(open ? LoadMenu_OpenAnimation : LoadMenu_CloseAnimation);
        PlaySound(ButtonClickSFX);
    }

    /// <summary>Plays a state on whichever of the animator's layers has it (each panel slides on a layer of its own).</summary>
    private void PlayPanelState(string state)
    {
        if (_animator == null || string.IsNullOrEmpty(state)) return;
        var layers = _animator.Machine?.Layers;
        if (layers != null)
            for (int i = 0; i < layers.Count; i++)
                if (layers[i].FindState(state) != null) { _animator.Play(state, i); return; }
        Log.Write($"The title's animator has no state '{state}'.");
    }

    /// <summary>Half a second from now, makes <paramref name="Btn"/> the button keyboard navigation stands on.</summary>
    public void SetInputButton(SceneObject? Btn)
    {
        if (Btn == null || !Object.ActiveInHierarchy) return;
        StartRoutine(SelectLater(Btn));
    }

    private IEnumerator SelectLater(SceneObject button)
    {
        yield return Wait.RealSeconds(SelectDelay);
        if (!button.IsDestroyed) Runtime.Widgets.Selected = button;
    }

    /// <summary>Quit: leaves the game.</summary>
    public void ExitApplication()
    {
        PlaySound(ButtonClickSFX);
        Runtime.Preferences.Flush();
        Runtime.Device.Quit();
    }

    /// <summary>The pointer came over a button: the help line says what it does (for the buttons it knows), and the hover sound plays.</summary>
    public void OnHoverChangeText(string ButtonName)
    {
        string? text = ButtonName switch
        {
            "Start" => StartBtnHoverText,
            "Load" => LoadBtnHoverText,
            "Shop" => ShopBtnHoverText,
            "Options" => OptionsBtnHoverText,
            "Quit" => QuitBtnHoverText,
            "Armoury" => ArmouryBtnHoverText,
            "Load Slot" => LoadSlotBtnHoverText,
            "Texture Quality" => TextureQualityText,
            "Anti Aliasing" => AntiAliasingText,
            "Shadows" => ShadowsText,
            "VSync" => VSyncText,
            "Resolution" => ResolutionText,
            _ => null,
        };
        if (text != null && ButtonInfoText != null) ButtonInfoText.Content = text;
        PlaySound(ButtonHoverSFX);
    }

    private static void PlaySound(string name) => MainMenuAudioManager.Play(name);
}
