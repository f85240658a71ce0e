using System.Globalization;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A slot of the powerups tab: the powerup's icon and the charges left. Choosing it uses one charge; a timed
/// powerup's slot rests (dimmed, not answering) until the bar of the charge it started ends.
/// </summary>
public sealed class ItemIdentifier_Powerups : Component
{
    public PowerupType _PowerupType;
    public Image? Icon;
    public Text? powerupsCountText;
    /// <summary>Shows the powerup's name, when the slot has one.</summary>
    public Text? nameText;
    public PowerupsManager? _PowerupsManager;
    public bool isActive;

    private Button? _button;
    private CanvasGroup? _group;

    public const float RestingAlpha = 0.2f;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _group = GetComponent<CanvasGroup>();
        _button?.OnClick(OnItemSelect);
    }

    protected override void OnStart()
    {
        _PowerupsManager = Runtime.Instances.Get<PowerupsManager>() ?? Runtime.FindComponent<PowerupsManager>();
        SetUI();
    }

    /// <summary>Shows the stack's icon and count.</summary>
    public void SetUI()
    {
        _PowerupsManager ??= Runtime.Instances.Get<PowerupsManager>();
        var record = _PowerupsManager?.Record(_PowerupType);
        if (record == null) return;
        if (Icon != null) Icon.Picture = record.icon;
        if (powerupsCountText != null) powerupsCountText.Content = record.powerupCount.ToString(CultureInfo.InvariantCulture);
        if (nameText != null) nameText.Content = _PowerupType.ToString();
    }

    protected override void OnFrame() => Refresh();

    /// <summary>Rests (dimmed, not answering) while <see cref="isActive"/>; done every frame it is shown, and at once on a change.</summary>
    public void Refresh()
    {
        _button ??= GetComponent<Button>();
        _group ??= GetComponent<CanvasGroup>();
        if (_button != null) _button.Interactable = !isActive;
        if (_group != null) _group.Alpha = isActive ? RestingAlpha : 1f;
    }

    /// <summary>Uses one charge (nothing while this slot's last charge still runs).</summary>
    public void OnItemSelect()
    {
        if (isActive) return;
        _PowerupsManager ??= Runtime.Instances.Get<PowerupsManager>();
        var record = _PowerupsManager?.Record(_PowerupType);
        if (record == null || record.powerupCount <= 0) return;
        if (_PowerupType != PowerupType.Healthkit) isActive = true;
        Refresh();
        record.Consume();
    }
}
