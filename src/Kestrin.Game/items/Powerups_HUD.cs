using System.Collections;
using System.Globalization;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// One running powerup on the HUD: its icon and a bar that drains over the powerup's time, turning red as it
/// empties; then it fades and goes, and its powerup ends if no other bar of that type still runs.
/// </summary>
public sealed class Powerups_HUD : Component
{
    public PowerupType _PowerupType;
    public Slider? durationSlider;
    public Image? Icon;
    public float duration;
    public Image? FillImage;
    public CanvasGroup? _CanvasGroup;
    /// <summary>Shows the seconds left, when the bar has one.</summary>
    public Text? timeText;
    /// <summary>Shows the powerup's name, when the bar has one.</summary>
    public Text? nameText;

    public const float FadeSeconds = 0.5f;
    public static readonly Color EmptyColor = new(1f, 0f, 0f, 1f);

    /// <summary>Seconds of the countdown gone so far.</summary>
    public float Elapsed { get; private set; }
    public bool Ended { get; private set; }

    public void Initialize(float _duration, TextureData? _icon, PowerupType type)
    {
        _PowerupType = type;
        if (Icon != null) Icon.Picture = _icon;
        duration = _duration;
        if (nameText != null) nameText.Content = type.ToString();
        _CanvasGroup = GetComponent<CanvasGroup>();
        FillImage = durationSlider?.Transform.Find("Fill Area/Fill")?.Owner.GetComponent<Image>() ?? FillImage;
        StartRoutine(LerpAlpha(1f));
        StartRoutine(LerpSlider());
    }

    public IEnumerator LerpAlpha(float a)
    {
        var group = _CanvasGroup;
        if (group == null) yield break;
        float start = group.Alpha;
        for (float t = 0f; t < FadeSeconds; t += Time.DeltaTime)
        {
            group.Alpha = MathUtil.Lerp(start, a, 2f * t);
            yield return null;
        }
    }

    public IEnumerator LerpSlider()
    {
        float start = durationSlider?.Value ?? 1f;
        var startColor = FillImage?.Color ?? Color.White;
        for (float t = 0f; t < duration; t += Time.DeltaTime)
        {
            Elapsed = t;
            float k = duration > 0f ? t / duration : 1f;
            durationSlider?.SetValueWithoutNotify(MathUtil.Lerp(start, 0f, k));
            if (FillImage != null) FillImage.Color = Color.Lerp(startColor, EmptyColor, k);
            if (timeText != null) timeText.Content = MathF.Ceiling(MathF.Max(0f, duration - t)).ToString(CultureInfo.InvariantCulture) + "s";
            yield return null;
        }
        Elapsed = duration;
        durationSlider?.SetValueWithoutNotify(0f);
        if (FillImage != null) FillImage.Color = EmptyColor;
        if (timeText != null) timeText.Content = "0s";
        yield return Wait.Seconds(0.1f);
        StartRoutine(LerpAlpha(0f));
        DisableActiveStatus();
        Runtime.Destroy(Object, 0.1f);
    }

    /// <summary>This bar's powerup may end: it does once no other bar of its type runs.</summary>
    public void DisableActiveStatus()
    {
        if (Ended) return;
        Ended = true;
        Runtime.Instances.Get<PowerupsManager>()?.BarEnded(_PowerupType);
    }

    // A bar removed early (the level ends) must not leave its powerup on for ever.
    protected override void OnDestroyed()
    {
        if (!Ended && Object.Runtime != null) DisableActiveStatus();
    }
}
