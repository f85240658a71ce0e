using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>
/// Says which rifle is in hand: when the holder switches to another one, its name shows on the HUD for a moment and
/// fades out.
/// </summary>
public sealed class GunNameLabel : Component
{
    public GunHanddle? Handle;
    public Text? Label;
    /// <summary>Fades the label; on the label's object.</summary>
    public CanvasGroup? Group;
    /// <summary>Seconds the name stays, then the seconds it takes to fade.</summary>
    public float ShowSeconds = 1.6f, FadeSeconds = 0.6f;

    private Gun? _shown;
    private float _since = float.MaxValue;

    protected override void OnStart() => SetAlpha(0f);

    protected override void OnAfterFrame()
    {
        var gun = Handle.Exists() ? Handle!.CurrentGun : null;
        if (gun != _shown)
        {
            // The first rifle is the one the player starts with; only a switch is announced.
            if (_shown != null && gun != null)
            {
                if (Label != null) Label.Content = gun.GunName;
                _since = 0f;
            }
            _shown = gun;
        }
        if (_since == float.MaxValue) return;
        _since += Time.UnscaledDeltaTime;
        float alpha = _since <= ShowSeconds ? 1f : 1f - MathUtil.Clamp01((_since - ShowSeconds) / FadeSeconds);
        SetAlpha(alpha);
        if (alpha <= 0f) _since = float.MaxValue;
    }

    /// <summary>True while the name is on screen.</summary>
    public bool Showing => Group != null ? Group.Alpha > 0f : _since != float.MaxValue;

    private void SetAlpha(float a)
    {
        if (Group != null) Group.Alpha = a;
    }
}
