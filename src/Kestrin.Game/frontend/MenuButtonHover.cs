using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Calls <see cref="OnHover"/> when the pointer comes over its button (for a hover sound) and passes the pointer's
/// coming and going on to the button, which lights up as before. Put it on the button's object before the button.
/// </summary>
public sealed class MenuButtonHover : Component, IPointerEnter, IPointerExit
{
    public Action? OnHover;

    void IPointerEnter.OnPointerEnter(PointerEvent e)
    {
        if (GetComponent<Button>() is IPointerEnter button) button.OnPointerEnter(e);
        OnHover?.Invoke();
    }

    void IPointerExit.OnPointerExit(PointerEvent e)
    {
        if (GetComponent<Button>() is IPointerExit button) button.OnPointerExit(e);
    }
}
