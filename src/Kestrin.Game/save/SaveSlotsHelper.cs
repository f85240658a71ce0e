using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A slot button on the save screen: a click saves the player into the slot, and the button shows the message of
/// the save point it was made at from then on (with the level and when, under it).
/// </summary>
public sealed class SaveSlotsHelper : Component
{
    public string SlotKey = "";
    public Text? ProgressText;
    /// <summary>The slot's level and when it was saved; optional.</summary>
    public Text? DetailText;
    public Button? _SlotButton;
    public PlayerSaver? _PlayerSaver;

    protected override void OnStart()
    {
        _SlotButton = GetComponentInChildren<Button>(includeInactive: true);
        _SlotButton?.OnClick(OnClick_SaveSlot);
        _PlayerSaver = Runtime.FindComponent<PlayerSaver>();
        RefreshUI();
    }

    public void OnClick_SaveSlot()
    {
        if (!_PlayerSaver.Exists() || !_PlayerSaver.IsActiveAndEnabled) _PlayerSaver = Runtime.FindComponent<PlayerSaver>();
        // Without a player there is nothing to save, and the slot keeps what it showed.
        if (!_PlayerSaver.Exists()) return;
        _PlayerSaver.SavePlayerData(SlotKey);
        string message = SaveUIController.Of(Runtime)?.ProgressMessage ?? "";
        if (ProgressText != null) ProgressText.Content = message;
        Runtime.Preferences.SetString(SaveKeys.ProgressMessage(SlotKey), message);
        RefreshUI();
    }

    /// <summary>Shows the slot's stored message and details; a slot never saved keeps its own text.</summary>
    public void RefreshUI()
    {
        var prefs = Runtime.Preferences;
        if (ProgressText != null && prefs.HasKey(SaveKeys.ProgressMessage(SlotKey))) ProgressText.Content = prefs.GetString(SaveKeys.ProgressMessage(SlotKey));
        if (DetailText != null) DetailText.Content = SaveKeys.Details(prefs, SlotKey);
    }
}
