using Kestrin.Platform;

namespace Kestrin;

/// <summary>When the on-screen controls show, as the "touchControls" setting says.</summary>
public enum TouchControlsMode
{
    /// <summary>Shown from a touch (or a click on one of them) until some seconds pass without one.</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}

/// <summary>
/// Keeps the on-screen controls out of a keyboard-and-mouse player's way: in the automatic mode they come up when a
/// finger touches the screen, or the mouse presses one of them, and go again after <see cref="hideAfter"/> seconds
/// without either. Hidden, they neither draw nor take the pointer. Whatever the mode, they are never shown while
/// a panel is up (pause, win, game over), nor while the player plays with the gamepad.
/// </summary>
public sealed class TouchControlsVisibility : Component
{
    public CanvasGroup? group;
    public float shownAlpha = 0.9f;
    public float fadeSpeed = 4f;
    /// <summary>Seconds without a touch after which the automatic mode hides the controls.</summary>
    public float hideAfter = 8f;

    private CanvasGroup? _hud;
    private float _sinceTouch = float.PositiveInfinity;

    /// <summary>The stored mode; an unknown value reads as automatic.</summary>
    public TouchControlsMode Mode => Runtime.Preferences.GetInt(ProgressKeys.TouchControls) switch
    {
        1 => TouchControlsMode.Always,
        2 => TouchControlsMode.Never,
        _ => TouchControlsMode.Auto,
    };

    /// <summary>Whether the controls are meant to be on screen now (they fade in and out towards it).</summary>
    public bool Shown { get; private set; }

    protected override void OnCreate()
    {
        group ??= GetComponent<CanvasGroup>();
        _hud = Object.Transform.Parent?.Owner.GetComponent<CanvasGroup>();
        if (group != null) Apply(false, instantly: true);
    }

    protected override void OnFrame()
    {
        // The HUD fading out at death decides then.
        if (group == null || _hud is { Interactable: false }) return;
        if (Input.GamepadInUse) _sinceTouch = float.PositiveInfinity; // a touch from here on shows them again
        else if (Input.RealTouchCount > 0 || ClickedOnControl()) _sinceTouch = 0f;
        else _sinceTouch += Time.UnscaledDeltaTime;

        bool wanted = Mode switch
        {
            TouchControlsMode.Always => true,
            TouchControlsMode.Never => false,
            _ => _sinceTouch < hideAfter,
        };
        Apply(wanted && !UnderPanel() && !Input.GamepadInUse, instantly: false);
    }

    private void Apply(bool shown, bool instantly)
    {
        Shown = shown;
        group!.Interactable = shown;
        group.BlocksPointer = shown;
        float target = shown ? shownAlpha : 0f;
        group.Alpha = instantly ? target : MathUtil.MoveTowards(group.Alpha, target, fadeSpeed * Time.UnscaledDeltaTime);
    }

    /// <summary>A mouse press on one of the controls (only possible while they show and the cursor is free).</summary>
    private bool ClickedOnControl()
    {
        if (!Input.GetKeyDown(Key.MouseLeft) || Runtime.Display.CursorLocked) return false;
        var hit = Runtime.Widgets.HitTest(Input.MousePosition);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    /// <summary>Whether a panel covers the level: the controls are never drawn over one.</summary>
    private bool UnderPanel()
    {
        var ui = Uicontrols.Instance;
        if (ui != null && ui.Object.Runtime == Runtime && (ui.IsPaused || ui.winpanel is { ActiveInHierarchy: true })) return true;
        return GameOver.Instance is { isGameOver: true } over && over.Object.Runtime == Runtime;
    }
}
