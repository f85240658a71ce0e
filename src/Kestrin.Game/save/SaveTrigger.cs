using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// A save point: a volume the player stands in and presses the interaction input to open the save screen, with a
/// message that says where the save was made. A player restored from a save replays, on touching it, the scripted
/// state of the save points before it and then its own (<see cref="OnResumeFromHere"/>): doors opened, a key taken.
/// </summary>
public sealed class SaveTrigger : Component, IVolumeEvents
{
    public const string PromptText = "Save Game";

    /// <summary>Only the player is heard.</summary>
    public IReadOnlyList<string>? VolumeTags => PlayerOnly;
    private static readonly string[] PlayerOnly = { GameTags.Player };

    /// <summary>Stored with a save made here and shown on its slot.</summary>
    public string ProgressMessage = "";
    /// <summary>Earlier save points whose resume events are replayed, in this order, before this one's.</summary>
    public List<SaveTrigger> PreviousSaveTriggers = new();
    /// <summary>Names of the level's save points to add to <see cref="PreviousSaveTriggers"/> at start (a level names them; it cannot hold them).</summary>
    public List<string> previousSaveTriggerNames = new();
    /// <summary>What a resumed player finds done when it comes back here.</summary>
    public Action? OnResumeFromHere;

    public Transform? _camera;
    public CanvasGroup? InteractionIcon;
    public Text? InteractionTextComponent;
    public CrosshairProceduralKestrin? _cpm;
    public bool _canInteract;

    private KestrinFPSController? _player;
    private bool _interactHeld;

    protected override void OnCreate()
    {
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
    }

    protected override void OnStart()
    {
        _camera = Camera.Main(Runtime)?.Transform;
        if (GetComponent<Collider>() is { } own) own.IsTrigger = true;
        InteractionIcon ??= Runtime.Find(InteractionPrompt.IconName)?.GetComponent<CanvasGroup>();
        InteractionTextComponent ??= Runtime.Find(InteractionPrompt.TextName)?.GetComponent<Text>();
        _cpm ??= Runtime.FindComponent<CrosshairProceduralKestrin>();
        foreach (var name in previousSaveTriggerNames)
        {
            var found = Runtime.Find(name)?.GetComponent<SaveTrigger>();
            if (found == null) { Log.Write($"Save point '{Object.Name}' names a save point '{name}' the level does not have."); continue; }
            if (found != this && !PreviousSaveTriggers.Contains(found)) PreviousSaveTriggers.Add(found);
        }
    }

    void IVolumeEvents.OnVolumeStay(Collider other)
    {
        if (other.IsDestroyed || !other.CompareTag(GameTags.Player)) return;
        _player = other.Object.GetComponentInParent<KestrinFPSController>();
        _canInteract = true;
        ToggleInteractionText(true);
    }

    void IVolumeEvents.OnVolumeExit(Collider other)
    {
        if (other.IsDestroyed || !other.CompareTag(GameTags.Player)) return;
        _canInteract = false;
        ToggleInteractionText(false);
    }

    protected override void OnFrame()
    {
        // The input is a held state: the screen opens on the press, so a key still held as the screen closes does
        // not open it again.
        bool held = _player.Exists() && _player.Inputs.interactionInput;
        bool pressed = held && !_interactHeld;
        _interactHeld = held;
        if (!_canInteract || !pressed || _player is not { IsDead: false }) return;
        var screens = SaveUIController.Of(Runtime);
        if (screens == null || screens.isOpen) return;
        screens.OpenSaveUI();
        screens.ProgressMessage = ProgressMessage;
    }

    /// <summary>Opens the save screen with this save point's message, whatever the input (for an on-screen button).</summary>
    public void OpenSaveUIFromTrigger()
    {
        var screens = SaveUIController.Of(Runtime);
        if (screens == null) return;
        screens.OpenSaveUI();
        screens.ProgressMessage = ProgressMessage;
    }

    /// <summary>The "Save Game" prompt in place of the crosshair, or gone.</summary>
    public void ToggleInteractionText(bool showText)
    {
        var prompt = InteractionPrompt.Of(Runtime);
        if (prompt != null)
        {
            if (showText) prompt.Show(this, PromptText);
            else prompt.Hide(this);
            return;
        }
        if (InteractionIcon == null) return;
        InteractionIcon.Alpha = showText ? 1f : 0f;
        if (_cpm.Exists()) _cpm.disableCrosshair = showText;
        if (showText && InteractionTextComponent != null) InteractionTextComponent.Content = PromptText;
    }

    /// <summary>Replays the resume events of every earlier save point listed, in order, then this one's own.</summary>
    public void InvokeResumeEvents()
    {
        foreach (var previous in PreviousSaveTriggers)
            if (previous.Exists() && previous != this) Raise(previous);
        Raise(this);
    }

    private static void Raise(SaveTrigger savePoint)
    {
        try { savePoint.OnResumeFromHere?.Invoke(); }
        catch (Exception ex) { Log.Write($"A resume event of save point '{savePoint.Object.Name}' failed: {ex.Message}"); }
    }

    protected override void OnDestroyed() => InteractionPrompt.Of(Object.Runtime)?.Hide(this);
}
