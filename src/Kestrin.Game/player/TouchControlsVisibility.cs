using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Keeps the on-screen controls out of the way while the mouse steers the view: faint while the cursor is
/// captured, clear once it is free or a finger has touched the screen.
/// </summary>
public sealed class TouchControlsVisibility : Component
{
    public CanvasGroup? group;
    public float capturedAlpha = 0.18f;
    public float shownAlpha = 0.9f;
    public float fadeSpeed = 4f;

    protected override void OnCreate() => group ??= GetComponent<CanvasGroup>();

    protected override void OnFrame()
    {
        if (group == null || !group.Interactable) return; // the HUD fading out at death decides then
        bool shown = !Runtime.Display.CursorLocked || Input.TouchScreenUsed;
        group.Alpha = MathUtil.MoveTowards(group.Alpha, shown ? shownAlpha : capturedAlpha, fadeSpeed * Time.UnscaledDeltaTime);
    }
}
