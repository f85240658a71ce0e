/*
 * Runs the end of a level after death. EnableGameOver shows the panel, starts the fade and
 * schedules EnableRestartText, which sets canRestart; from then on OnFrame watches for input and
 * reloads the scene. OnCreate must have run first, since it finds the objects and hides them.
 */
using System.Collections;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>The game-over screen: fades in at death; four seconds later any key or click restarts the level.</summary>
public sealed class GameOver : Component
{
    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static GameOver? Instance => SceneRuntime.Current?.Instances.Get<GameOver>();

    public float RestartTextDelay = 4f;
    public SceneObject? GameOverUI;
    public SceneObject? RestartText;
    public bool canRestart;
    public bool isGameOver;

    private CanvasGroup? _group;

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        RestartText ??= Runtime.Find("RestartText");
        RestartText?.SetActive(false);
        GameOverUI ??= Runtime.Find("GameOver");
        _group = GameOverUI?.GetComponent<CanvasGroup>();
        GameOverUI?.SetActive(false);
        if (_group != null) _group.Alpha = 0f;
    }

    public void EnableGameOver()
    {
        // A repeated call would start a second fade and another restart timer.
        if (isGameOver) return;
        isGameOver = true;
        GameOverUI?.SetActive(true);
        StartRoutine(ShowGameOverUI());
        // Counted from this call, not from the end of the fade.
        CallAfter(nameof(EnableRestartText), RestartTextDelay);
        Runtime.Instances.Get<KestrinFPSController>()?.camController?.ReleaseCursor();
    }

    public IEnumerator ShowGameOverUI()
    {
        if (_group == null) yield break;
        for (float t = 0f; t < 1f; t += Time.DeltaTime)
        {
            // Lerping from the current alpha by a growing t rises faster than a straight line: in
            // 0.1 second frames it goes 0, 0.1, 0.28, 0.5.
            _group.Alpha = MathUtil.Lerp(_group.Alpha, 1f, t);
            yield return null;
        }
        _group.Alpha = 1f;
    }

    public void EnableRestartText()
    {
        RestartText?.SetActive(true);
        canRestart = true;
    }

    protected override void OnFrame()
    {
        // A touch counts in its Began phase, so a finger already resting on the screen doesn't
        // restart.
        if (canRestart && (Input.AnyKeyPressed || Input.Gamepad.AnyButtonPressed || Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began))
            RestartThisScene();
    }

    public void RestartThisScene()
    {
        // canRestart stays set, so further presses during loading end here.
        if (Runtime.Scenes.IsLoading) return;
        Runtime.Scenes.Reload();
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }
}
