using Kestrin.Platform;

namespace Kestrin;

/// <summary>The widget over the title's soldier that passes the pointer's press, drag and release on to him.</summary>
public sealed class MainMenuCharDrag : Component, IPointerDown, IPointerDrag, IPointerUp
{
    public MainMenuCharIK? character;

    void IPointerDown.OnPointerDown(PointerEvent e) => character?.OnPointerDown();
    void IPointerDrag.OnDrag(PointerEvent e) => character?.OnDrag(e.Delta);
    void IPointerUp.OnPointerUp(PointerEvent e) => character?.OnPointerUp();
}
