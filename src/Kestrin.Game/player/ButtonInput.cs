using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// An on-screen action button. Hold buttons drive their action while pressed; toggle buttons flip it on each
/// press. The button's image is bright while its action is on and dimmed otherwise.
/// </summary>
public sealed class ButtonInput : Component, IPointerDown, IPointerUp
{
    public ButtonType _ButtonType;
    public KestrinFPSInputs? _Inputs;
    public Image? buttonImage;

    protected override void OnStart()
    {
        buttonImage = GetComponent<Image>();
        SpriteChange(false);
        var controller = Runtime.Instances.Get<KestrinFPSController>();
        if (controller != null)
        {
            _Inputs = controller.Inputs;
            _Inputs.usingMobileInputs = true;
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        GetButton(true);
        GetButtonDown();
    }

    public void OnPointerUp(PointerEvent e) => GetButton(false);

    /// <summary>Hold buttons: the action follows the press.</summary>
    public void GetButton(bool inputState)
    {
        if (_ButtonType.IsToggle() || _Inputs == null) return;
        _Inputs.SetTouch(_ButtonType, inputState);
        SpriteChange(inputState);
    }

    /// <summary>Toggle buttons: each press flips the action.</summary>
    public void GetButtonDown()
    {
        if (!_ButtonType.IsToggle() || _Inputs == null) return;
        bool on = !_Inputs.TouchHeld(_ButtonType);
        _Inputs.SetTouch(_ButtonType, on);
        SpriteChange(on);
    }

    public void SpriteChange(bool inputState)
    {
        if (buttonImage == null) return;
        buttonImage.Color = Color.White.WithAlpha(inputState ? 1f : 0.5f);
    }
}
