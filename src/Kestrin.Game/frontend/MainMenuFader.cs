using System.Collections;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The front end's full-screen black fader: fades each menu screen in from black and out to black before the
/// next scene loads. Fades run on real time, so a slowed or stopped game fades all the same, and the widgets take
/// no input while one runs. Start its fades on the fader itself: <c>fader.StartRoutine(fader.Fade(0f, 1f))</c>.
/// </summary>
public sealed class MainMenuFader : Component
{
    /// <summary>The live fader of the current runtime; null when the scene has none.</summary>
    public static MainMenuFader? Instance => SceneRuntime.Current?.Instances.Get<MainMenuFader>();

    /// <summary>The full-screen black image; its object carries the canvas group whose alpha is the fade.</summary>
    public Image? BlackFader;
    /// <summary>The widget event system, found at each fade.</summary>
    public WidgetSystem? eventSystem;

    /// <summary>How long the screen stays black after a load that could not be made, before fading back in.</summary>
    public float FailedLoadFadeBack = 0.5f;

    private bool _holdsInput;

    private CanvasGroup? Group => BlackFader?.GetComponent<CanvasGroup>();

    protected override void OnCreate()
    {
        if (Runtime.Instances.Get<MainMenuFader>() == null) Runtime.Instances.Set(this);
    }

    /// <summary>Fades from the present alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds of real time.</summary>
    public IEnumerator Fade(float alpha, float duration)
    {
        BeginFade();
        float t = 0f;
        while (t < duration)
        {
            // The start is the alpha reached so far, so the fade eases out.
            if (Group is { } g) g.Alpha = MathUtil.Lerp(g.Alpha, alpha, t / duration);
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (Group is { } end) end.Alpha = alpha;
        if (alpha == 0f && BlackFader != null) BlackFader.Object.SetActive(false);
        EndFade();
    }

    /// <summary>Fades to black over <paramref name="duration"/> seconds of real time, then loads <paramref name="SceneName"/>.</summary>
    public IEnumerator FadeToScene(float duration, string SceneName)
    {
        BeginFade();
        float t = 0f;
        while (t < duration)
        {
            if (Group is { } g) g.Alpha = MathUtil.Lerp(0f, 1f, t / duration);
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (Group is { } end) end.Alpha = 1f;
        EndFade();
        LoadThisScene(SceneName);
    }

    /// <summary>
    /// Loads <paramref name="SceneName"/> in place of the current scene. A scene the game does not have is logged and
    /// the screen fades back in, so the player is never left before a black screen.
    /// </summary>
    public void LoadThisScene(string SceneName)
    {
        if (!Runtime.Scenes.Exists(SceneName))
        {
            Log.Write($"Scene '{SceneName}' couldn't be loaded because it has not been added to the build.");
            if (Object.ActiveInHierarchy) StartRoutine(FadeBackIn());
            return;
        }
        Runtime.Scenes.Load(SceneName);
    }

    private IEnumerator FadeBackIn()
    {
        yield return Wait.RealSeconds(FailedLoadFadeBack);
        yield return StartRoutine(Fade(0f, FailedLoadFadeBack));
    }

    private void BeginFade()
    {
        eventSystem = Runtime.Widgets;
        eventSystem.Enabled = false;
        _holdsInput = true;
        if (BlackFader != null)
        {
            BlackFader.Object.SetActive(true);
            BlackFader.Enabled = true;
        }
    }

    private void EndFade()
    {
        if (eventSystem != null) eventSystem.Enabled = true;
        _holdsInput = false;
    }

    // A fader taken away mid-fade (its scene replaced) must not leave the widgets deaf.
    protected override void OnDisable()
    {
        if (_holdsInput) EndFade();
    }

    protected override void OnDestroyed()
    {
        if (_holdsInput) EndFade();
        Runtime.Instances.Remove(this);
        // Another fader still in the scene takes over, so Instance names a live one whenever there is one.
        foreach (var other in Runtime.FindComponents<MainMenuFader>())
            if (other != this && !other.IsDestroyed) { Runtime.Instances.Set(other); break; }
    }
}
