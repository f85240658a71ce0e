using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The one HUD prompt ("Open Door", "Pickup Key", …) in place of the crosshair. Whatever the player can use asks
/// for it with itself as owner; the prompt shows the newest owner's text, and an owner hiding it takes away only
/// its own claim, so a door and a key side by side never switch each other's prompt off.
/// </summary>
public sealed class InteractionPrompt : Component
{
    public const string IconName = "InteractionIcon";
    public const string TextName = "InteractionText";

    public CanvasGroup? InteractionIcon;
    public Text? InteractionTextComponent;
    public CrosshairProceduralKestrin? _cpm;

    private readonly List<(object Owner, string Text)> _claims = new();

    /// <summary>The scene's prompt, or null when it has none.</summary>
    public static InteractionPrompt? Of(SceneRuntime? runtime) => runtime?.Instances.Get<InteractionPrompt>();

    /// <summary>The text shown now; empty when hidden.</summary>
    public string Showing => _claims.Count > 0 ? _claims[^1].Text : "";

    /// <summary>Who holds the prompt now; null when hidden.</summary>
    public object? Owner => _claims.Count > 0 ? _claims[^1].Owner : null;

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        InteractionIcon ??= Runtime.Find(IconName)?.GetComponent<CanvasGroup>();
        InteractionTextComponent ??= Runtime.Find(TextName)?.GetComponent<Text>();
    }

    protected override void OnStart()
    {
        _cpm ??= Runtime.FindComponent<CrosshairProceduralKestrin>();
        Apply();
    }

    protected override void OnDestroyed() => Object.Runtime?.Instances.Remove(this);

    /// <summary>Shows <paramref name="text"/> for <paramref name="owner"/> (its text is replaced if it already holds a claim).</summary>
    public void Show(object owner, string text)
    {
        int i = _claims.FindIndex(c => ReferenceEquals(c.Owner, owner));
        if (i >= 0)
        {
            if (_claims[i].Text == text) return;
            _claims[i] = (owner, text);
        }
        else _claims.Add((owner, text));
        Apply();
    }

    /// <summary>Drops <paramref name="owner"/>'s claim; the prompt hides when nobody else holds one.</summary>
    public void Hide(object owner)
    {
        int i = _claims.FindIndex(c => ReferenceEquals(c.Owner, owner));
        if (i < 0) return;
        _claims.RemoveAt(i);
        Apply();
    }

    protected override void OnFrame()
    {
        // An owner destroyed while it held the prompt (a key picked up by another way) lets go of it.
        if (_claims.RemoveAll(static c => c.Owner is Component comp && comp.IsDestroyed) > 0) Apply();
    }

    private void Apply()
    {
        bool shown = _claims.Count > 0;
        if (InteractionIcon != null) InteractionIcon.Alpha = shown ? 1f : 0f;
        if (InteractionTextComponent != null) InteractionTextComponent.Content = Showing;
        if (_cpm.Exists()) _cpm.disableCrosshair = shown;
    }
}
