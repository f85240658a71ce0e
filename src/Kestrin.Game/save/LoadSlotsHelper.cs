using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// A slot button on a load screen: it shows the slot's progress message (and the level and when, under it), and a
/// click loads the scene the slot was saved in, whose player then resumes from the slot. It needs no player: the
/// front end's load panel holds the same slots.
/// </summary>
public sealed class LoadSlotsHelper : Component
{
    public string SlotKey = "";
    public Text? ProgressText;
    /// <summary>The slot's level and when it was saved; optional.</summary>
    public Text? DetailText;
    public Button? _SlotButton;
    /// <summary>Called just before the slot's scene is loaded (a menu stopping its music); optional.</summary>
    public Action? BeforeLoad;

    protected override void OnStart()
    {
        _SlotButton = GetComponentInChildren<Button>(includeInactive: true);
        _SlotButton?.OnClick(OnClick_LoadSlot);
        RefreshUI();
    }

    public void OnClick_LoadSlot()
    {
        var prefs = Runtime.Preferences;
        if (!prefs.HasKey(SaveKeys.LoadedScene(SlotKey)) || Runtime.Scenes.IsLoading) return;
        string scene = prefs.GetString(SaveKeys.LoadedScene(SlotKey));
        if (!Runtime.Scenes.Exists(scene))
        {
            Log.Write($"Slot {SlotKey} was saved in a scene '{scene}' this game does not have; nothing is loaded.");
            return;
        }
        try { BeforeLoad?.Invoke(); }
        catch (Exception ex) { Log.Write("Before loading slot " + SlotKey + ": " + ex.Message); }
        // The pause is let go of; the new scene starts at full speed in any case.
        SaveUIController.Of(Runtime)?.ReleasePause();
        prefs.SetString(SaveKeys.LastSavedKey, SlotKey);
        int level = prefs.GetInt(SaveKeys.Level(SlotKey));
        if (level >= 1 && level <= main_menuController.LevelCount) GameRun.Of(Runtime).current_leevl = level;
        Runtime.Scenes.Load(scene);
    }

    /// <summary>Shows the slot's stored message and details; a slot never saved keeps its own text.</summary>
    public void RefreshUI()
    {
        var prefs = Runtime.Preferences;
        if (ProgressText != null && prefs.HasKey(SaveKeys.ProgressMessage(SlotKey))) ProgressText.Content = prefs.GetString(SaveKeys.ProgressMessage(SlotKey));
        if (DetailText != null) DetailText.Content = SaveKeys.Details(prefs, SlotKey);
        if (_SlotButton != null) _SlotButton.Interactable = prefs.HasKey(SaveKeys.LoadedScene(SlotKey));
    }
}
