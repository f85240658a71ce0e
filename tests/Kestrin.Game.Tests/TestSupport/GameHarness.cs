using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Support;

/// <summary>The real game in a headless runtime, driven a frame at a time with a fixed step, clicked through its widgets.</summary>
public sealed class GameHarness
{
    public const float Frame = 1f / 60f;

    public GameHarness(PreferenceStore? prefs = null, int width = 1280, int height = 720, GameOptions? options = null)
    {
        Runtime = new SceneRuntime(prefs ?? PreferenceStore.InMemory()) { Random = new Random(Kestrin.Tests.Support.TestDice.Seed) };
        Runtime.Display.Width = width;
        Runtime.Display.Height = height;
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        GameSetup.Configure(Runtime, options);
    }

    public SceneRuntime Runtime { get; }
    public List<Exception> Exceptions { get; } = new();
    public PreferenceStore Prefs => Runtime.Preferences;
    /// <summary>This game's run: the chosen level and the start options.</summary>
    public GameRun Run => GameRun.Of(Runtime);

    public GameHarness Open(int scene)
    {
        Runtime.Scenes.LoadNow(scene);
        Step(2);
        return this;
    }

    public void Step(int frames = 1) => Runtime.Run(frames, Frame);

    public SceneObject Object(string name) =>
        Runtime.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public T Get<T>(string objectName) where T : class =>
        Object(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}.");

    /// <summary>Clicks the middle of a widget with the mouse, as a player would (press, a frame, release, a frame).</summary>
    public void Click(string objectName) => ClickAt(CentreOf(objectName));

    public Vector2 CentreOf(string objectName) => Get<WidgetRect>(objectName).ScreenRect().Center;

    public void ClickAt(Vector2 screen)
    {
        var input = Runtime.Input;
        input.SetMousePosition(screen);
        input.KeyDown(Key.MouseLeft);
        Step();
        input.KeyUp(Key.MouseLeft);
        Step();
    }

    /// <summary>Presses a gamepad button for a frame and lets it go for a frame (a pad is plugged in first if none is).</summary>
    public void Pad(PadButton button)
    {
        var input = Runtime.Input;
        if (!input.Gamepad.Connected) input.SetGamepadConnected(true, "test pad");
        input.SetGamepadButton(button, true);
        Step();
        input.SetGamepadButton(button, false);
        Step();
    }

    /// <summary>Presses at one point, drags to another and lets go.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        var input = Runtime.Input;
        input.SetMousePosition(from);
        input.KeyDown(Key.MouseLeft);
        Step();
        input.SetMousePosition(to);
        Step();
        input.KeyUp(Key.MouseLeft);
        Step();
    }
}

/// <summary>The seed every test world's dice start from, so a test plays the same way each run.</summary>
public static class TestDice
{
    public const int Seed = 1223;
}
